/*
 * Checks the animator's state changes, its clip events and direct clip sampling. Most tests boot a
 * crane object whose animator runs a small three-state controller, then advance fixed steps of 0.1
 * s so that clip times can be worked out by hand. The crane records the events that reach it,
 * while the log shows names that could not be resolved. The sampling test needs no animator and
 * poses a small tree directly.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Hosting;
using Tests.Core;

namespace Tests.Camera;

public class AnimationTests
{
    /// <summary>
    /// Turns events into text a test can count. The frame number makes each Lift entry differ, so
    /// tests match on the prefix.
    /// </summary>
    private sealed class Crane : Behaviour, IAnimationEventReceiver
    {
        public readonly List<string> Calls = new();
        public void RegisterAnimationEvents(AnimationEventTable table)
        {
            // Events find their target by name in this table, so a clip event is delivered only if
            // its name is registered here.
            table.Register("Lift", () => Calls.Add("Lift@" + Time.FrameCount));
            table.Register("Drop", e => Calls.Add("Drop:" + e.StringParameter));
        }
    }

    /// <summary>
    /// Idle loops until the trigger go, Rise leaves for Done at the end of its clip, and Done
    /// returns to Idle as soon as busy is false. Each call builds new clips, so a test that adds
    /// events to one does not affect the others.
    /// </summary>
    private static AnimatorController Controller()
    {
        var idle = new AnimationClip { Name = "Idle", Loop = true, Length = 1f }
            .AddEvent(0.5f, "Lift");
        // Y climbs evenly from 0 to 10 in one second, so half a second into the state it stands at
        // 5.
        var rise = new AnimationClip { Name = "Rise", Length = 1f }
            .AddCurve(AnimatedProperty.LocalPosition, KeyInterpolation.Linear, Keyframe.Vector(0f, Vector3.Zero), Keyframe.Vector(1f, new Vector3(0, 10, 0)))
            .AddEvent(0f, "Drop", "start");
        var done = new AnimationClip { Name = "Done", Length = 0.5f };
        return new AnimatorController { DefaultState = "Idle" }
            .AddState("Idle", idle).AddState("Rise", rise).AddState("Done", done)
            .AddParameter("go", AnimatorParameterType.Trigger).AddParameter("busy", AnimatorParameterType.Bool)
            .AddTransition("Idle", "Rise", new AnimatorCondition("go"))
            .AddTransition("Rise", "Done", true, 1f)
            .AddTransition("Done", "Idle", new AnimatorCondition("busy", AnimatorConditionMode.IfNot));
    }

    /// <summary>
    /// The scene callback assigns both components, so they are ready when the host is returned; the
    /// caller has to dispose of it.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, Crane Crane) Boot()
    {
        Animator animator = null!;
        Crane crane = null!;
        var host = TestScenes.Host(_ =>
        {
            var go = new GameObject("Crane");
            crane = go.AddComponent<Crane>();
            animator = go.AddComponent<Animator>(a => a.Controller = Controller());
        });
        return (host, animator, crane);
    }

    /// <summary>
    /// Walks once round the whole state graph: trigger, exit time, then bool.
    /// </summary>
    [Fact]
    public void A_trigger_moves_the_state_once_and_is_used_up_exit_times_and_bools_do_the_rest()
    {
        var (host, animator, _) = Boot();
        using var _h = host;
        host.Frames(3, 0.1f);
        Assert.Equal("Idle", host.Get(() => animator.CurrentStateName));
        Assert.InRange(host.Get(() => animator.NormalizedTime), 0.29f, 0.31f);

        // Busy is set before Done is reached; otherwise that state would return to Idle straight
        // away and the later check could not catch it.
        host.Do(() => { animator.SetBool("busy", true); animator.SetTrigger("go"); });
        host.Step(0.1f);
        Assert.Equal("Rise", host.Get(() => animator.CurrentStateName));
        Assert.False(host.Get(() => animator.IsTriggerSet("go")));

        // Five steps put Y at exactly 5, so the step that switched states added no time to Rise.
        // Six more make 1.1 s, past the end of the one-second clip.
        host.Frames(5, 0.1f);
        Assert.Equal(5f, host.Get(() => animator.Transform.LocalPosition.Y), 3);
        host.Frames(6, 0.1f);
        Assert.Equal("Done", host.Get(() => animator.CurrentStateName));
        host.Frames(3, 0.1f);
        Assert.Equal("Done", host.Get(() => animator.CurrentStateName)); // held by the bool
        host.Do(() => animator.SetBool("busy", false));
        host.Step(0.1f);
        Assert.Equal("Idle", host.Get(() => animator.GetCurrentAnimatorStateInfo(0).Name));
    }

    /// <summary>
    /// The event is crossed at 0.5 s and 1.5 s; the next crossing, at 2.5 s, lies beyond the 24
    /// steps, which leaves two calls.
    /// </summary>
    [Fact]
    public void Events_call_registered_methods_once_per_pass_of_a_loop_and_at_the_start_of_a_state()
    {
        var (host, animator, crane) = Boot();
        using var _h = host;
        host.Frames(24, 0.1f); // 2.4 s of a 1 s loop with an event at 0.5 s
        Assert.Equal(2, crane.Calls.Count(c => c.StartsWith("Lift")));

        host.Do(() => animator.Play("Rise"));
        // An event at time zero must fire on entering the state, and only once although the clip
        // moves on in the same step.
        host.Step(0.1f);
        Assert.Equal("Drop:start", crane.Calls[^1]);
        Assert.Equal(1, crane.Calls.Count(c => c.StartsWith("Drop")));
    }

    /// <summary>
    /// Both names are wrong on purpose: the state must stay Idle and the log must name each of
    /// them.
    /// </summary>
    [Fact]
    public void Unknown_states_and_event_names_are_reported_and_change_nothing()
    {
        var (host, animator, _) = Boot();
        using var _h = host;
        host.Do(() =>
        {
            animator.Controller!.Find("Idle")!.Clip!.AddEvent(0.2f, "NoSuchMethod");
            animator.Play("Nowhere");
        });
        // Half a second passes the new event at 0.2 s once, which is why exactly one message is
        // expected.
        host.Frames(5, 0.1f);
        Assert.Equal("Idle", host.Get(() => animator.CurrentStateName));
        Assert.Contains(host.Logs.Entries, e => e.Message.Contains("no state 'Nowhere'"));
        Assert.Single(host.Logs.Entries, e => e.Message.Contains("'NoSuchMethod'"));
    }

    /// <summary>
    /// Linear at 0.25 s gives a quarter of 10, while Step holds the earlier key until the next is
    /// reached, hence 0 at 0.25 s and 10 at 1 s. A time of 5 s lies past the last key and keeps its
    /// value.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(KeyInterpolation.Step, 0.25f, 0f)]
    [InlineData(KeyInterpolation.Linear, 5f, 10f)]
    [InlineData(KeyInterpolation.Step, 1f, 10f)]
    public void Sampling_a_clip_poses_the_tree_at_that_time(KeyInterpolation interpolation, float time, float expectedX)
    {
        using var host = TestScenes.Empty();
        host.Do(() =>
        {
            var root = new GameObject("Root");
            var arm = new GameObject("Arm", root.Transform);
            var sprite = arm.AddComponent<SpriteRenderer>();
            // Curve paths are relative to the sampled root. The last one names a child that does
            // not exist, and sampling has to pass over it without disturbing the others.
            var clip = new AnimationClip()
                .AddCurve("Arm", AnimatedProperty.LocalPosition, interpolation, Keyframe.Vector(0f, Vector3.Zero), Keyframe.Vector(1f, new Vector3(10, 0, 0)))
                .AddCurve("Arm", AnimatedProperty.SpriteColor, interpolation, Keyframe.Colour(0f, Color.White), Keyframe.Colour(1f, Color.Black))
                .AddCurve("Missing/Child", AnimatedProperty.LocalRotation, interpolation, Keyframe.Scalar(0f, 90f));
            clip.SampleAnimation(root, time);
            Assert.Equal(expectedX, arm.Transform.LocalPosition.X, 4);
            // Red falls from 1 to 0 while X rises from 0 to 10, so one number checks both curves:
            // X at 2.5 means red at 0.75.
            Assert.Equal(1f - expectedX / 10f, sprite.Color.r, 4);
        });
    }
}
