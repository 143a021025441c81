/*
 * Checks that the pixels, colliders, progress, events and saved state of a GroundLayer agree when
 * its ground is carved. A test builds a scene through GroundFixture in a fixed order, pivot,
 * layers under it, service last, and keeps references to them from the build callback. Stamps then
 * change pixels inside host.Do; where colliders are queried after a stamp, the host is stepped in
 * between. Progress is the share of the starting opaque pixels that remain, from 1 untouched to 0
 * gone, and the service combines its layers into one total.
 */
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Game.World;
using Newtonsoft.Json;

namespace Tests.World;

public class GroundLayerTests
{
    /// <summary>
    /// One pixel carries the conventions every part must share: row order (index y * w + x, row 0 at the bottom), the
    /// grid's offset and scale from the sprite's pivot and pixels per unit, pixel centres at x + 0.5, the inclusive
    /// modified rectangle, the texture's upload rectangle, the colliders and the saved bytes.
    /// </summary>
    [Fact]
    public void OnePixelPinsTheConventionsOfStampRectTransformCollidersAndSave()
    {
        GroundLayer layer = null!;
        using var host = GroundFixture.Host(() =>
        {
            var pivot = GroundFixture.Pivot();
            // 8 x 4 pixels at 2 per unit make 4 x 2 units. The pivot lies a quarter across and
            // half way up, 1 unit from the left and 1 from the bottom, which gives the grid offset
            // (-1, -1).
            layer = GroundFixture.Layer(pivot.Transform, "Golden", 8, 4, ppu: 2f, pivot: new Vector2(0.25f, 0.5f), at: new Vector2(10f, 5f));
            GroundFixture.Service(pivot);
        });
        host.Do(() =>
        {
            var d = layer.destructible!;
            Assert.True(d.IsReady);
            Assert.Equal(new Vector2(-1f, -1f), d.GridOffset);
            Assert.Equal(new Vector2(0.5f, 0.5f), d.GridScale);
            // Pixel (3, 1) has its centre at 3.5 × 0.5 - 1 = 0.75 and 1.5 × 0.5 - 1 = -0.25 from
            // the layer, which stands at (10, 5).
            var centre = d.PixelToWorldPoint(PixelGrid.PixelCenter(3, 1));
            Assert.Equal(10.75f, centre.X, 5);
            Assert.Equal(4.75f, centre.Y, 5);

            // Clears what building the texture marked for upload, so that the later call returns
            // the stamp's rectangle alone.
            d.Texture!.TakeDirty();
            var rects = new List<PixelRect>();
            layer.OnModified += rects.Add;
            // At 0.4 units across, the circle is narrower than a pixel of 0.5 and reaches no
            // neighbour.
            Assert.Equal(1, DestructibleStamp.Stamp(GroundFixture.GroundMask, centre, new Vector2(0.4f), 0f, StampShape.Circle, Color.White));

            Assert.Equal(new[] { new PixelRect(3, 3, 1, 1) }, rects);
            // Row 1 of width 8, column 3, is index 11; the other 31 pixels must keep their alpha.
            for (var i = 0; i < 32; i++) Assert.Equal(i == 1 * 8 + 3 ? 0 : 255, d.Pixels![i].a);
            Assert.Equal(31, layer.AlphaCount);
            Assert.Equal(32, layer.OriginalAlphaCount);
        });
        // The pixels change at once, but the collider queries below come after a step.
        host.Step();
        host.Do(() =>
        {
            var d = layer.destructible!;
            Assert.Equal(new PixelRect(3, 3, 1, 1), d.Texture!.TakeDirty());
            Assert.Equal(0, d.Texture.GetPixel(3, 1).a);
            // The point over the removed pixel must be open, while the centres of its left
            // neighbour (2, 1) and upper neighbour (3, 2) are still solid. Swapped axes or a
            // flipped row would open the wrong place.
            Assert.Null(GroundFixture.Physics.OverlapPoint(new Vector2(10.75f, 4.75f), GroundFixture.GroundMask));
            Assert.NotNull(GroundFixture.Physics.OverlapPoint(new Vector2(10.25f, 4.75f), GroundFixture.GroundMask));
            Assert.NotNull(GroundFixture.Physics.OverlapPoint(new Vector2(10.75f, 5.25f), GroundFixture.GroundMask));

            var save = Assert.IsType<GroundLayer.GroundLayerSaveData>(layer.CaptureState());
            Assert.Equal((8, 4, -1f, -1f, 0.5f, 0.5f), (save.AlphaWidth, save.AlphaHeight, save.AlphaOffsetX, save.AlphaOffsetY, save.AlphaScaleX, save.AlphaScaleY));
            // A full-colour layer stores its pixels in RgbaBytes and leaves the alpha-only array
            // null.
            Assert.Null(save.AlphaBytes);
            Assert.Equal(32 * 4, save.RgbaBytes!.Length);
            // Carving clears the alpha and keeps the colour, four bytes per pixel; pixel 12, the
            // next in the row, is unchanged.
            Assert.Equal(new byte[] { 200, 120, 60, 0 }, save.RgbaBytes.AsSpan(11 * 4, 4).ToArray());
            Assert.Equal(new byte[] { 200, 120, 60, 255 }, save.RgbaBytes.AsSpan(12 * 4, 4).ToArray());
        });
    }

