/*
 * Compares two readers of the saved layer and spawner records: ReadUsualShape and Json.NET's
 * ToObject. Member sets the record text into a small snapshot and parses it with SnapshotReader,
 * so both readers work on the same token. For usual shapes, Describe turns both results into text
 * and the texts must match. For odd shapes ReadUsualShape must answer null, which tells its caller
 * to use the serializer. The word PIXELS in a record stands for the quoted base64 text of 6000
 * bytes.
 */
using Game.Framework;
using Game.World;
using Newtonsoft.Json.Linq;

namespace Tests.World;

/// <summary>
/// The ground's saved records are read straight from their members when they have the usual shape, and by the
/// serializer otherwise: the straight read must give what the serializer gives, and leave every odd shape to it.
/// </summary>
public class SavedRecordReadingTests
{
    // Long enough to be read back as bytes, as a real layer's pixels are.
    private static readonly string Pixels = Convert.ToBase64String(Enumerable.Range(0, 6000).Select(i => (byte)(i * 7)).ToArray());

    /// <summary>The member as a snapshot load hands it over.</summary>
    private static JToken Member(string record) => SnapshotReader.Parse("{\"M\":" + record.Replace("PIXELS", "\"" + Pixels + "\"") + "}")!["M"]!;

    /// <summary>
    /// Floats are written as their bits, so -0.0 and 0.0 differ here although == calls them equal.
    /// A null array gives "null" and an empty one gives nothing, which keeps the two apart.
    /// </summary>
    private static string Describe(GroundLayer.GroundLayerSaveData s) =>
        string.Join(" ", s.AlphaWidth, s.AlphaHeight,
            BitConverter.SingleToInt32Bits(s.AlphaOffsetX), BitConverter.SingleToInt32Bits(s.AlphaOffsetY),
            BitConverter.SingleToInt32Bits(s.AlphaScaleX), BitConverter.SingleToInt32Bits(s.AlphaScaleY),
            s.RgbaBytes == null ? "null" : Convert.ToHexString(s.RgbaBytes), s.AlphaBytes == null ? "null" : Convert.ToHexString(s.AlphaBytes));

    /// <summary>
    /// The values sit at the edges of conversion: both int limits, negative zero, 1e39 beyond the
    /// float range, and 1.00000005, which lies between two floats and rounds to 1. Members may be
    /// absent or in another order, and {} must still give an object.
    /// </summary>
    [Theory]
    [InlineData("{\"AlphaWidth\":64,\"AlphaHeight\":32,\"AlphaOffsetX\":-4.0,\"AlphaOffsetY\":-2.0,\"AlphaScaleX\":0.125,\"AlphaScaleY\":0.125,\"RgbaBytes\":PIXELS,\"AlphaBytes\":null}")]
    [InlineData("{\"AlphaWidth\":-2147483648,\"AlphaHeight\":2147483647,\"AlphaOffsetX\":-0.0,\"AlphaOffsetY\":3.3333333,\"AlphaScaleX\":1E-05,\"AlphaScaleY\":10000000.0,\"RgbaBytes\":PIXELS}")]
    [InlineData("{\"AlphaOffsetX\":1e39,\"AlphaOffsetY\":0.30000001192092896,\"AlphaScaleX\":1.00000005,\"AlphaBytes\":PIXELS,\"RgbaBytes\":null}")]
    [InlineData("{\"RgbaBytes\":PIXELS,\"AlphaWidth\":5}")]
    [InlineData("{}")]
    public void A_layer_record_of_the_usual_shape_reads_as_the_serializer_reads_it(string record)
    {
        var member = Member(record);
        var straight = GroundLayer.GroundLayerSaveData.ReadUsualShape(member);
        Assert.NotNull(straight);
        // The serializer's result is the yardstick, so the values that absent members end up with
        // need not be spelled out here.
        Assert.Equal(Describe(member.ToObject<GroundLayer.GroundLayerSaveData>()!), Describe(straight));
    }

