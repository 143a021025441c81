/*
 * Runs a spring-driven bone chain through simulated time and checks its swing, its hand-over from
 * another pose and its lag behind a parent. Chain builds the bones and adds the spring; each test
 * then disturbs a rotation and steps the host. Writes and reads of the scene go through host.Do
 * and host.Get, with the stepping between them.
 */
using System.Numerics;
using Engine;
using Engine.Kinematics;
using Tests.Core;

namespace Tests.Kinematics;

public class SpringBonesTests
{
    /// <summary>Three unit bones along +x under a holder; bone 0 sits at the holder's origin.</summary>
    private static (GameObject Holder, Transform[] Bones, SpringBones2D Spring) Chain()
    {
        var holder = new GameObject("Holder");
        var bones = new Transform[3];
        Transform parent = holder.Transform;
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = new GameObject("Bone " + i, parent);
            bone.Transform.LocalPosition = new Vector3(i == 0 ? 0f : 1f, 0f, 0f);
            // Only the middle bone rests at an angle, so a spring that pulled towards zero instead
            // of the rest pose would fail.
            bone.Transform.LocalRotation = i == 1 ? 10f : 0f; // a bent rest pose
            bones[i] = bone.Transform;
            parent = bone.Transform;
        }
        var spring = holder.AddComponent<SpringBones2D>(s => s.Bones = bones);
        return (holder, bones, spring);
    }

    [Fact]
    public void A_displaced_bone_swings_past_its_rest_and_settles_back_on_it()
    {
        using var host = TestScenes.Empty();
        Transform[] bones = null!;
        host.Do(() =>
        {
            (_, bones, _) = Chain();
            // Set after Chain has added the spring, so the test relies on the rest angle having
            // been taken before this write: 10 degrees, not 30.
            bones[1].LocalRotation = 30f;
        });
        var lowest = float.MaxValue;
        for (var i = 0; i < 120; i++)
        {
            host.Step(1f / 60f);
            lowest = MathF.Min(lowest, host.Get(() => bones[1].LocalRotation));
        }
        // Starting 20 degrees above rest, a bone that merely eased back would stop at 10; going
        // below it proves an overshoot.
        Assert.True(lowest < 10f, "it never swung past its rest: lowest " + lowest);
        Assert.Equal(10f, host.Get(() => bones[1].LocalRotation), 0);
    }

    [Fact]
    public void Switched_off_it_leaves_the_pose_alone_and_switched_on_it_starts_from_that_pose()
    {
        using var host = TestScenes.Empty();
        Transform[] bones = null!;
        SpringBones2D spring = null!;
        host.Do(() =>
        {
            (_, bones, spring) = Chain();
            spring.Enabled = false;
            // Bone 0 rests at 0, so 25 is a pose the spring would pull back if it were still
            // running.
            bones[0].LocalRotation = 25f; // a solver bent it
        });
        host.Seconds(0.5f);
        Assert.Equal(25f, host.Get(() => bones[0].LocalRotation));
        host.Do(() => spring.Enabled = true);
        host.Step(1f / 60f);
        Assert.InRange(host.Get(() => bones[0].LocalRotation), 23f, 25f); // no jump
        host.Seconds(2f);
        Assert.Equal(0f, host.Get(() => bones[0].LocalRotation), 0);
    }

    [Fact]
    public void Bones_lag_behind_a_turn_of_their_parent_then_follow_it()
    {
        using var host = TestScenes.Empty();
        GameObject holder = null!;
        Transform[] bones = null!;
        host.Do(() => (holder, bones, _) = Chain());
        host.Step(1f / 60f);
        host.Do(() => holder.Transform.LocalRotation = 40f);
        host.Step(1f / 60f);
        // Rigid following would read 40 at once and no following 0, so the range accepts only a
        // turn under way.
        Assert.InRange(host.Get(() => bones[0].Rotation), 1f, 39f); // behind the holder's turn
        host.Seconds(2f);
        Assert.Equal(40f, host.Get(() => bones[0].Rotation), 0);
    }
}
