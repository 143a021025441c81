using System.Runtime.ExceptionServices;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Framework;

/// <summary>
/// Parses a stored snapshot without running its large pixel strings through the JSON reader, which walks text one
/// character at a time. A long string under a property whose name ends in "Bytes" (how byte arrays are saved, as
/// base64) is found with a vectorised search, decoded straight into a byte array (on worker threads, while the rest is
/// parsed) and kept as a bytes value; the rest of the text, with those strings cut out, is read as the serializer reads
/// it, without the serializer. A bytes value reads back as the same array and writes back as the same base64 text. A
/// string that does not decode stays a string.
/// </summary>
internal static class SnapshotReader
{
    /// <summary>Below this a string is parsed the plain way; the ground's pixel strings are millions of characters long.</summary>
    internal const int MinBase64Length = 4096;

    /// <summary>The parsed snapshot, exactly as <c>JsonConvert.DeserializeObject&lt;JToken&gt;</c> would give it but for the bytes values.</summary>
    public static JToken? Parse(string text)
    {
        var found = FindByteStrings(text, decode: false);
        if (found.Count == 0) return ParseTree(text);

        // The strings are decoded on worker threads while the rest is parsed here: megabytes of decoding into fresh
        // memory and a process's first parse then cost the longer of the two, not both.
        var marker = Marker();
        var bytes = new byte[]?[found.Count];
        var decoding = Task.Run(() => { Parallel.For(0, found.Count, i => bytes[i] = Decode(text.AsSpan(found[i].Start, found[i].Length))); });
        JToken? root = null;
        ExceptionDispatchInfo? refused = null;
        try
        {
            root = ParseTree(WithMarkers(text, found, marker));
        }
        catch (Exception e)
        {
            refused = ExceptionDispatchInfo.Capture(e);
        }
        decoding.Wait();
        if (Array.IndexOf(bytes, null) >= 0)
        {
            // A long string that is not base64 after all stays a string: scan again, deciding each string as it comes.
            found = FindByteStrings(text, decode: true);
            bytes = found.Select(f => f.Bytes).ToArray();
            root = ParseTree(found.Count == 0 ? text : WithMarkers(text, found, marker));
        }
        else refused?.Throw();
        PutBytes(root, marker, bytes);
        return root;
    }

    /// <summary>A marker no real string can equal: it holds a fresh random id.</summary>
    private static string Marker() => "\u0001" + Guid.NewGuid().ToString("N") + ":";

    /// <summary>The text with each found string replaced by the marker and its index.</summary>
    private static string WithMarkers(string text, List<Cut> cuts, string marker)
    {
        var cutLength = 0;
        foreach (var cut in cuts) cutLength += cut.Length;
        var rest = new StringBuilder(text.Length - cutLength + cuts.Count * (marker.Length + 8));
        var at = 0;
        for (var i = 0; i < cuts.Count; i++)
        {
            rest.Append(text, at, cuts[i].Start - at);
            rest.Append(marker).Append(i);
            at = cuts[i].Start + cuts[i].Length;
        }
        rest.Append(text, at, text.Length - at);
        return rest.ToString();
    }

