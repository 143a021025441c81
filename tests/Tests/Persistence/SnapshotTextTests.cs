/*
 * Uses Json.NET as the reference for both directions of the snapshot code. For writing, a named
 * state is built, serialized by Json.NET, and compared with SaveService.Serialize on the same
 * members, twice in a row. For reading, Outcome turns a parse into a string, so that
 * SnapshotReader.ParseTree and the serializer can be compared on valid, odd and broken text alike,
 * refusals included.
 */
using Game.Economy;
using Game.Framework;
using Game.World;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tests.Persistence;

/// <summary>The snapshot is written and read without the serializer; the text and the tokens stay the serializer's.</summary>
public class SnapshotTextTests
{
    /// <summary>
    /// An ordinary record whose values are easy to write differently: a quote inside a string,
    /// negative zero, a very large double, a null map value and a line break in a key.
    /// </summary>
    private sealed class Plain
    {
        public int Count = 2;
        public float Ratio = 0.1f;
        public string? Name = "a\"b";
        public List<double> Values = new() { 1.5, -0.0, 1e300 };
        public Dictionary<string, int?> Map = new() { ["x"] = null, ["y\n"] = 3 };
    }

    /// <summary>
    /// The factor 37 is odd, so the bytes run through all 256 values before they repeat.
    /// </summary>
    private static byte[] Pixels(int count) => Enumerable.Range(0, count).Select(i => (byte)(i * 37 % 256)).ToArray();

    /// <summary>
    /// The offset is used with both signs, so passing -0f covers negative and positive zero in one
    /// record, and 1f / 3f gives a scale with no short exact decimal form.
    /// </summary>
    private static GroundLayer.GroundLayerSaveData Layer(float offset, float scale, byte[]? rgba, byte[]? alpha = null) => new()
    {
        AlphaWidth = 3, AlphaHeight = -7, AlphaOffsetX = offset, AlphaOffsetY = -offset, AlphaScaleX = scale, AlphaScaleY = 1f / 3f,
        RgbaBytes = rgba, AlphaBytes = alpha,
    };

    /// <summary>
    /// Holds factories, so each test case starts from records that have not been serialized before.
    /// The pixel counts cover the three base64 endings: 6 bytes need no padding, 5 need one "=" and
    /// 4000 need two. The two big layers come to 200,000 and 333,336 characters, with small members
    /// between and after them, so text joined in the wrong order would show.
    /// </summary>
    private static readonly Dictionary<string, Func<OrderedDictionary<string, object?>>> States = new()
    {
        ["empty"] = () => new(StringComparer.Ordinal),
        ["nulls and plain values"] = () => new(StringComparer.Ordinal) { ["A"] = null, ["B"] = 3, ["C"] = "text\u0001", ["D"] = 1.5f, ["E"] = true, ["F"] = CurrencyType.VIP2 },
        ["records and maps"] = () => new(StringComparer.Ordinal)
        {
            ["Record"] = new Plain(), ["Anonymous"] = new { Count = 3, Name = "a\u0001b" }, ["Map"] = new Dictionary<string, int> { ["k"] = 1 },
            ["Kinds"] = new Dictionary<CurrencyType, int> { [CurrencyType.Stone] = 1, [(CurrencyType)42] = 2 }, ["List"] = new[] { 1, 2 },
        },
        ["names needing escapes"] = () => new(StringComparer.Ordinal)
        {
            ["quote\"d"] = 1, ["back\\slash"] = 2, ["control\u0001\n\t"] = 3, ["accent \u00e9 \u2713"] = 4, ["<tag>&'"] = 5, [""] = 6, ["\u2028"] = 7,
        },
        ["own texts between others"] = () => new(StringComparer.Ordinal)
        {
            ["First"] = Layer(-402f, 0.03125f, Pixels(4000)),
            ["Odd floats"] = Layer(float.NaN, float.PositiveInfinity, Pixels(5)),
            ["Tiny floats"] = Layer(-0f, 1e-5f, Pixels(1)),
            ["Plain"] = 7,
            ["Spawner"] = new ResourceSpawner.SpawnerSaveData { Remaining = new[] { 97, 0, int.MinValue }, InZone = new() { [CurrencyType.Stone] = 0, [(CurrencyType)42] = 5 } },
            ["Empty spawner"] = new ResourceSpawner.SpawnerSaveData(),
            ["Bare spawner"] = new ResourceSpawner.SpawnerSaveData { Remaining = Array.Empty<int>(), InZone = new() },
            ["Last"] = Layer(3.3333333f, 1e7f, Pixels(6)),
        },
        ["own texts large enough to be written on several threads"] = () => new(StringComparer.Ordinal)
        {
            ["Big"] = Layer(1f, 2f, Pixels(150_000)), ["Between"] = "x", ["Bigger"] = Layer(-1f, 0.5f, Pixels(250_001)),
            ["Small"] = Layer(0f, 1f, Pixels(2)), ["Spawner"] = new ResourceSpawner.SpawnerSaveData { Remaining = new[] { 1 } },
        },
        ["records written the plain way"] = () => new(StringComparer.Ordinal)
        {
            ["Older"] = Layer(1f, 1f, null, Pixels(9)),
            ["No pixels"] = Layer(1f, 1f, Array.Empty<byte>()),
            ["Null pixels"] = Layer(1f, 1f, null),
        },
        ["parsed members"] = () => new(StringComparer.Ordinal)
        {
            ["Loaded"] = SnapshotReader.Parse("{\"RgbaBytes\":\"" + Convert.ToBase64String(Pixels(6000)) + "\",\"N\":1.0}")!,
            ["Null"] = JValue.CreateNull(),
            ["List"] = new JArray(1, "two", new JObject { ["three"] = 3 }),
            ["Raw"] = new JRaw("{\"raw\" : 1}"),
        },
    };