    /// <summary>
    /// One departure is enough to refuse the whole record: an unknown member, a name in another
    /// case, 64.0, "64" or null for a whole number, a value above 2147483647, a whole number where
    /// a fraction is expected, or a token that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"AlphaWidth\":64,\"RgbaBytes\":\"AAECAw==\"}")]            // short pixels stay base64 text
    [InlineData("{\"AlphaWidth\":64,\"RgbaBytes\":PIXELS,\"Extra\":1}")]
    [InlineData("{\"alphaWidth\":64,\"RgbaBytes\":PIXELS}")]
    [InlineData("{\"AlphaWidth\":64.0,\"RgbaBytes\":PIXELS}")]
    [InlineData("{\"AlphaWidth\":3000000000,\"RgbaBytes\":PIXELS}")]
    [InlineData("{\"AlphaWidth\":\"64\",\"RgbaBytes\":PIXELS}")]
    [InlineData("{\"AlphaOffsetX\":1,\"RgbaBytes\":PIXELS}")]
    [InlineData("{\"AlphaOffsetX\":\"NaN\",\"RgbaBytes\":PIXELS}")]
    [InlineData("{\"RgbaBytes\":[1,2,3]}")]
    [InlineData("{\"AlphaWidth\":null,\"RgbaBytes\":PIXELS}")]
    [InlineData("{\"AlphaWidth\":{\"$ref\":\"1\"}}")]
    [InlineData("\"text\"")]
    [InlineData("[]")]
    [InlineData("null")]
    public void An_odd_layer_record_is_left_to_the_serializer(string record)
    {
        Assert.Null(GroundLayer.GroundLayerSaveData.ReadUsualShape(Member(record)));
    }

    /// <summary>
    /// Keeps three results apart: no record at all ("none"), a list that is null ("null") and an
    /// empty list, which leaves its side of the bar blank.
    /// </summary>
    private static string Describe(ResourceSpawner.SpawnerSaveData? s) =>
        s == null ? "none" : (s.Remaining == null ? "null" : string.Join(",", s.Remaining)) + " | " +
                             (s.InZone == null ? "null" : string.Join(",", s.InZone.Select(p => p.Key + "=" + p.Value)));

    /// <summary>
    /// Null and absent lists count as usual too, so the result must be an object even when nothing
    /// is in it.
    /// </summary>
    [Theory]
    [InlineData("{\"Remaining\":[97,0],\"InZone\":{\"Stone\":0}}")]
    [InlineData("{\"Remaining\":[-2147483648,2147483647],\"InZone\":{\"VIP5\":3,\"Money\":1}}")]
    [InlineData("{\"Remaining\":null,\"InZone\":null}")]
    [InlineData("{\"InZone\":{},\"Remaining\":[]}")]
    [InlineData("{}")]
    public void A_spawner_record_of_the_usual_shape_reads_as_the_serializer_reads_it(string record)
    {
        var member = Member(record);
        var straight = ResourceSpawner.SpawnerSaveData.ReadUsualShape(member);
        Assert.NotNull(straight);
        Assert.Equal(Describe(member.ToObject<ResourceSpawner.SpawnerSaveData>()), Describe(straight));
    }

    /// <summary>
    /// Enum parsing in .NET also takes digits such as "1" and comma lists such as "Stone, Money",
    /// so a straight read may not lean on it alone for the keys. Counts must be whole numbers
    /// within int: 1.5, "1", null and 3000000000 are refused.
    /// </summary>
    [Theory]
    [InlineData("{\"InZone\":{\"stone\":1}}")]
    [InlineData("{\"InZone\":{\"1\":2}}")]
    [InlineData("{\"InZone\":{\"Stone, Money\":1}}")]
    [InlineData("{\"InZone\":{\"Gold\":1}}")]
    [InlineData("{\"InZone\":{\"Stone\":null}}")]
    [InlineData("{\"InZone\":{\"Stone\":\"2\"}}")]
    [InlineData("{\"InZone\":[]}")]
    [InlineData("{\"Remaining\":[1.5]}")]
    [InlineData("{\"Remaining\":[\"1\"]}")]
    [InlineData("{\"Remaining\":[null]}")]
    [InlineData("{\"Remaining\":[3000000000]}")]
    [InlineData("{\"Remaining\":{}}")]
    [InlineData("{\"remaining\":[1]}")]
    [InlineData("{\"Extra\":null}")]
    [InlineData("[]")]
    public void An_odd_spawner_record_is_left_to_the_serializer(string record)
    {
        Assert.Null(ResourceSpawner.SpawnerSaveData.ReadUsualShape(Member(record)));
    }
}