    /// <summary>Puts the decoded bytes in place of the markers under <paramref name="token"/>.</summary>
    private static void PutBytes(JToken? token, string marker, byte[]?[] bytes)
    {
        if (token is JContainer container)
        {
            foreach (var child in container.Children()) PutBytes(child, marker, bytes);
        }
        else if (token is JValue { Type: JTokenType.String, Value: string s } value && s.StartsWith(marker, StringComparison.Ordinal)
                 && int.TryParse(s.AsSpan(marker.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)
                 && (uint)index < (uint)bytes.Length)
        {
            value.Value = bytes[index];
        }
    }

    /// <summary>
    /// What <c>JsonConvert.DeserializeObject&lt;JToken&gt;</c> gives for the text, read the way it reads it (the same
    /// reader with its default settings, the same token writer) without the serializer, whose first use in a process
    /// costs more than the whole read: comments before the value are skipped, no value at all reads as null, and
    /// anything but comments after the value is refused as the serializer refuses it.
    /// </summary>
    internal static JToken? ParseTree(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var reader = new JsonTextReader(new StringReader(text));
        do
        {
            if (!reader.Read()) return null;
        } while (reader.TokenType == JsonToken.Comment);
        JToken? root;
        using (var writer = new JTokenWriter())
        {
            writer.WriteToken(reader);
            root = writer.Token;
        }
        // The text reader itself refuses a second value; this is the serializer's own check, kept for any other token.
        while (reader.Read())
            if (reader.TokenType != JsonToken.Comment)
                throw new JsonSerializationException(
                    string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "Additional text found in JSON string after finishing deserializing object. Path '{0}', line {1}, position {2}.",
                        reader.Path, reader.LineNumber, reader.LinePosition),
                    reader.Path, reader.LineNumber, reader.LinePosition, null);
        return root;
    }

    // A class, not a struct: a list of it runs the runtime's shared, precompiled code instead of code compiled in a
    // process's first load.
    private sealed record Cut(int Start, int Length, byte[]? Bytes);

    /// <summary>
    /// The long strings (their characters between the quotes) that are values of a "…Bytes" property and can be
    /// base64; with <paramref name="decode"/>, only those that decode, with their bytes.
    /// </summary>
    private static List<Cut> FindByteStrings(string text, bool decode)
    {
        var cuts = new List<Cut>();
        var span = text.AsSpan();
        int keyStart = -1, keyEnd = -1; // the last string literal, quotes excluded
        var i = 0;
        while (true)
        {
            var open = span[i..].IndexOf('"');
            if (open < 0) break;
            var start = i + open + 1;
            var end = StringEnd(span, start, out var escaped);
            if (end < 0) break; // unterminated: the parse will say so
            var isValue = keyEnd >= 0 && OnlyColonBetween(span, keyEnd + 1, start - 1);
            byte[]? bytes = null;
            if (isValue && !escaped && end - start >= MinBase64Length && (end - start) % 4 == 0
                && span[keyStart..keyEnd].EndsWith("Bytes", StringComparison.Ordinal)
                && (!decode || (bytes = Decode(span[start..end])) != null))
            {
                cuts.Add(new Cut(start, end - start, bytes));
                keyStart = keyEnd = -1;
            }
            else
            {
                keyStart = start;
                keyEnd = end;
            }
            i = end + 1;
        }
        return cuts;
    }

    /// <summary>Index of the closing quote of the string whose characters start at <paramref name="start"/>, or -1.</summary>
    private static int StringEnd(ReadOnlySpan<char> text, int start, out bool escaped)
    {
        escaped = false;
        var i = start;
        while (true)
        {
            var next = text[i..].IndexOfAny('"', '\\');
            if (next < 0) return -1;
            i += next;
            if (text[i] == '"') return i;
            escaped = true;
            i += 2; // the backslash and the character it escapes
            if (i >= text.Length) return -1;
        }
    }

    /// <summary>Whether the characters between two strings (the quotes excluded) are a colon with optional white space.</summary>
    private static bool OnlyColonBetween(ReadOnlySpan<char> text, int from, int to)
    {
        if (from > to) return false;
        var between = text[from..to].Trim(" \t\r\n");
        return between.Length == 1 && between[0] == ':';
    }

    /// <summary>The bytes of a base64 text, or null when it is not exactly that.</summary>
    private static byte[]? Decode(ReadOnlySpan<char> chars)
    {
        if (chars.Length % 4 != 0) return null;
        var padding = chars[^1] == '=' ? chars[^2] == '=' ? 2 : 1 : 0;
        var length = chars.Length / 4 * 3 - padding;
        var buffer = GC.AllocateUninitializedArray<byte>(length);
        return Convert.TryFromBase64Chars(chars, buffer, out var written) && written == length ? buffer : null;
    }
}
