/*
 * Checks the static Helpers: money texts, angle reading, tween shortcuts, colour flashes and waits
 * on an animator. The text and point helpers are called directly, while the rest run in a headless
 * host that is advanced by a counted number of frames, 60 to the second. Time-based tests start
 * the helper inside host.Do, then look at the state shortly before and after the moment it should
 * change, so their frame counts depend on the durations in the helpers.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Tweening;
using Game.Framework;
using static Tests.Tweening.TweenTestKit;

namespace Tests.Tweening;

public class HelpersTests
{
    private sealed class Label : ITextTarget
    {
        public string Text { get; set; } = "";
    }

    /// <summary>
    /// K is used from 1000 and M from a million, but from 1e9 on the whole number returns, and
    /// negative amounts are never shortened. The unit is chosen before rounding, so 999999 becomes
    /// 999.999 thousand and reads "1000.0K", not "1.0M".
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(999f, "999")]
    [InlineData(1000f, "1.0K")]
    [InlineData(1500f, "1.5K")]
    [InlineData(999999f, "1000.0K")]
    [InlineData(1000000f, "1.0M")]
    [InlineData(2345678f, "2.3M")]
    [InlineData(1e9f, "1000000000")]
    [InlineData(5e9f, "5000000000")]
    [InlineData(-5f, "-5")]
    [InlineData(-1500f, "-1500")]
    [InlineData(-2345678f, "-2345678")]
    public void Money_texts_are_short_above_999_and_whole_otherwise(float money, string expected)
    {
        var label = new Label();
        Helpers.SetMoneyText(label, money);
        Assert.Equal(expected, label.Text);
        // The overload that takes a callback must give the same text as the one that writes to a
        // label.
        string? written = null;
        Helpers.SetMoneyText(v => written = v, money);
        Assert.Equal(expected, written);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1.5f, -2f, 3f)]
    [InlineData(-100f, 250f, -0.25f)]
    public void ToIso_returns_the_same_point(float x, float y, float z)
    {
        var p = new Vector3(x, y, z);
        Assert.Equal(p, Helpers.ToIso(p));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(370f, 10f)]
    [InlineData(-90f, 270f)]
    [InlineData(720f, 0f)]
    public void ToEuler_gives_the_world_rotation_in_0_to_360(float rotation, float z)
    {
        using var host = Host();
        host.Do(() =>
        {
            // The parent's 30 degrees are taken off the child, so the child's world angle equals
            // the test's rotation while its local one differs. For 370 the local angle is 340 and
            // the expected result is 10, so reading the local angle would fail.
            var parent = new GameObject("P");
            parent.Transform.LocalRotation = 30f;
            var child = new GameObject("C", parent.Transform);
            child.Transform.LocalRotation = rotation - 30f;
            Assert.Equal(0f, Helpers.ToEulerX(child.Transform));
            Assert.Equal(0f, Helpers.ToEulerY(child.Transform));
            Assert.Equal(z, Helpers.ToEulerZ(child.Transform), 3);
        });
    }

    [Fact]
    public void DoIgnoreTime_makes_a_tween_play_at_time_scale_zero()
    {
        using var host = Host();
        var value = 0f;
        host.Do(() =>
        {
            // With the scale at 0 an ordinary tween would stand still; reaching 1 after 30 frames,
            // its full 0.5 s, shows that it runs on unscaled time.
            Time.TimeScale = 0f;
            var t = Helpers.DoIgnoreTime(Tweens.To(() => value, v => value = v, 1f, 0.5f));
            Assert.True(t.IsUnscaled);
        });
        host.Frames(30);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void MoveWithJump_jumps_then_follows_a_moving_target_and_stalls_at_time_scale_zero()
    {
        using var host = Host();
        var coin = Box(host, "Coin");
        var wallet = Box(host, "Wallet");
        var arrived = 0;
        host.Do(() =>
        {
            wallet.Transform.Position = new Vector3(6, 3, 0);
            // The random delay is switched off because the frame counts below are exact.
            Helpers.MoveWithJump(coin.Transform, wallet.Transform, () => arrived++, randomDelay: false);
        });
        host.Frames(24); // the 0.4 s jump lands 3 up; the flight takes its first step in the same frame
        // The coin moves straight toward the wallet at 10 units a second, so one frame brings it
        // 10 / 60 along x at the height of 3 where the jump ended.
        Near(new Vector3(10f / 60f, 3, 0), coin.Transform.Position);

        // Six more frames get the coin well under way, so that the wallet then moves to the other
        // side of it in mid-flight.
        host.Frames(6);
        host.Do(() =>
        {
            Time.TimeScale = 0f;
            wallet.Transform.Position = new Vector3(-4, 3, 0);
        });
        var stalled = coin.Transform.Position;
        Assert.True(stalled.X > 0.5f, "it was flying toward the old place");
        host.Frames(60);
        Assert.Equal(stalled, coin.Transform.Position);
        Assert.Equal(0, arrived);

        host.Do(() => Time.TimeScale = 1f);
        // With time running again the coin must turn round and reach the wallet's new place, which
        // shows that the target is read during the flight and not once at the start.
        Assert.True(host.Until(() => arrived == 1, 300));
        Assert.True(Vector3.Distance(coin.Transform.Position, wallet.Transform.Position) <= 0.2f);
        Near(new Vector3(0.05f), coin.Transform.LocalScale);
        // Further frames after the arrival, to show that the callback is not called a second time.
        host.Frames(30);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void MoveWithJump_with_a_random_delay_waits_before_jumping()
    {
        using var host = Host();
        var coin = Box(host, "Coin");
        var wallet = Box(host, "Wallet");
        host.Do(() =>
        {
            // The wallet is placed far above, so after the jump the coin goes on rising and stays
            // at 3 or higher.
            wallet.Transform.Position = new Vector3(0, 20, 0);
            Helpers.MoveWithJump(coin.Transform, wallet.Transform, null, randomDelay: true);
        });
        host.Frames(2); // less than the shortest delay (0.05 s)
        Assert.Equal(Vector3.Zero, coin.Transform.Position);
        host.Frames(40);
        // 42 frames are 0.7 s. The jump takes 0.4 s of that, so this holds as long as the random
        // delay is 0.3 s at most.
        Assert.True(coin.Transform.Position.Y >= 3f);
    }

    [Fact]
    public void ChangeColorEffect_flashes_the_property_light_then_dark()
    {
        using var host = Host();
        var box = Box(host);
        SpriteRenderer sprite = null!;
        host.Do(() =>
        {
            sprite = box.AddComponent<SpriteRenderer>();
            Assert.NotNull(Helpers.ChangeColorEffect(sprite, "_EmissionColor"));
        });
        var read = new MaterialPropertyBlock();
        host.Frames(3); // 0.05 s
        host.Do(() => sprite.GetPropertyBlock(read));
        // Looked up by numeric id here and by name further down; both must reach the same
        // property.
        Assert.Equal(new Color(0.8f, 0.7f, 0.7f, 1f), read.GetColor(ShaderPropertyIds.Get("_EmissionColor")));
        host.Frames(15); // 0.3 s
        host.Do(() => sprite.GetPropertyBlock(read));
        Assert.Equal(new Color(0.01f, 0.01f, 0.01f, 1f), read.GetColor("_EmissionColor"));
        Assert.Equal(Color.White, sprite.Color); // the renderer's own colour is left alone
    }

    [Fact]
    public void DieColorEffect_waits_then_turns_the_property_light()
    {
        using var host = Host();
        var box = Box(host);
        SpriteRenderer sprite = null!;
        host.Do(() =>
        {
            sprite = box.AddComponent<SpriteRenderer>();
            Helpers.DieColorEffect(sprite, "_EmissionColor");
        });
        host.Frames(18); // 0.3 s, still in the delay
        // No property block at all, so the effect must not touch the renderer before its delay is
        // over.
        Assert.False(sprite.HasPropertyBlock);
        host.Frames(12); // 0.5 s
        var read = new MaterialPropertyBlock();
        host.Do(() => sprite.GetPropertyBlock(read));
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 1f), read.GetColor("_EmissionColor"));
    }

    [Fact]
    public void The_colour_effects_without_a_renderer_log_only_for_the_flash()
    {
        using var host = Host();
        host.Do(() =>
        {
            Assert.Null(Helpers.ChangeColorEffect(null, "_EmissionColor"));
            Assert.Null(Helpers.DieColorEffect(null, "_EmissionColor"));
        });
        // Both calls return null, but the exact list allows a single message: the flash reports
        // the missing renderer and the other effect stays silent.
        Assert.Equal(new[] { "renderer null" }, host.Logs.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Returns a new controller on each call, so the parameter and transition that a test adds do
    /// not reach another test.
    /// </summary>
    private static AnimatorController Controller() =>
        new AnimatorController { DefaultState = "Idle" }
            .AddState("Idle", new AnimationClip { Name = "Idle", Loop = true, Length = 1f })
            .AddState("Rise", new AnimationClip { Name = "Rise", Length = 1f })
            .AddParameter("go", AnimatorParameterType.Trigger)
            .AddTransition("Idle", "Rise", new AnimatorCondition("go"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Animator_waits_hold_for_their_task_then_until_the_state_passes_the_given_time(bool byTrigger)
    {
        using var host = Host();
        var box = Box(host);
        Task wait = null!;
        // Stands for the task the helper has to await first; the test decides when it completes.
        var gate = new TaskCompletionSource();
        host.Do(() =>
        {
            var anim = box.AddComponent<Animator>(a => a.Controller = Controller());
            // The trigger and the state it leads to share the name, as SetTriggerTask expects.
            anim.Controller!.AddParameter("Rise", AnimatorParameterType.Trigger).AddTransition("Idle", "Rise", new AnimatorCondition("Rise"));
            wait = byTrigger
                ? Helpers.SetTriggerTask(anim, "Rise", 0.5f, gate.Task)
                : Helpers.PlayAnimTask(anim, "Rise", 0.5f, gate.Task);
        });
        host.Frames(10);
        Assert.False(wait.IsCompleted); // held by the task it awaits
        gate.SetResult();
        // The state has been playing since the start, not since the gate opened: 10 + 15 frames
        // are 0.42 s. The clip lasts 1 s, so the wait must hold until 0.5 s of it have passed.
        host.Frames(15); // 0.42 s into the state
        Assert.False(wait.IsCompleted);
        host.Frames(10); // 0.58 s
        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void SetTriggerTask_ends_when_the_animator_is_destroyed()
    {
        using var host = Host();
        var box = Box(host);
        Task wait = null!;
        Animator anim = null!;
        host.Do(() =>
        {
            anim = box.AddComponent<Animator>(a => a.Controller = Controller());
            // The controller has no state named "Nowhere", so the wait can't end by reaching it,
            // and with a null task there is nothing to await first. Destroying the animator is the
            // way out that is tested.
            wait = Helpers.SetTriggerTask(anim, "Nowhere", 0.5f, null);
        });
        host.Frames(10);
        Assert.False(wait.IsCompleted);
        // Destroy is followed by a few frames so that the removal takes effect and the wait can
        // notice it. It must then end normally, neither failed nor cancelled.
        host.Do(() => EngineObject.Destroy(anim));
        host.Frames(3);
        Assert.True(wait.IsCompletedSuccessfully);
    }
}