    [Theory]
    [InlineData(0f, 4.5f, 0.5f)]
    [InlineData(90f, -0.5f, 4.5f)]
    [InlineData(180f, -4.5f, -0.5f)]
    [InlineData(-90f, 0.5f, -4.5f)]
    public void AStampOnATurnedLayerRemovesThePixelUnderIt(float rotation, float worldX, float worldY)
    {
        // Pixel (12, 8) of a centred 16 x 16 grid at 1 px per unit has its centre at local (4.5, 0.5).
        GroundLayer layer = null!;
        // The pivot carries the rotation and the layer has none of its own, so the stamp must go
        // through the parent's transform to find its pixel. At 90° the local point (4.5, 0.5) lies
        // at (-0.5, 4.5) in the world.
        using var host = GroundFixture.Host(() =>
        {
            var pivot = GroundFixture.Pivot(rotation: rotation);
            layer = GroundFixture.Layer(pivot.Transform, "Turned", 16, 16, ppu: 1f, pivot: new Vector2(0.5f, 0.5f));
            GroundFixture.Service(pivot);
        });
        host.Do(() =>
        {
            var r = layer.destructible!.Stamp(StampShape.Circle, new Vector2(worldX, worldY), new Vector2(0.8f), 0f);
            Assert.Equal(new PixelRect(12, 12, 8, 8), r.Modified);
            Assert.Equal(0, layer.destructible.Grid.GetPixel(12, 8).a);
            // A count, not an alpha value: 16 × 16 = 256 pixels less the one removed.
            Assert.Equal(255, layer.AlphaCount);
        });
    }

    [Fact]
    public void TheGroundTurnsByItselfAtTenDegreesASecond()
    {
        GameObject pivot = null!;
        using var host = GroundFixture.Host(() =>
        {
            pivot = GroundFixture.Pivot();
            GroundFixture.Layer(pivot.Transform, "Spin", 16, 16, ppu: 1f, pivot: new Vector2(0.5f, 0.5f));
            // GroundFixture.Service would set the speed to 0, so the service is added by hand and
            // keeps its default speed.
            pivot.AddComponent<GroundLayerService>(g => g.rotationPivot = pivot.Transform);
        });
        host.Seconds(2f);
        // 2 s at 10 degrees a second is 20; the range allows for frames that don't divide the time
        // exactly.
        Assert.InRange(host.Get(() => pivot.Transform.Rotation), 19.3f, 20.3f);
    }

