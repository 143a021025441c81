/*
 * Holds SnapshotReader.Parse to the result of a plain Json.NET parse of the same text. The one
 * permitted difference is that some long base64 strings come back as byte tokens, and each data
 * row says how many. Well-formed snapshots are compared by written text, byte content and token
 * types; damaged ones by whether they are read or refused, and with which exception type.
 */
using Game.Framework;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tests.Persistence;

public class SnapshotReaderTests
{
    /// <summary>
    /// 6000 bytes make 8000 base64 characters with no padding. The first byte is 0, so the text
    /// starts with "A".
    /// </summary>
    private static readonly string Pixels = Convert.ToBase64String(Enumerable.Range(0, 6000).Select(i => (byte)(i * 7)).ToArray());

    public static TheoryData<string, string, int> Snapshots => new()
    {
        // label, snapshot text, how many strings come back as bytes
        { "a ground layer", "{\"Sand\":{\"AlphaWidth\":50,\"RgbaBytes\":\"" + Pixels + "\",\"AlphaBytes\":null},\"Coins\":12}", 1 },
        { "white space around the colon", "{ \"Sand\" : { \"RgbaBytes\" :\n \"" + Pixels + "\" } }", 1 },
        { "two layers and a nested one", "{\"A\":{\"RgbaBytes\":\"" + Pixels + "\"},\"B\":[{\"AlphaBytes\":\"" + Pixels + "\"}]}", 2 },
        { "a short bytes string", "{\"A\":{\"RgbaBytes\":\"AAEC\"}}", 0 },
        { "not base64", "{\"A\":{\"RgbaBytes\":\"" + new string('!', 5000) + "\"}}", 0 },
        { "one decodes and one does not", "{\"A\":{\"RgbaBytes\":\"" + Pixels + "\"},\"B\":{\"AlphaBytes\":\"" + new string('!', 5000) + "\",\"C\":1}}", 1 },
        { "a long string under another name", "{\"A\":{\"Name\":\"" + Pixels + "\"}}", 0 },
        { "escapes before and inside", "{\"A\\\"Bytes\":{\"Text\":\"a\\\"b\\\\\",\"RgbaBytes\":\"" + Pixels + "\"},\"B\":{\"RgbaBytes\":\"\\u0041" + Pixels[1..] + "\"}}", 1 },
        { "a bytes name as a value", "{\"A\":[\"RgbaBytes\",\"" + Pixels + "\"]}", 0 },
        { "a date stays a date", "{\"When\":\"2020-01-02T03:04:05Z\",\"A\":{\"RgbaBytes\":\"" + Pixels + "\"}}", 1 },
    };

    [Theory]
    [MemberData(nameof(Snapshots))]
    public void ReadsWhatThePlainParseReads_AndWritesBackTheSameText(string label, string text, int asBytes)
    {
        var plain = JsonConvert.DeserializeObject<JToken>(text)!;
        var fast = SnapshotReader.Parse(text)!;

        Assert.Equal(asBytes, fast.SelectTokens("$..*").Count(t => t.Type == JTokenType.Bytes));
        // A byte token is written as base64, so both trees must give identical text even where
        // their token types differ.
        Assert.True(JsonConvert.SerializeObject(plain) == JsonConvert.SerializeObject(fast), label);
        // Byte arrays read from either come out the same.
        foreach (var bytes in fast.SelectTokens("$..*").Where(t => t.Type == JTokenType.Bytes))
            Assert.Equal(plain.SelectToken(bytes.Path)!.ToObject<byte[]>(), bytes.ToObject<byte[]>());
        // Bytes count as String on both sides, which leaves any other type change, such as a date
        // read as a string, to fail.
        Assert.Equal(plain.SelectTokens("$..*").Select(t => t.Type == JTokenType.Bytes ? JTokenType.String : t.Type),
            fast.SelectTokens("$..*").Select(t => t.Type == JTokenType.Bytes ? JTokenType.String : t.Type));
    }

    [Theory]
    [InlineData("{\"A\":{\"RgbaBytes\":\"AAAA")]
    [InlineData("{\"A\":{\"RgbaBytes\":\"AAAA\"} trailing")]
    [InlineData("{\"A\":{\"RgbaBytes\":\"AAAA\" \"B\":1}}")]
    [InlineData("{\"A\":{\"RgbaBytes\":\"AAAA\"}")]
    [InlineData("{\"A\":{\"RgbaBytes\":\"AAAA\"},\"B\":{\"RgbaBytes\":\"!!!!\"}} trailing")]
    [InlineData("{\"B\":{\"RgbaBytes\":\"!!!!\"}")]
    public void DamagedTextEndsAsThePlainParseEnds(string text)
    {
        // Reduces a parse to a comparable string. Only JsonException is caught, so any other
        // exception type fails the test outright.
        static string Outcome(Func<JToken?> parse)
        {
            try { return "read " + JsonConvert.SerializeObject(parse()); }
            catch (JsonException e) { return "refused (" + e.GetType().Name + ")"; }
        }
        // The short markers grow to 8000 and 5000 characters, since a short string such as "AAEC"
        // is not turned into bytes at all.
        var padded = text.Replace("AAAA", Pixels).Replace("!!!!", new string('!', 5000));
        Assert.Equal(Outcome(() => JsonConvert.DeserializeObject<JToken>(padded)), Outcome(() => SnapshotReader.Parse(padded)));
    }
}
