/*
 * Checks a two-bone inverse-kinematics solver against known geometry, and separately that a copied
 * material owns its keywords. Arm builds root, elbow and tip one unit apart with automatic solving
 * off, so a test sets a target and calls UpdateSolver itself before reading the bones. The
 * auto-update test turns automatic solving back on and lets host frames do that work. Scene
 * objects are created and read inside host.Do.
 */
using System.Numerics;
using Engine;
using Engine.Kinematics;
using Tests.Core;

namespace Tests.Kinematics;

public class ChainSolverTests
{
    /// <summary>A two-bone arm of unit bones along +x from <paramref name="parent"/>'s origin; bones[2] is the tip.</summary>
    private static ChainSolver2D Arm(Transform? parent, out Transform[] bones)
    {
        var root = new GameObject("Root", parent);
        var elbow = new GameObject("Elbow", root.Transform);
        elbow.Transform.LocalPosition = new Vector3(1, 0, 0);
        var tip = new GameObject("Tip", elbow.Transform);
        tip.Transform.LocalPosition = new Vector3(1, 0, 0);
        bones = new[] { root.Transform, elbow.Transform, tip.Transform };
        // A lambda cannot capture an out parameter, so the array goes in through a local.
        var b = bones;
        return root.AddComponent<ChainSolver2D>(s => { s.Bones = b; s.AutoUpdate = false; s.Iterations = 30; });
    }

    /// <summary>
    /// The two bones give a reach of 2. The targets lie about 1.56, 1.58 and 1.41 from the root, so
    /// each can be met.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 1.0f, false)]   // within reach, ahead and up
    [InlineData(-0.5f, 1.5f, false)]  // within reach, behind
    [InlineData(1.0f, 1.0f, true)]    // within reach under a mirrored parent
    public void The_tip_reaches_a_target_within_reach_and_the_bones_keep_their_length(float x, float y, bool mirrored)
    {
        using var host = TestScenes.Empty();
        host.Do(() =>
        {
            var holder = new GameObject("Holder");
            // Under this flip the world target (1, 1) is (1, -1) in the holder's space, so a
            // solver that ignored the parent's scale would bend the wrong way.
            if (mirrored) holder.Transform.LocalScale = new Vector3(1, -1, 1);
            var solver = Arm(holder.Transform, out var bones);
            solver.TargetPosition = new Vector2(x, y);
            solver.UpdateSolver();
            Assert.True(Vector2.Distance(bones[2].Position.XY(), new Vector2(x, y)) < 0.01f, "tip at " + bones[2].Position);
            // Catches a solver that meets the target by stretching or shrinking a bone instead of
            // turning it.
            Assert.Equal(1f, Vector2.Distance(bones[0].Position.XY(), bones[1].Position.XY()), 3);
            Assert.Equal(1f, Vector2.Distance(bones[1].Position.XY(), bones[2].Position.XY()), 3);
        });
    }

    [Fact]
    public void Out_of_reach_the_chain_points_straight_at_the_target_and_weight_blends_from_the_old_pose()
    {
        using var host = TestScenes.Empty();
        host.Do(() =>
        {
            var solver = Arm(null, out var bones);
            solver.TargetPosition = new Vector2(0, 10);
            solver.UpdateSolver();
            // The target is 10 units straight up but the reach is 2, so the stretched arm ends at
            // (0, 2).
            Assert.True(Vector2.Distance(bones[2].Position.XY(), new Vector2(0, 2)) < 0.01f, "tip at " + bones[2].Position);

            var other = Arm(null, out var half);
            other.TargetPosition = new Vector2(0, 10);
            other.Weight = 0.5f;
            other.UpdateSolver();
            // Half of a quarter turn at the root, and the elbow stays straight.
            Assert.Equal(45f, Mathf.DeltaAngle(0f, half[0].LocalRotation), 1);
            Assert.Equal(0f, Mathf.DeltaAngle(0f, half[1].LocalRotation), 1);
        });
    }

    [Fact]
    public void With_auto_update_it_follows_a_moving_target_each_frame()
    {
        using var host = TestScenes.Empty();
        Transform[] bones = null!;
        Transform target = null!;
        host.Do(() =>
        {
            var solver = Arm(null, out bones);
            solver.AutoUpdate = true;
            target = new GameObject("Target").Transform;
            target.Position = new Vector3(1.5f, 0.5f, 0);
            solver.Target = target;
        });
        host.Frames(1);
        host.Do(() =>
        {
            Assert.True(Vector2.Distance(bones[2].Position.XY(), new Vector2(1.5f, 0.5f)) < 0.01f);
            // A quarter turn clockwise about the root, still about 1.58 away, so one frame has to
            // swing the whole arm round.
            target.Position = new Vector3(0.5f, -1.5f, 0);
        });
        host.Frames(1);
        host.Do(() => Assert.True(Vector2.Distance(bones[2].Position.XY(), new Vector2(0.5f, -1.5f)) < 0.01f));
    }
}

public class MaterialKeywordTests
{
    [Fact]
    public void Keywords_switch_on_and_off_and_a_renderer_s_own_copy_starts_with_the_shared_material_s()
    {
        var shared = new Engine.Graphics.Material(null, "shared");
        shared.EnableKeyword("_GLOW_ON");
        var copy = new Engine.Graphics.Material(shared);
        Assert.True(copy.IsKeywordEnabled("_GLOW_ON"));
        // The copy is changed both ways, one keyword on and one off, so a set shared with the
        // source would show up in either assertion below.
        copy.EnableKeyword("_ENABLEALPHATINT_ON");
        copy.DisableKeyword("_GLOW_ON");
        Assert.Equal(new[] { "_ENABLEALPHATINT_ON" }, copy.EnabledKeywords);
        Assert.Equal(new[] { "_GLOW_ON" }, shared.EnabledKeywords);
    }
}