    /// <summary>
    /// Only the name travels through the theory; the test looks up the factory and calls it.
    /// </summary>
    public static TheoryData<string> StateNames => new(States.Keys);

    [Theory]
    [MemberData(nameof(StateNames))]
    public void The_snapshot_text_is_the_serializers_text_and_stays_so_when_written_again(string state)
    {
        // One set of members serves all three calls. Building it again for the last one would hand
        // over new records and miss the case where a record's text is copied from the previous
        // snapshot.
        var members = States[state]();
        var expected = JsonConvert.SerializeObject(members);
        Assert.Equal(expected, SaveService.Serialize(members));
        // A record handed out again copies its text from the snapshot just written.
        Assert.Equal(expected, SaveService.Serialize(members));
    }

    /// <summary>What a parse gives, spelled out: each token's kind, path and value type, or the refusal.</summary>
    private static string Outcome(Func<JToken?> parse)
    {
        try
        {
            var root = parse();
            if (root == null) return "nothing";
            // The written text alone would hide some differences: a date and a string can print
            // alike, and so can numbers held in different types. Listing type, path and value type
            // for each token exposes them.
            var tokens = new[] { root }.Concat(root.SelectTokens("$..*"))
                .Select(t => t.Type + " " + t.Path + " " + (t as JValue)?.Value?.GetType().Name);
            return root.ToString(Formatting.None) + "\n" + string.Join("\n", tokens);
        }
        catch (Exception e)
        {
            // The message is part of the outcome, so a refusal must match in its wording and in
            // any position it reports, not just in its exception type.
            return e.GetType().Name + ": " + e.Message;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \r\n\t ")]
    [InlineData("/* only a comment */")]
    [InlineData("/* before */ // and a line\n {\"a\":1}")]
    [InlineData("{\"a\":1} /* after */ // end")]
    [InlineData("{\"a\":1} x")]
    [InlineData("{\"a\":1}\n{}")]
    [InlineData("[1] 2")]
    [InlineData("null")]
    [InlineData("12")]
    [InlineData("\"text\"")]
    [InlineData("[1, /* inside */ 2]")]
    [InlineData("{\"a\": /* inside */ 1, /* between */ \"b\": 2}")]
    [InlineData("{\"a\":1,\"b\":2,\"a\":3}")]
    [InlineData("{\"when\":\"2020-01-02T03:04:05Z\",\"offset\":\"2020-01-02T03:04:05+02:00\",\"ms\":\"\\/Date(1234)\\/\"}")]
    [InlineData("{\"f\":1.0,\"e\":-2.5e-3,\"huge\":1e400,\"big\":123456789012345678901234567890,\"nan\":NaN}")]
    [InlineData("{\"d\":new Date(1234),\"u\":undefined}")]
    [InlineData("{'single':'quotes', bare: 1}")]
    [InlineData("{\"a\":")]
    [InlineData("{\"a\":1")]
    [InlineData("[1,]")]
    [InlineData("{\"a\" 1}")]
    public void The_tree_is_what_the_serializer_reads(string text)
    {
        // Both parses are passed as lambdas, so an exception is raised inside Outcome and becomes
        // text to compare.
        Assert.Equal(Outcome(() => JsonConvert.DeserializeObject<JToken>(text)), Outcome(() => SnapshotReader.ParseTree(text)));
    }

    [Theory]
    [InlineData(64)]
    [InlineData(65)]
    public void Nesting_is_limited_as_the_serializer_limits_it(int depth)
    {
        // A depth of 3 would give [[[]]]. The test names no limit itself: whatever the serializer
        // does at 64 and at 65, ParseTree must do too.
        var text = new string('[', depth) + new string(']', depth);
        Assert.Equal(Outcome(() => JsonConvert.DeserializeObject<JToken>(text)), Outcome(() => SnapshotReader.ParseTree(text)));
    }
}
