/*
 * Checks that dug ground survives saving and loading, and that unusable save data leaves the layer
 * as it was built. The store outlives the host, so a second host on the same store acts as a new
 * run of the game. Loading happens while the scene is built and only hands the saved entry to the
 * layer; the pixels are put in place during the first step, so the tests step once before they
 * look. Some tests write an entry by hand before booting instead. The stored text is also compared
 * with that of the plain JSON writer.
 */
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Physics;
using Game.Framework;
using Game.World;

namespace Tests.World;

public class GroundSaveTests
{
    /// <summary>Loads the snapshot while the scene is built, after the ground service registered its layers.</summary>
    private sealed class SnapshotLoader : Behaviour
    {
        protected override void Awake() => SaveService.Load();
    }

    /// <summary>
    /// Builds one 64 x 64 layer named "Rock", which is also its key in the snapshot. At 8 pixels
    /// per unit it is 8 units wide and spans -4 to 4, matching the offset of -4 and the scale of
    /// 0.125 in the entries written by hand.
    /// </summary>
    private static HeadlessHost Boot(MemoryKeyValueStore store, Func<GroundLayer>? layerOut, out Func<GroundLayer> layer, ChannelMode mode = ChannelMode.FullColor, int tileSize = 64)
    {
        GroundLayer made = null!;
        var host = GroundFixture.Host(() =>
        {
            var pivot = GroundFixture.Pivot();
            made = GroundFixture.Layer(pivot.Transform, "Rock", 64, 64, ppu: 8f, pivot: new Vector2(0.5f, 0.5f), mode: mode, tileSize: tileSize);
            GroundFixture.Service(pivot);
            new GameObject("Loader").AddComponent<SnapshotLoader>();
        }, store);
        layer = () => made;
        return host;
    }

