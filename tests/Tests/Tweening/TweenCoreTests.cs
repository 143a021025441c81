/*
 * Checks the basic life of a single tween: exact landing on the end value, easing, killing, time
 * scale, lost targets, callbacks that change the set of tweens, and awaiting. Tests that play a
 * tween create it inside host.Do, step the host at 60 frames a second and then read the captured
 * value, while the ease tests call Eases.Evaluate directly and need no host. End values are
 * compared exactly and values on the way with a tolerance.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using static Tests.Tweening.TweenTestKit;

namespace Tests.Tweening;

public class TweenCoreTests
{
    /// <summary>
    /// Sixty float steps of 1/60 need not add up to exactly 1, and interpolating from 0.1 to 0.7
    /// can round as well. The exact checks therefore ask for completion in frame 60, not 61, and
    /// for the end value itself.
    /// </summary>
    [Fact]
    public void A_one_second_tween_at_60_fps_lands_exactly_on_its_end_value_in_the_60th_frame()
    {
        using var host = Host();
        var value = 0.1f;
        var completions = 0;
        Tween tween = null!;
        host.Do(() => tween = Tweens.To(() => value, v => value = v, 0.7f, 1f).WithEase(Ease.Linear).OnComplete(() => completions++));

        host.Frames(59);
        Assert.True(tween.IsPlaying);
        Assert.True(value < 0.7f);
        Near(59f / 60f, tween.Elapsed);

        host.Step();
        Assert.Equal(0.7f, value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Assert.Equal(1f, tween.TotalProgress);

        // More frames after the end would show a completion that fires twice.
        host.Frames(5);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// Each name must have a case in the switch of the test below, which throws ArgumentException
    /// for one it doesn't know.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "position", "position2", "localPosition", "localX", "localY", "worldX", "worldY",
        "scale", "scaleVector", "rotation720", "localRotationShortest", "rotateBy", "color", "alpha",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_tween_ends_exactly_on_its_end_value(string kind)
    {
        using var host = Host();
        var box = Box(host);
        SpriteRenderer sprite = null!;
        Func<object> read = null!;
        object expected = null!;
        // NaN means that the kind has no halfway check. Only the rotation kinds set it, because
        // their read returns a float and the cast further down needs one.
        float halfway = float.NaN;
        host.Do(() =>
        {
            // The parent's offset keeps world and local apart: with worldPositionStays false the
            // box keeps its local position and lands at (5, 5, 0) in the world. A tween that mixed
            // up the two spaces would end 5 units off.
            var parent = new GameObject("Parent");
            parent.Transform.LocalPosition = new Vector3(5, 5, 0);
            box.Transform.SetParent(parent.Transform, worldPositionStays: false);
            sprite = box.AddComponent<SpriteRenderer>();
            var t = box.Transform;
            Tween tween;
            switch (kind)
            {
                case "position": tween = t.TweenPosition(new Vector3(1, 2, 3), 1f); read = () => t.Position; expected = new Vector3(1, 2, 3); break;
                // The Vector2 overload leaves z alone, so the expected z is 0.
                case "position2": tween = t.TweenPosition(new Vector2(-1, 4), 1f); read = () => t.Position; expected = new Vector3(-1, 4, 0); break;
                case "localPosition": tween = t.TweenLocalPosition(new Vector3(1, 2, 0), 1f); read = () => t.LocalPosition; expected = new Vector3(1, 2, 0); break;
                case "localX": tween = t.TweenLocalX(3f, 1f); read = () => t.LocalPosition; expected = new Vector3(3, 0, 0); break;
                case "localY": tween = t.TweenLocalY(-2f, 1f); read = () => t.LocalPosition; expected = new Vector3(0, -2, 0); break;
                // Only x is driven. The 5 in y comes from the parent.
                case "worldX": tween = t.TweenX(7f, 1f); read = () => t.Position; expected = new Vector3(7, 5, 0); break;
                case "worldY": tween = t.TweenY(1f, 1f); read = () => t.Position; expected = new Vector3(5, 1, 0); break;
                case "scale": tween = t.TweenScale(2.5f, 1f); read = () => t.LocalScale; expected = new Vector3(2.5f); break;
                case "scaleVector": tween = t.TweenScale(new Vector3(2, 3, 1), 1f); read = () => t.LocalScale; expected = new Vector3(2, 3, 1); break;
                // Angles are not wrapped: 720 means two full turns, with 360 at the halfway point.
                case "rotation720":
                    tween = t.TweenRotation(720f, 1f);
                    read = () => t.Rotation;
                    expected = 720f;
                    halfway = 360f;
                    break;
                // The short way from 350 to 10 is 20 degrees forward, so the tween ends on 350 +
                // 20 = 370 and not on 10, passing 360 halfway.
                case "localRotationShortest":
                    t.LocalRotation = 350f;
                    tween = t.TweenLocalRotation(10f, 1f, RotationPath.Shortest);
                    read = () => t.LocalRotation;
                    expected = 370f;
                    halfway = 360f;
                    break;
                // The amount is added to the current angle: 30 - 90 = -60, and halfway 30 - 45 =
                // -15.
                case "rotateBy":
                    t.LocalRotation = 30f;
                    tween = t.TweenRotationBy(-90f, 1f);
                    read = () => t.LocalRotation;
                    expected = -60f;
                    halfway = -15f;
                    break;
                case "color": tween = sprite.TweenColor(new Color(0.2f, 0.4f, 0.6f, 0.8f), 1f); read = () => sprite.Color; expected = new Color(0.2f, 0.4f, 0.6f, 0.8f); break;
                // Alpha alone changes, and the other channels keep the 1 they had.
                case "alpha": tween = sprite.TweenAlpha(0.3f, 1f); read = () => sprite.Color; expected = new Color(1, 1, 1, 0.3f); break;
                default: throw new ArgumentException(kind);
            }
            tween.WithEase(Ease.Linear);
            // The target is the object the tween was made on, which is the sprite for colours and
            // the transform for the rest.
            Assert.Same(kind is "color" or "alpha" ? sprite : t, tween.Target);
        });

        host.Frames(30);
        if (!float.IsNaN(halfway)) Near(halfway, (float)read(), 0.01f);
        host.Frames(30);
        // Both sides are boxed and compared with Equals, so no rounding error is let through.
        Assert.Equal(expected, read());
    }

    /// <summary>
    /// The value of each ease at t = 0.5. An In ease and its Out partner mirror each other and add
    /// up to 1 here, as with InCubic 0.5^3 = 0.125 and OutCubic 0.875. The Back and Elastic eases
    /// leave the range 0 to 1 on the way.
    /// </summary>
    public static TheoryData<Ease, float> EaseMidpoints => new()
    {
        { Ease.Linear, 0.5f }, { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InSine, 1f - MathF.Sqrt(0.5f) }, { Ease.OutSine, MathF.Sqrt(0.5f) }, { Ease.InOutSine, 0.5f },
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f }, { Ease.InOutBack, 0.5f },
        { Ease.InElastic, -0.015625f }, { Ease.OutElastic, 1.015625f }, { Ease.OutBounce, 0.765625f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutExpo, 0.5f }, { Ease.InOutBounce, 0.5f },
    };

    [Theory]
    [MemberData(nameof(EaseMidpoints))]
    public void Eases_start_at_0_end_at_1_and_pass_their_midpoint(Ease ease, float atHalf)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Near(atHalf, Eases.Evaluate(ease, 0.5f), 1e-4f);
    }

    /// <summary>
    /// Goes through the enum itself, so eases missing from the midpoint table are checked too, as
    /// is one added later.
    /// </summary>
    [Fact]
    public void Every_ease_maps_its_ends_exactly()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Eases.Evaluate(ease, 0f));
            Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        }
    }

    [Fact]
    public void A_custom_curve_shapes_the_progress()
    {
        using var host = Host();
        var value = 0f;
        // The function receives progress from 0 to 1: halfway it gives 0.5^3 = 0.125, and 0.125 x
        // 10 = 1.25.
        host.Do(() => Tweens.To(() => value, v => value = v, 10f, 1f).WithEase(t => t * t * t));
        host.Frames(30);
        Near(1.25f, value, 0.01f);
        host.Frames(30);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void Kill_stops_in_place_runs_on_kill_and_never_on_complete()
    {
        using var host = Host();
        var value = 0f;
        var log = new List<string>();
        Tween tween = null!;
        host.Do(() => tween = Tweens.To(() => value, v => value = v, 1f, 1f).WithEase(Ease.Linear)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill")));
        host.Frames(30);
        host.Do(() => tween.Kill());
        // Read right after the kill, so the 60 frames that follow can show whether anything still
        // writes the value.
        var stopped = value;
        host.Frames(60);
        Assert.Equal(stopped, value);
        Near(0.5f, stopped, 0.01f);
        Assert.Equal(new[] { "kill" }, log);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsPlaying);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void At_time_scale_zero_only_unscaled_tweens_move(bool unscaled, bool moves)
    {
        using var host = Host();
        var value = 0f;
        Tween tween = null!;
        host.Do(() =>
        {
            Time.TimeScale = 0f;
            tween = Tweens.To(() => value, v => value = v, 1f, 1f).SetUnscaled(unscaled);
        });
        host.Frames(60);
        Assert.Equal(moves ? 1f : 0f, value);
        // A tween that has finished is no longer active, so the one that moved must be inactive
        // and the one stuck at time scale zero still active.
        Assert.Equal(moves, !tween.IsActive);
    }

    [Fact]
    public void A_destroyed_target_kills_its_tween_silently_and_is_never_written_again()
    {
        using var host = Host();
        var box = Box(host);
        var completed = false;
        var killed = false;
        Tween tween = null!;
        host.Do(() => tween = box.Transform.TweenLocalX(10f, 1f).OnComplete(() => completed = true).OnKill(() => killed = true));
        host.Frames(10);
        var last = 0f;
        host.Do(() =>
        {
            // Taken before the box is destroyed, 10 frames into a 60-frame move, so a later write
            // would change the position.
            last = box.Transform.LocalPosition.X;
            EngineObject.DestroyImmediate(box);
        });
        host.Frames(60);
        Assert.Equal(last, box.Transform.LocalPosition.X);
        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.True(killed);
        // Losing the target counts as a normal end: OnKill runs, but nothing is logged.
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
        Assert.Empty(host.Logs.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The first tween's OnStart runs in the middle of the manager's update. There it kills b,
    /// whose turn hasn't come yet, and makes a new tween. Killing must not make the update skip c,
    /// and the new tween must wait for the next frame.
    /// </summary>
    [Fact]
    public void Tweens_made_and_killed_inside_a_callback_skip_nothing_and_throw_nothing()
    {
        using var host = Host();
        float a = 0, b = 0, c = 0, made = 0;
        var madeFrame = -1L;
        host.Do(() =>
        {
            Tweens.To(() => a, v => a = v, 1f, 1f).OnStart(() =>
            {
                Tweens.Kill("b");
                madeFrame = Time.FrameCount;
                // An assert that fails in here is caught and logged like other callback
                // exceptions, so it is the empty error log at the end of the test that brings it
                // to light.
                Tweens.To(() => made, v => made = v, 1f, 1f).WithEase(Ease.Linear).OnUpdate(() => Assert.True(Time.FrameCount > madeFrame));
            });
            Tweens.To(() => b, v => b = v, 1f, 1f).WithId("b");
            Tweens.To(() => c, v => c = v, 1f, 1f).OnComplete(() => Tweens.KillAll());
        });
        host.Step();
        Assert.True(a > 0f);
        // b was killed before its first write.
        Assert.Equal(0f, b);
        Assert.True(c > 0f);
        Assert.Equal(0f, made);

        // The new tween has now had its first frame, 1/60 of its one second.
        host.Step();
        Near(1f / 60f, made, 1e-4f);
        host.Frames(60); // c completes and kills everything else, the tween made in the callback too
        Assert.Equal(0, host.Get(() => Tweens.Manager.Playing.Count()));
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Awaiting_a_tween_resumes_on_the_main_thread_when_it_completes_or_is_killed(bool kill)
    {
        using var host = Host();
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedThread = -1;
        // Starts at -1, which is no real frame, so a wait that never resumes fails the check.
        var resumedFrame = -1L;
        var value = 0f;
        Tween tween = null!;
        host.Do(() =>
        {
            tween = Tweens.To(() => value, v => value = v, 1f, 0.5f);
            // Wait runs up to its await and returns, and the rest of it runs when the tween ends.
            Wait().Forget();
        });
        // A kill between frames is only seen by the waiting code in the next step, frame 4 after 3
        // played. A normal end at 0.5 s resumes it within frame 30 itself.
        if (kill) { host.Frames(3); host.Do(() => tween.Kill()); host.Step(); }
        else host.Frames(30);

        Assert.Equal(mainThread, resumedThread);
        Assert.Equal(kill ? 4 : 30, resumedFrame);
        Assert.Equal(kill ? value : 1f, value);

        async Task Wait()
        {
            await tween;
            resumedThread = Environment.CurrentManagedThreadId;
            resumedFrame = Time.FrameCount;
        }
    }
}
