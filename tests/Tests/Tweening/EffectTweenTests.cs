/*
 * Checks the jump, punch, shake and incremental rotation tweens by sampling a box's transform
 * while they play. A test creates a host and a box with the shared test kit, starts the tween
 * inside host.Do and records values from OnUpdate. It then runs a counted number of frames, 60 to
 * the second, and checks both the samples on the way and the resting value.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using static Tests.Tweening.TweenTestKit;

namespace Tests.Tweening;

public class EffectTweenTests
{
    [Fact]
    public void A_jump_arcs_its_power_high_once_per_jump_and_lands_on_the_point()
    {
        using var host = Host();
        var box = Box(host);
        var heights = new List<float>();
        host.Do(() => box.Transform.TweenJump(new Vector3(4, 0, 0), power: 2f, jumps: 2, duration: 1f)
            .OnUpdate(() => heights.Add(box.Transform.Position.Y)));
        // Two jumps in 1 s take 0.5 s each. After 15 frames (0.25 s) the box is half way through
        // the first, a quarter of the way along x, at 4 / 4 = 1.
        host.Frames(15);
        Near(new Vector3(1, 2, 0), box.Transform.Position, 0.01f); // top of the first arc
        host.Frames(15);
        Near(new Vector3(2, 0, 0), box.Transform.Position, 0.01f); // touching down between the jumps
        host.Frames(30);
        Assert.Equal(new Vector3(4, 0, 0), box.Transform.Position);
        // The jump must never dip below its start or rise above its power; the small excess allows
        // for rounding.
        Assert.All(heights, h => Assert.InRange(h, 0f, 2.0001f));
    }

    /// <summary>
    /// Elasticity limits the swing back past the base: 1 allows the full strength, 0.5 half of it
    /// and 0 none.
    /// </summary>
    public static TheoryData<string, float> Punches => new()
    {
        { "scale", 1f }, { "scale", 0f }, { "position", 1f }, { "position", 0.5f }, { "rotation", 1f }, { "rotation", 0f },
    };

    [Theory]
    [MemberData(nameof(Punches))]
    public void A_punch_swings_around_its_base_within_its_strength_and_settles_on_it(string kind, float elasticity)
    {
        using var host = Host();
        var box = Box(host);
        var offsets = new List<float>();
        host.Do(() =>
        {
            var t = box.Transform;
            // Bases other than the defaults, so that settling on the base can't be confused with a
            // reset to zero or one.
            t.LocalPosition = new Vector3(2, 3, 0);
            t.LocalScale = new Vector3(1.5f);
            t.LocalRotation = 45f;
            Tween tween = kind switch
            {
                "scale" => t.TweenPunchScale(new Vector3(0.5f, 0.5f, 0f), 1f, vibrato: 5, elasticity),
                "position" => t.TweenPunchPosition(new Vector3(0f, 2f, 0f), 1f, vibrato: 5, elasticity),
                _ => t.TweenPunchRotation(30f, 1f, vibrato: 5, elasticity),
            };
            // Offsets are divided by the punch strength so that the three kinds share one set of
            // limits: a scale of 2.0 gives (2.0 - 1.5) / 0.5 = 1.
            tween.OnUpdate(() => offsets.Add(kind switch
            {
                "scale" => (t.LocalScale.X - 1.5f) / 0.5f,
                "position" => (t.LocalPosition.Y - 3f) / 2f,
                _ => (t.LocalRotation - 45f) / 30f,
            }));
        });
        host.Frames(60);
        Assert.All(offsets, o => Assert.InRange(o, -elasticity - 1e-4f, 1f + 1e-4f));
        Assert.True(offsets.Max() > 0.5f);
        // The swing back must also really happen: with an elasticity of 0.5 it has to go below
        // -0.15. With 0 there is none to look for.
        if (elasticity > 0f) Assert.True(offsets.Min() < -0.3f * elasticity);
        // The last update must land exactly on the base, with no rounding left over.
        Assert.Equal(0f, offsets[^1]);
        Assert.Equal(new Vector3(2, 3, 0), box.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.5f), box.Transform.LocalScale);
        Assert.Equal(45f, box.Transform.LocalRotation);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("scale")]
    public void A_shake_jitters_within_its_strength_fades_and_ends_on_its_base(string kind)
    {
        using var host = Host();
        var box = Box(host);
        var samples = new List<Vector3>();
        var strength = new Vector3(1f, 0.5f, 0f);
        // The scale case sets nothing and relies on a new box having scale 1; the position case
        // moves the box to this basis before the tween starts.
        var basis = kind == "position" ? new Vector3(2, 3, 4) : new Vector3(1, 1, 1);
        host.Do(() =>
        {
            var t = box.Transform;
            // Seeded before the tween is created, so the jitter is the same in every run and the
            // thresholds below can't fail by chance.
            Tweens.Manager.Random = new Random(7);
            if (kind == "position") t.LocalPosition = basis;
            var tween = kind == "position" ? t.TweenShakePosition(strength, 1f, vibrato: 12) : t.TweenShakeScale(strength, 1f, vibrato: 12);
            tween.OnUpdate(() => samples.Add((kind == "position" ? t.LocalPosition : t.LocalScale) - basis));
        });
        host.Frames(60);
        Assert.All(samples, s =>
        {
            Assert.InRange(MathF.Abs(s.X), 0f, strength.X + 1e-4f);
            Assert.InRange(MathF.Abs(s.Y), 0f, strength.Y + 1e-4f);
            Assert.Equal(0f, s.Z);
        });
        // Compares the largest swing in the first 20 samples, a third of a second, with that from
        // the 51st on, close to the end.
        var early = samples.Take(20).Max(s => MathF.Abs(s.X));
        var late = samples.Skip(50).Max(s => MathF.Abs(s.X));
        Assert.True(early > 0.3f, "it shakes");
        Assert.True(late < early, "it fades");
        Assert.Equal(Vector3.Zero, samples[^1]);
    }

    [Fact]
    public void An_incremental_relative_rotation_keeps_spinning_further()
    {
        using var host = Host();
        var box = Box(host);
        Tween spin = null!;
        host.Do(() => spin = box.Transform.TweenRotationBy(360f, 0.5f).WithEase(Ease.Linear).WithLoops(-1, LoopMode.Incremental));
        // 75 frames are 1.25 s, or 2.5 loops of 0.5 s, and 2.5 × 360 = 900. The angle must keep
        // growing past 360 and not wrap.
        host.Frames(75);
        Near(900f, box.Transform.LocalRotation, 0.5f);
        // The endless spin is stopped first, or it would keep writing the same rotation as the
        // tween back to 0.
        host.Do(() => spin.Kill());
        host.Do(() => box.Transform.TweenRotation(0f, 0.5f));
        host.Frames(30);
        Assert.Equal(0f, box.Transform.Rotation); // Direct: unwinds every turn
    }
}