    /// <summary>
    /// Flattens the colours so that pixel i starts at byte 4 * i, in the order red, green, blue,
    /// alpha. RgbaBytes has the same layout, so the result can be compared with a saved record
    /// directly.
    /// </summary>
    private static byte[] Bytes(Color32[] pixels)
    {
        var b = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++) { b[4 * i] = pixels[i].r; b[4 * i + 1] = pixels[i].g; b[4 * i + 2] = pixels[i].b; b[4 * i + 3] = pixels[i].a; }
        return b;
    }

    /// <summary>
    /// The first host is disposed before the second one boots, so the store is the only link
    /// between them.
    /// </summary>
    [Fact]
    public void ADugLayerComesBackPixelForPixelInAFreshHostAtTheEndOfItsFirstFrame()
    {
        var store = new MemoryKeyValueStore();
        byte[] saved;
        float savedProgress;
        using (var first = Boot(store, null, out var layer))
        {
            first.Step();
            first.Do(() =>
            {
                // A step of 0.25 is exact in binary, so the loop makes 25 bites along the line y =
                // x / 2, with x = 3 included.
                for (var x = -3f; x <= 3f; x += 0.25f)
                    DestructibleStamp.Stamp(GroundFixture.GroundMask, new Vector2(x, x * 0.5f), new Vector2(0.6f), 20f, StampShape.SoftCircle(), Color.White);
                SaveService.Capture();
            });
            saved = first.Get(() => Bytes(layer().destructible!.Pixels!));
            savedProgress = first.Get(() => layer().Progress);
            // Makes sure the bites took something away: at a progress of 1, a restore that did
            // nothing would look right.
            Assert.InRange(savedProgress, 0.5f, 0.99f);
        }

        using var second = Boot(store, null, out var restored);
        var layerEvents = 0;
        var serviceLayerEvents = new List<float>();
        var totals = new List<float>();
        second.Do(() =>
        {
            Assert.Equal(1f, restored().Progress); // handed over, not yet applied
            // Attached after the load but before the step, so whatever is raised while the save is
            // applied gets caught.
            restored().OnProgressChanged += _ => layerEvents++;
            restored().OnModified += _ => layerEvents++;
            var service = ServiceProvider.GetService<GroundLayerService>()!;
            service.OnLayerProgressChanged += (_, p) => serviceLayerEvents.Add(p);
            service.OnTotalProgressChanged += totals.Add;
        });
        second.Step();
        second.Do(() =>
        {
            var d = restored().destructible!;
            Assert.Equal(saved, Bytes(d.Pixels!));
            Assert.Equal(savedProgress, restored().Progress);
            // The original count must be that of the full layer. If it were taken from the
            // restored pixels, progress would start at 1 again.
            Assert.Equal(64 * 64, restored().OriginalAlphaCount);
            // The layer's own events (its spawner's cue) stay silent; the service tells the dig bars once.
            Assert.Equal(0, layerEvents);
            Assert.Equal(new[] { savedProgress }, serviceLayerEvents);
            // Rock is the only layer, so the total equals its own progress.
            Assert.Equal(new[] { savedProgress }, totals);
            Assert.Equal(savedProgress, ServiceProvider.GetService<GroundLayerService>()!.TotalProgress);
            Assert.Contains(second.Logs.Messages(LogLevel.Info), m => m.StartsWith("[GroundLayer] ApplyToken Rock \u2014 zeros=", StringComparison.Ordinal));
            Assert.False(restored().HasPendingRestore);
        });
        second.Step();
        second.Do(() =>
        {
            // The colliders follow the restored hole.
            Assert.Null(GroundFixture.Physics.OverlapPoint(Vector2.Zero, GroundFixture.GroundMask));
            // This point is well away from the dug line, so the ground there must still be solid.
            Assert.NotNull(GroundFixture.Physics.OverlapPoint(new Vector2(-3f, 3f), GroundFixture.GroundMask));
        });
    }

    /// <summary>
    /// The pixel counts cover each way base64 can end: 4 bytes need two padding signs, 8 need one,
    /// 12 need none, and the 256 bytes of the last case need two again.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 1)]
    [InlineData(-4f, -4f, 0.125f, 0.125f, 2)]
    [InlineData(-0.1f, 3.3333333f, 1e-5f, 1e7f, 3)] // floats the writer spells in odd ways
    [InlineData(-402f, -402f, 0.03125f, 0.03125f, 64)]
    public void A_captured_layer_writes_the_same_text_as_the_plain_writer_and_reuses_it_while_unchanged(float ox, float oy, float sx, float sy, int pixels)
    {
        // 37 shares no factor with 256, so the pattern doesn't repeat within 256 bytes; the 64
        // pixel case holds each byte value exactly once.
        var save = new GroundLayer.GroundLayerSaveData
        {
            AlphaWidth = pixels, AlphaHeight = 1, AlphaOffsetX = ox, AlphaOffsetY = oy, AlphaScaleX = sx, AlphaScaleY = sy,
            RgbaBytes = Enumerable.Range(0, pixels * 4).Select(i => (byte)(i * 37 % 256)).ToArray(),
        };
        // Next to the record are an ordinary object, with a control character that JSON must
        // escape, and a null. The dictionary keeps its order, which matters because whole texts
        // are compared.
        var state = new OrderedDictionary<string, object?>(StringComparer.Ordinal) { ["Rock"] = save, ["Other"] = new { Count = 3, Name = "a\u0001b" }, ["Empty"] = null };
        Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(state), SaveService.Serialize(state));

        // Through the real capture: the stored text is the plain writer's, the record is handed out again while the
        // layer is unchanged, and a bite makes a new one.
        var store = new MemoryKeyValueStore();
        using var host = Boot(store, null, out var layer);
        host.Step();
        host.Do(() =>
        {
            SaveService.Capture();
            var first = layer().CaptureState();
            Assert.Same(first, layer().CaptureState());
            DestructibleStamp.Stamp(GroundFixture.GroundMask, Vector2.Zero, new Vector2(0.6f), 20f, StampShape.SoftCircle(), Color.White);
            var bitten = Assert.IsType<GroundLayer.GroundLayerSaveData>(layer().CaptureState());
            Assert.NotSame(first, bitten);
            Assert.Equal(Bytes(layer().destructible!.Pixels!), bitten.RgbaBytes);
            SaveService.Capture();
            // Builds the expected text from the stored one: each property keeps its place and
            // value, but Rock is replaced by the captured record. The plain writer must turn this
            // into the stored text again, character for character.
            var plain = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
            foreach (var p in Newtonsoft.Json.Linq.JObject.Parse(store.GetString(SaveService.SNAPSHOT_KEY, "")).Properties())
                plain[p.Name] = p.Name == "Rock" ? bitten : p.Value;
            Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(plain), store.GetString(SaveService.SNAPSHOT_KEY, ""));
        });
    }

    /// <summary>
    /// Gives one line per collider path, with the object's name and the points. Sorting removes the
    /// order in which the colliders happen to be found, while the order of points within a path
    /// still counts.
    /// </summary>
    private static List<string> Outlines() =>
        EngineObject.FindObjectsByType<PolygonCollider2D>()
            .SelectMany(c => Enumerable.Range(0, c.PathCount).Select(i => c.GameObject.Name + ":" + string.Join(" ", c.GetPath(i))))
            .Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void ASaveAppliedOverADifferentlyDugLayer_EndsWithTheOutlinesOfAFullRebuild()
    {
        var store = new MemoryKeyValueStore();
        // With 8 pixels to a unit, each tile is one unit wide and the layer has 8 x 8 of them. A
        // bite at (-2, -2) lands on pixel (16, 16), where four tiles meet, and one at (2.5, -1) on
        // the edge between two.
        using (var first = Boot(store, null, out _, tileSize: 8))
        {
            first.Step();
            first.Do(() =>
            {
                // Bites across tile edges and corners (8 px tiles of a 64 px layer).
                foreach (var at in new[] { new Vector2(-2f, -2f), new Vector2(0f, 0f), new Vector2(2.5f, -1f), new Vector2(-3.5f, 3.5f) })
                    DestructibleStamp.Stamp(GroundFixture.GroundMask, at, new Vector2(0.9f), 30f, StampShape.SoftCircle(), Color.White);
                SaveService.Capture();
            });
        }

        using var second = Boot(store, null, out var layer, tileSize: 8);
        second.Do(() =>
        {
            // This run dug elsewhere before the save arrives: those tiles must come back as saved too.
            DestructibleStamp.Stamp(GroundFixture.GroundMask, new Vector2(1.5f, 2.5f), new Vector2(1.2f), 0f, StampShape.SoftCircle(), Color.White);
            // Brings the colliders in line with this run's own bite, so the restore meets outlines
            // that differ from the saved ones.
            layer().destructible!.FlushColliders();
        });
        second.Step();
        var applied = second.Get(() =>
        {
            // Finishes pending collider work, so the outlines read next belong to the restored
            // pixels.
            layer().destructible!.FlushColliders();
            return Outlines();
        });
        var rebuilt = second.Get(() =>
        {
            var d = layer().destructible!;
            // Putting the same pixels back through ReplacePixels gives the reference outlines. The
            // clone is a separate array, so the sprite isn't handed its own pixels as the source.
            d.ReplacePixels((Color32[])d.Pixels!.Clone());
            d.FlushColliders();
            return Outlines();
        });
        // Two empty lists would be equal too, so there must be outlines to compare.
        Assert.NotEmpty(applied);
        Assert.Equal(rebuilt, applied);
    }

    /// <summary>
    /// Writes one layer entry as JSON text. A null argument becomes a JSON null, so an entry can
    /// carry colour data, alpha alone or neither.
    /// </summary>
    private static string Entry(int w, int h, string? rgba, string? alpha = null) =>
        "{\"AlphaWidth\":" + w + ",\"AlphaHeight\":" + h + ",\"AlphaOffsetX\":-4.0,\"AlphaOffsetY\":-4.0,\"AlphaScaleX\":0.125,\"AlphaScaleY\":0.125," +
        "\"RgbaBytes\":" + (rgba == null ? "null" : "\"" + rgba + "\"") + ",\"AlphaBytes\":" + (alpha == null ? "null" : "\"" + alpha + "\"") + "}";

    /// <summary>
    /// Base64 of zero bytes, which means fully transparent pixels. If such an entry were applied
    /// after all, the sprite would go blank and the pixel check would notice.
    /// </summary>
    private static string Clear(int bytes) => Convert.ToBase64String(new byte[bytes]);

    /// <summary>
    /// The entries of 65 x 64 and 64 x 63 carry data of the right length for their own size, so
    /// only the dimensions are wrong. At 64 x 64 the full lengths are 16384 bytes with colour and
    /// 4096 for alpha alone; the short entries lack one pixel, which is 4 bytes or 1.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "null", "[GroundLayer] ApplyToken Rock \u2014 pixel data null" },
        { Entry(64, 64, null), "[GroundLayer] ApplyToken Rock \u2014 pixel data null" },
        { Entry(65, 64, Clear(65 * 64 * 4)), "[GroundLayer] ApplyToken Rock \u2014 dim mismatch: saved=65x64 vs current=64x64" },
        { Entry(64, 63, Clear(64 * 63 * 4)), "[GroundLayer] ApplyToken Rock \u2014 dim mismatch: saved=64x63 vs current=64x64" },
        { Entry(64, 64, Clear(64 * 64 * 4 - 4)), "[GroundLayer] ApplyToken Rock \u2014 pixel data size mismatch: 16380 bytes, expected 16384" },
        { Entry(64, 64, null, Clear(64 * 64 - 1)), "[GroundLayer] ApplyToken Rock \u2014 pixel data size mismatch: 4095 bytes, expected 4096" },
        { "\"not a record\"", "[GroundLayer] ApplyToken Rock \u2014 unreadable pixel data" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARefusedSaveLogsAnErrorAndLeavesTheSpriteAsBuilt(string entry, string error)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(SaveService.SNAPSHOT_KEY, "{\"Rock\":" + entry + "}");
        using var host = Boot(store, null, out var layer);
        host.Step();
        host.Do(() =>
        {
            Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.StartsWith(error, StringComparison.Ordinal));
            // Pixels, progress and grid offset must all be as built, so no part of a refused entry
            // may be left behind.
            Assert.All(layer().destructible!.Pixels!, p => Assert.Equal(new Color32(200, 120, 60, 255), p));
            Assert.Equal(1f, layer().Progress);
            Assert.Equal(new Vector2(-4f, -4f), layer().destructible!.GridOffset);
        });
        host.Step(); // applied once only: no second error
        Assert.Single(host.Logs.Messages(LogLevel.Error), m => m.StartsWith(error, StringComparison.Ordinal));
    }

    /// <summary>
    /// The entry has no colour of its own. FullColor therefore keeps the sprite's 200, 120, 60,
    /// while AlphaWithWhite gives white.
    /// </summary>
    [Theory]
    [InlineData(ChannelMode.FullColor, 200, 120, 60)]
    [InlineData(ChannelMode.AlphaWithWhite, 255, 255, 255)]
    public void AnAlphaOnlySaveReplacesAlphaAndKeepsOrWhitensTheColour(ChannelMode mode, int r, int g, int b)
    {
        var alpha = new byte[64 * 64];
        Array.Fill(alpha, (byte)200);
        alpha[5] = 0;
        alpha[6] = 90;
        var store = new MemoryKeyValueStore();
        store.SetString(SaveService.SNAPSHOT_KEY, "{\"Rock\":" + Entry(64, 64, null, Convert.ToBase64String(alpha)) + "}");
        using var host = Boot(store, null, out var layer, mode);
        host.Step();
        host.Do(() =>
        {
            var px = layer().destructible!.Pixels!;
            Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, 200), px[0]);
            Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, 0), px[5]);
            Assert.Equal(90, px[6].a);
            // Of the 4096 pixels, those at index 5 and 6 don't count as ground: one is empty, and
            // the other keeps its alpha of 90 but is too faint.
            Assert.Equal(64 * 64 - 2, layer().AlphaCount);
            // One zero leaves 4095 pixels with an alpha between 1 and 254: the one at 90 and 4094
            // at 200.
            Assert.Contains("[GroundLayer] ApplyToken Rock \u2014 zeros=1, partials(1-254)=4095", host.Logs.Messages(LogLevel.Info));
        });
    }

    /// <summary>
    /// The layer has a name but is given no sprite. It must still answer without failing: nothing
    /// to save, a progress of 1 and a count of 0.
    /// </summary>
    [Fact]
    public void ALayerWithoutAReadySpriteSavesNull()
    {
        using var host = GroundFixture.Host(() =>
        {
            var pivot = GroundFixture.Pivot();
            var go = new GameObject("Bare", pivot.Transform);
            go.AddComponent<GroundLayer>(l => l.data = new GroundLayerData { layerName = "Bare" });
            GroundFixture.Service(pivot);
        });
        host.Do(() =>
        {
            var layer = EngineObject.FindFirstObjectByType<GroundLayer>()!;
            Assert.Null(layer.CaptureState());
            Assert.Equal(1f, layer.Progress);
            Assert.Equal(0, layer.AlphaCount);
            SaveService.Capture();
        });
        // The layer's key is written with a null instead of being left out of the snapshot.
        Assert.Contains("\"Bare\":null", host.Get(() => PersistentStore.Current.GetString(SaveService.SNAPSHOT_KEY, "")));
    }
}