    [Fact]
    public void ACarveRaisesLayerProgressThenModifiedThenServiceLayerThenTotal()
    {
        GroundLayer layer = null!;
        GroundLayerService service = null!;
        using var host = GroundFixture.Host(() =>
        {
            var pivot = GroundFixture.Pivot();
            // The default pivot is the lower left corner, so the pixels cover 0 to 10 on both axes
            // and pixel columns match world x.
            layer = GroundFixture.Layer(pivot.Transform, "Events", 10, 10, ppu: 1f);
            service = GroundFixture.Service(pivot);
        });
        host.Do(() =>
        {
            var log = new List<string>();
            layer.OnProgressChanged += p => log.Add("layer " + p.ToString(System.Globalization.CultureInfo.InvariantCulture));
            layer.OnModified += r => log.Add("modified " + r.MinX + ".." + r.MaxX);
            service.OnLayerProgressChanged += (l, p) => log.Add((l == layer ? "service layer " : "other ") + p.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Also records whether the property already holds the reported value, since a listener
            // may read it from inside the event.
            service.OnTotalProgressChanged += t => log.Add("total " + t.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + (t == service.TotalProgress));

            // Removes the two left columns: 80 of 100 pixels stay.
            DestructibleStamp.Stamp(GroundFixture.GroundMask, new Vector2(1f, 5f), new Vector2(2f, 10f), 0f, GroundFixture.Square, Color.White);

            // The order is part of the contract: the layer's own listeners hear the new progress
            // before the changed rectangle, and the total comes last, once the layer's share is
            // known.
            Assert.Equal(new[] { "layer 0.8", "modified 0..1", "service layer 0.8", "total 0.8 True" }, log);
        });
    }

    [Fact]
    public void TotalProgressWeighsLayersByTheirPixels()
    {
        GroundLayer small = null!, big = null!;
        GroundLayerService service = null!;
        using var host = GroundFixture.Host(() =>
        {
            var pivot = GroundFixture.Pivot();
            // 1000 pixels here against 3000 in the big layer. The two stand 200 units apart, so
            // the 50-unit stamp clears the small one and misses the other.
            small = GroundFixture.Layer(pivot.Transform, "Small", 40, 25, ppu: 1f, pivot: new Vector2(0.5f, 0.5f), at: new Vector2(-100f, 0f));
            big = GroundFixture.Layer(pivot.Transform, "Big", 60, 50, ppu: 1f, pivot: new Vector2(0.5f, 0.5f), at: new Vector2(100f, 0f));
            service = GroundFixture.Service(pivot);
        });
        host.Do(() =>
        {
            Assert.Equal(1f, service.TotalProgress);
            Assert.Equal(new[] { small, big }, service.Layers);
            DestructibleStamp.Stamp(GroundFixture.GroundMask, new Vector2(-100f, 0f), new Vector2(50f, 50f), 0f, GroundFixture.Square, Color.White);
            Assert.Equal(0f, small.Progress);
            Assert.True(small.IsComplete);
            Assert.Equal(1f, big.Progress);
            // 3000 of 4000 pixels remain. A plain average of the two layers would give 0.5.
            Assert.Equal(0.75f, service.TotalProgress);
            Assert.Same(big, service.GetLayer(1));
            // An index below zero or past the end yields null instead of throwing.
            Assert.Null(service.GetLayer(-1));
            Assert.Null(service.GetLayer(2));
        });
    }

    [Fact]
    public void TotalIsOneWhenNoPristinePixelCountsAndAnEmptyLayerIsComplete()
    {
        GroundLayer empty = null!;
        GroundLayerService service = null!;
        using var host = GroundFixture.Host(() =>
        {
            var pivot = GroundFixture.Pivot();
            // Alpha 0 throughout, so the layer starts with no opaque pixel to divide by.
            empty = GroundFixture.Layer(pivot.Transform, "Empty", 8, 8, ppu: 1f, colour: new Color32(255, 255, 255, 0));
            service = GroundFixture.Service(pivot);
            var lonely = GroundFixture.Pivot(new Vector2(50f, 0f));
            GroundFixture.Service(lonely); // a duplicate service is refused, its total stays at 1
        });
        host.Do(() =>
        {
            // Nothing left out of nothing counts as 0 and complete for the layer, while the total,
            // with no pixels to weigh, reads 1.
            Assert.Equal(0f, empty.Progress);
            Assert.True(empty.IsComplete);
            Assert.Equal(1f, service.TotalProgress);
        });
    }

    [Fact]
    public void FlashingAgainRestartsFromWhiteAndEndsWhite()
    {
        GroundLayer layer = null!;
        using var host = GroundFixture.Host(() =>
        {
            var pivot = GroundFixture.Pivot();
            layer = GroundFixture.Layer(pivot.Transform, "Locked", 8, 8, ppu: 1f);
            GroundFixture.Service(pivot);
        });
        host.Do(() => layer.FlashLocked());
        // Stops inside the first half pulse of 0.12 s, while the tint is still on its way to red.
        host.Seconds(0.1f);
        var mid = host.Get(() => layer.spriteRenderer!.Color);
        Assert.True(mid.g < 0.9f, "the flash turns the layer red");
        host.Do(() =>
        {
            // The restart must put white back at once; starting from the half-red tint would make
            // that the colour the flash returns to.
            layer.FlashLocked();
            Assert.Equal(Color.White, layer.spriteRenderer!.Color);
        });
        host.Seconds(0.5f);
        Assert.NotEqual(Color.White, host.Get(() => layer.spriteRenderer!.Color)); // six half pulses of 0.12 s: still going
        // 1 s after the restart is past the 0.72 s of the six half pulses, so the tween has ended
        // and left no tint behind.
        host.Seconds(0.5f);
        Assert.Equal(Color.White, host.Get(() => layer.spriteRenderer!.Color));
        Assert.False(host.Get(() => layer.lockedFlashTween!.IsActive));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void CastsStopAtAFreshTunnelsWallAndPassWherePixelsWereRemoved(float rotation)
    {
        // An 8 x 8 unit block centred on the origin; a tunnel 1 unit wide is carved from its top (y = 4) to y = -1.5.
        using var host = GroundFixture.Host(() =>
        {
            // A quarter turn leaves the square block's outline as it was but swaps rows and
            // columns of pixels, so the same world casts must give the same distances.
            var pivot = GroundFixture.Pivot(rotation: rotation);
            GroundFixture.Layer(pivot.Transform, "Block", 64, 64, ppu: 8f, pivot: new Vector2(0.5f, 0.5f));
            GroundFixture.Service(pivot);
        });
        host.Do(() =>
        {
            var world = GroundFixture.Physics;
            // Before carving, the ray from y = 6 stops at the block's top at y = 4.
            Assert.Equal(2f, world.Raycast(new Vector2(0f, 6f), -Vector2.UnitY, 20f, GroundFixture.GroundMask).Distance, 1);
            // Unit squares half a unit apart overlap, so no bridge is left between them; the last,
            // centred on y = -1, sets the floor at -1.5.
            for (var y = 4.5f; y >= -1f; y -= 0.5f)
                DestructibleStamp.Stamp(GroundFixture.GroundMask, new Vector2(0f, y), Vector2.One, 0f, GroundFixture.Square, Color.White);
        });
        host.Step();
        host.Do(() =>
        {
            var world = GroundFixture.Physics;
            var mask = GroundFixture.GroundMask;
            // From y = 6 to the floor at -1.5 is 7.5; sideways from the middle, the walls are 0.5
            // away.
            var down = world.Raycast(new Vector2(0f, 6f), -Vector2.UnitY, 20f, mask);
            Assert.NotNull(down.Collider);
            Assert.Equal(7.5f, down.Distance, 0.05f);
            Assert.Equal(0.5f, world.Raycast(new Vector2(0f, 0f), Vector2.UnitX, 20f, mask).Distance, 0.05f);
            Assert.Equal(0.5f, world.Raycast(new Vector2(0f, 0f), -Vector2.UnitX, 20f, mask).Distance, 0.05f);

            // A circle stops one radius earlier: 7.5 - 0.3 = 7.2 to the floor and 0.5 - 0.3 = 0.2
            // to a wall. With radius 0.6 it rests on the rim's corners, its centre about 0.33
            // above the top, after roughly 1.67 units.
            var ball = world.CircleCast(new Vector2(0f, 6f), 0.3f, -Vector2.UnitY, 20f, mask);
            Assert.NotNull(ball.Collider);
            Assert.Equal(7.2f, ball.Distance, 0.05f);
            Assert.Equal(0.2f, world.CircleCast(new Vector2(0f, 0f), 0.3f, Vector2.UnitX, 20f, mask).Distance, 0.05f);
            // Too wide for the tunnel: caught on its rim at the block's top (y = 4).
            Assert.InRange(world.CircleCast(new Vector2(0f, 6f), 0.6f, -Vector2.UnitY, 20f, mask).Distance, 1.4f, 1.8f);
        });
    }

    [Fact]
    public void AOnePixelLayerSavesAsTheDocumentedJson()
    {
        GroundLayer layer = null!;
        using var host = GroundFixture.Host(() =>
        {
            var pivot = GroundFixture.Pivot();
            layer = GroundFixture.Layer(pivot.Transform, "Dot", 1, 1, ppu: 1f, pivot: new Vector2(0.5f, 0.5f), colour: new Color32(255, 255, 255, 255));
            GroundFixture.Service(pivot);
        });
        var json = host.Get(() => JsonConvert.SerializeObject(layer.CaptureState()));
        // Compares the whole text, so renaming, reordering or dropping a saved field fails here,
        // as does leaving out the null AlphaBytes. Json.NET writes a byte array as Base64 text.
        Assert.Equal("{\"AlphaWidth\":1,\"AlphaHeight\":1,\"AlphaOffsetX\":-0.5,\"AlphaOffsetY\":-0.5,\"AlphaScaleX\":1.0,\"AlphaScaleY\":1.0,\"RgbaBytes\":\"/////w==\",\"AlphaBytes\":null}", json);
        // Capturing also logs a tally of the alpha values; one opaque pixel gives a total of 1
        // with no empty and no partly transparent ones.
        Assert.Contains("[GroundLayer] Capture Dot \u2014 total=1, zeros=0, partials(1-254)=0", host.Logs.Messages(LogLevel.Info));
    }
}
