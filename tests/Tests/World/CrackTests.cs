/*
 * Checks how cracks in the ground reach the shader, and how shader properties store vector arrays.
 * The first two tests boot a real level, add cracks through CrackFxService, run counted frames and
 * read back the shader globals or the ground material's effect area. They rely on a step of 1/64
 * s, so crack ages come out as exact fractions that can be compared with the 1.5 s lifetime. Code
 * that touches the engine goes through host.Do or host.Get, and game time moves on only between
 * those calls. The last test needs no level and works on a ShaderProperties of its own.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Game.Framework;
using Game.World;

namespace Tests.World;

public class CrackTests
{
    /// <summary>
    /// Looked up again at each use instead of being kept in a field, so a test reads the globals
    /// that are current after its own boot. The uses all sit inside host.Do or host.Get callbacks.
    /// </summary>
    private static ShaderGlobals Globals => ShaderGlobals.Current;

    [Fact]
    public void The_crack_globals_follow_the_ring_as_the_ground_turns()
    {
        using var boot = new LevelBoot();
        var host = boot.Host;
        var cracks = host.Get(() => ServiceProvider.GetService<CrackFxService>()!);
        var pivot = host.Get(() => cracks.groundPivot!);
        // Taken before any crack is added, with no boot.Frames in between, so it is also the
        // pivot's rotation at the moment of the adds. The expected angle and the later 10° turn
        // are both measured from it.
        var rot0 = host.Get(() => pivot.Rotation);
        // Nine points for a ring of eight, one unit apart from x = -4 to x = 4, so the last add
        // has to wrap round. Their y of 3.5 is the same throughout.
        var points = Enumerable.Range(0, 9).Select(i => new Vector2(-4f + i, 3.5f)).ToArray();
        var localNinth = Vector2.Zero;
        host.Do(() =>
        {
            Assert.Equal(1.5f, Globals.GetFloat(CrackFxService.CrackLifetimeName));
            Assert.NotNull(Globals.GetTexture(CrackFxService.CrackShapeTexName));
            for (var i = 0; i < 9; i++) cracks.AddCrack(points[i], new Vector2(0.5f, 0.25f), 30f + i);
            // Computed in the same callback as the adds, before the pivot can turn; a frame later
            // the same world point would have other local coordinates.
            localNinth = pivot.InverseTransformPoint(new Vector3(points[8], 0f)).XY();
        });
        var birth = host.Get(() => Time.GameTime);
        var ring = host.Get(() => Enumerable.Range(0, 8).Select(cracks.Slot).ToArray());
        // Nine adds in eight slots: the ninth went to slot 0, so the next write goes to slot 1,
        // while the count stays capped at 8.
        Assert.Equal(1, host.Get(() => cracks.WriteIndex));
        Assert.Equal(8, host.Get(() => cracks.Count));
        // The ninth crack overwrote the oldest slot, in the pivot's space, turned relative to it.
        Assert.Equal(localNinth.X, ring[0].A.X, 4);
        Assert.Equal(localNinth.Y, ring[0].A.Y, 4);
        // The ninth crack was added at 30 + 8 = 38 degrees in world space. Less the pivot's
        // rotation this is its angle in pivot space, which A.Z and A.W hold as cosine and sine.
        var r = (38f - rot0) * MathF.PI / 180f;
        Assert.Equal(MathF.Cos(r), ring[0].A.Z, 4);
        Assert.Equal(MathF.Sin(r), ring[0].A.W, 4);
        Assert.Equal(new Vector4(0.5f, 0.25f, birth, 0f), ring[0].B); // half the size, times two
        Assert.Equal(new Vector4(0.5f, 0.25f, birth, 0f), ring[1].B);

        // The slots are filled by AddCrack itself, but the globals are read only after a frame has
        // run to publish them.
        boot.Frames(1);
        host.Do(() =>
        {
            Assert.Equal(8, Globals.GetInt(CrackFxService.CrackCountName));
            var a = Globals.GetVectorArray(CrackFxService.CracksAName);
            for (var i = 0; i < 8; i++) Assert.Equal(ring[i].A, a[i]); // packed in slot order, not by age
        });

        // A second later the ground has turned 10°: the cracks' data stays put, only the matrix follows the pivot.
        boot.Frames(63);
        host.Do(() =>
        {
            // Compared at zero decimals, so the turn only has to round to 10 degrees.
            Assert.Equal(10f, pivot.Rotation - rot0, 0);
            for (var i = 0; i < 8; i++) Assert.Equal(ring[i], cracks.Slot(i));
            var m = Globals.GetMatrix(CrackFxService.CrackWorldToPivotName);
            var world = pivot.TransformPoint(localNinth);
            // System.Numerics multiplies a row vector by the matrix, and w = 1 lets the
            // translation count. Taking the ninth crack's point out to the world and back through
            // the global must give its stored local position, which fails if the matrix lags
            // behind the pivot.
            var back = Vector4.Transform(new Vector4(world, 0f, 1f), m);
            Assert.Equal(localNinth.X, back.X, 3);
            Assert.Equal(localNinth.Y, back.Y, 3);
            // Overwrites the second of the old cracks, since the write index stood at 1. Seven old
            // ones and this one remain, so the published count is still 8 until the old ones
            // expire.
            cracks.AddCrack(points[0], new Vector2(0.5f, 0.5f), 0f); // a fresh one in slot 1
        });
        var fresh = host.Get(() => cracks.Slot(1));

        boot.Frames(31); // the first nine are 95/64 = 1.484 s old: still passed on
        Assert.Equal(8, host.Get(() => Globals.GetInt(CrackFxService.CrackCountName)));
        boot.Frames(1); // exactly 1.5 s: gone, only the fresh one is left, packed first
        host.Do(() =>
        {
            Assert.Equal(1, Globals.GetInt(CrackFxService.CrackCountName));
            Assert.Equal(fresh.A, Globals.GetVectorArray(CrackFxService.CracksAName)[0]);
            Assert.Equal(fresh.B, Globals.GetVectorArray(CrackFxService.CracksBName)[0]);
        });
        // 31 + 1 + 64 = 96 frames since the fresh crack was added, and 96/64 = 1.5 s. A crack
        // whose age equals the lifetime is already left out.
        boot.Frames(64); // the fresh one is 1.5 s old
        Assert.Equal(0, host.Get(() => Globals.GetInt(CrackFxService.CrackCountName)));
    }

    [Fact]
    public void The_ground_material_effect_area_holds_every_point_the_shader_cracks_and_empties_with_the_cracks()
    {
        using var boot = new LevelBoot();
        var host = boot.Host;
        var cracks = host.Get(() => ServiceProvider.GetService<CrackFxService>()!);
        var material = host.Get(() => cracks.crackedMaterial!);
        // The material checked here has to be the very instance the game content exposes, as an
        // effect area set on a copy would not show on it.
        Assert.Same(Game.Content.GroundShaders.GroundMaterial, material);
        host.Do(() =>
        {
            cracks.AddCrack(new Vector2(-3f, 3.5f), new Vector2(0.5f, 0.25f), 30f);
            cracks.AddCrack(new Vector2(2f, 4f), new Vector2(0.75f, 0.75f), 200f);
        });
        foreach (var frames in new[] { 1, 40 }) // just made, and after the ground has turned a while
        {
            boot.Frames(frames);
            host.Do(() =>
            {
                // The area is nullable and Value throws on null, so this also demands that an area
                // has been set by the first frame after the cracks were made.
                var area = material.EffectArea!.Value;
                var toPivot = Globals.GetMatrix(CrackFxService.CrackWorldToPivotName);
                var a = Globals.GetVectorArray(CrackFxService.CracksAName);
                var b = Globals.GetVectorArray(CrackFxService.CracksBName);
                var inside = 0;
                // Every world point the ground's shader finds inside a live crack's extent lies in the area.
                for (var x = -6f; x <= 6f; x += 0.05f)
                    for (var y = 1f; y <= 7f; y += 0.05f)
                    {
                        // Repeats in C# the inside test that the shader is expected to make: the
                        // sample goes to pivot space first, because the crack data is stored
                        // there.
                        var p = Vector4.Transform(new Vector4(x, y, 0f, 1f), toPivot);
                        for (var i = 0; i < Globals.GetInt(CrackFxService.CrackCountName); i++)
                        {
                            var d = new Vector2(p.X - a[i].X, p.Y - a[i].Y);
                            // Turns the offset into the crack's own axes by projecting it on (cos,
                            // sin) and on (-sin, cos). B.X and B.Y are compared with the absolute
                            // distances, so they act as half extents: 0.5 and 0.25 cover a 1 by
                            // 0.5 rectangle.
                            var l = new Vector2(Vector2.Dot(d, new Vector2(a[i].Z, a[i].W)), Vector2.Dot(d, new Vector2(-a[i].W, a[i].Z)));
                            if (MathF.Abs(l.X) > MathF.Abs(b[i].X) || MathF.Abs(l.Y) > MathF.Abs(b[i].Y)) continue;
                            inside++;
                            Assert.True(area.Contains(new Vector2(x, y)) || Near(area, x, y), $"({x}, {y}) of crack {i} is outside {area}");
                        }
                    }
                // Without this the containment loop would pass even if no sample had hit a crack
                // at all.
                Assert.True(inside > 100);
                // ...and it reaches no further than the circles round the cracks' extents.
                Matrix4x4.Invert(toPivot, out var toWorld);
                // A rectangle at any angle fits in the circle whose radius is its half diagonal,
                // for the first crack sqrt(0.25 + 0.0625) = 0.559, plus 0.001 for rounding. The
                // centres are taken to world space but the radius is not rescaled, so the bound
                // presumes a pivot matrix without scale.
                var reach = Enumerable.Range(0, 2).Select(i => (C: Vector4.Transform(new Vector4(a[i].X, a[i].Y, 0f, 1f), toWorld), R: new Vector2(b[i].X, b[i].Y).Length() + 1e-3f)).ToArray();
                Assert.True(area.xMin >= reach.Min(q => q.C.X - q.R) && area.xMax <= reach.Max(q => q.C.X + q.R), area.ToString());
                Assert.True(area.yMin >= reach.Min(q => q.C.Y - q.R) && area.yMax <= reach.Max(q => q.C.Y + q.R), area.ToString());
            });
        }
        boot.Frames(60); // 1.5 s after the carves: no crack is live, so the shader has nothing to add anywhere
        host.Do(() =>
        {
            // 1 + 40 + 60 = 101 frames have passed since the adds, about 1.58 s. The area is then
            // expected to be empty, with no width or no height, and not null.
            Assert.Equal(0, Globals.GetInt(CrackFxService.CrackCountName));
            var area = material.EffectArea!.Value;
            Assert.True(area.width <= 0 || area.height <= 0, area.ToString());
        });
    }

    /// <summary>
    /// Accepts samples up to 0.0001 outside the edges, since the sample goes through a matrix and
    /// the grid steps are summed floats.
    /// </summary>
    private static bool Near(Rect r, float x, float y) => x >= r.xMin - 1e-4f && x <= r.xMax + 1e-4f && y >= r.yMin - 1e-4f && y <= r.yMax + 1e-4f;

    [Fact]
    public void Setting_the_same_vector_array_again_reuses_its_storage_and_keeps_the_caller_buffer_apart()
    {
        var props = new ShaderProperties();
        var buffer = new Vector4[] { new(1, 2, 3, 4), Vector4.Zero };
        props.SetVectorArray("_A", buffer);
        var stored = props.GetVectorArray("_A");
        // Changed after the set and before the next read: the stored array must still hold zero
        // there, which proves that the values were copied in.
        buffer[1] = new Vector4(5, 6, 7, 8);
        Assert.Equal(Vector4.Zero, props.GetVectorArray("_A")[1]);
        var version = props.Version;
        props.SetVectorArray("_A", buffer);
        // Same length, so the array handed out earlier is refilled in place. A caller that keeps
        // the result of GetVectorArray therefore sees later values, and Version is the sign that
        // something changed.
        Assert.Same(stored, props.GetVectorArray("_A"));
        Assert.Equal(new Vector4(5, 6, 7, 8), stored[1]);
        Assert.True(props.Version > version);
        // A different length cannot reuse the two-element storage, so the read must give an array
        // of three.
        props.SetVectorArray("_A", new Vector4[3]);
        Assert.Equal(3, props.GetVectorArray("_A").Length);
    }
}
