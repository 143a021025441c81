using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Framework;

/// <summary>
/// Parses a stored snapshot without running its large pixel strings through the JSON reader, which walks text one
/// character at a time. A long string under a property whose name ends in "Bytes" (how byte arrays are saved, as
/// base64) is found with a vectorised search, decoded straight into a byte array and kept as a bytes value; the
/// rest of the text, with those strings cut out, is parsed as before. A bytes value reads back as the same array
/// and writes back as the same base64 text. A string that does not decode stays a string.
/// </summary>
internal static class SnapshotReader
{
    /// <summary>Below this a string is parsed the plain way; the ground's pixel strings are millions of characters long.</summary>
    internal const int MinBase64Length = 4096;

    /// <summary>The parsed snapshot, exactly as <c>JsonConvert.DeserializeObject&lt;JToken&gt;</c> would give it but for the bytes values.</summary>
    public static JToken? Parse(string text)
    {
        var cuts = FindByteStrings(text);
        if (cuts.Count == 0) return ParseTree(text);

        // Each cut string becomes a marker no real string can equal (it holds a fresh random id).
        var marker = "\u0001" + Guid.NewGuid().ToString("N") + ":";
        var rest = new StringBuilder(text.Length - cuts.Sum(c => c.Length) + cuts.Count * (marker.Length + 8));
        var at = 0;
        for (var i = 0; i < cuts.Count; i++)
        {
            rest.Append(text, at, cuts[i].Start - at);
            rest.Append(marker).Append(i);
            at = cuts[i].Start + cuts[i].Length;
        }
        rest.Append(text, at, text.Length - at);

        var root = ParseTree(rest.ToString());
        if (root is JContainer container)
            foreach (var value in container.Descendants().OfType<JValue>().ToList())
                if (value.Type == JTokenType.String && value.Value is string s && s.StartsWith(marker, StringComparison.Ordinal)
                    && int.TryParse(s.AsSpan(marker.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)
                    && (uint)index < (uint)cuts.Count)
                    value.Value = cuts[index].Bytes;
        return root;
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

    private readonly record struct Cut(int Start, int Length, byte[] Bytes);

    /// <summary>The long base64 strings (their characters between the quotes) that are values of a "…Bytes" property.</summary>
    private static List<Cut> FindByteStrings(string text)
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
            if (isValue && !escaped && end - start >= MinBase64Length
                && span[keyStart..keyEnd].EndsWith("Bytes", StringComparison.Ordinal)
                && TryDecode(span[start..end], out var bytes))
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

    private static bool TryDecode(ReadOnlySpan<char> chars, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        if (chars.Length % 4 != 0) return false;
        var padding = chars[^1] == '=' ? chars[^2] == '=' ? 2 : 1 : 0;
        var length = chars.Length / 4 * 3 - padding;
        var buffer = GC.AllocateUninitializedArray<byte>(length);
        if (!Convert.TryFromBase64Chars(chars, buffer, out var written) || written != length) return false;
        bytes = buffer;
        return true;
    }
}
