/*
 * Covers the settings and controls of a tween: loops, delay, From, relative ends, pause, complete,
 * kill, restart, capacity, delayed calls and failing callbacks. Tests set a tween up inside
 * host.Do, advance the host by frames of 1/60 s and compare the value with what the elapsed time
 * gives. Several change the value or the time scale between frames, so the order of those steps
 * matters.
 */
using System.Collections;
using Engine;
using Engine.Tweening;
using static Tests.Tweening.TweenTestKit;

namespace Tests.Tweening;

public class TweenSettingsTests
{
    /// <summary>
    /// An empty behaviour, there only to have something on the box that can start routines.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
    }

    /// <summary>
    /// 1.25 s is a quarter into the second loop. Restart is at 0.25, Yoyo on its way back at 0.75,
    /// and Incremental at 1.25, because it adds the first loop's gain. Yoyo ends where its last leg
    /// ends: at 0 after two loops and at 1 after three.
    /// </summary>
    [Theory]
    // mode, loops, value after 1.25 s, value at the end
    [InlineData(LoopMode.Restart, 2, 0.25f, 1f)]
    [InlineData(LoopMode.Yoyo, 2, 0.75f, 0f)]
    [InlineData(LoopMode.Yoyo, 3, 0.75f, 1f)]
    [InlineData(LoopMode.Incremental, 2, 1.25f, 2f)]
    public void Loops_play_their_mode_and_end_where_expected(LoopMode mode, int loops, float midway, float end)
    {
        using var host = Host();
        var value = 0f;
        var completions = 0;
        Tween tween = null!;
        host.Do(() => tween = Tweens.To(() => value, v => value = v, 1f, 1f).WithEase(Ease.Linear)
            .WithLoops(loops, mode).OnComplete(() => completions++));
        host.Frames(75);
        Near(midway, value, 0.005f);
        Assert.Equal(1, tween.CompletedLoops);
        // Together with the 75 frames above this goes past the end for each loop count, so a
        // second completion would be noticed.
        host.Frames(60 * loops);
        Assert.Equal(end, value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Endless_loops_run_until_completed_at_the_end_of_the_current_loop()
    {
        using var host = Host();
        var value = 0f;
        var completed = false;
        Tween tween = null!;
        host.Do(() => tween = Tweens.To(() => value, v => value = v, 1f, 1f).WithEase(Ease.Linear)
            .WithLoops(-1).OnComplete(() => completed = true));
        // 630 frames are 10.5 s: ten full loops and half of the eleventh.
        host.Frames(630);
        Assert.True(tween.IsPlaying);
        Near(0.5f, value, 0.005f);
        Assert.Equal(10, tween.CompletedLoops);
        // An endless tween has no last loop, so Complete jumps to the end value of the current
        // one.
        host.Do(() => tween.Complete());
        Assert.Equal(1f, value);
        Assert.True(completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_delayed_tween_holds_during_its_delay_and_takes_its_start_when_it_starts()
    {
        using var host = Host();
        var value = 0f;
        // Counts calls of the tween's setter. The test's own change to value goes round it, so 0
        // proves that the tween wrote nothing during the delay.
        var writes = 0;
        ValueTween<float> tween = null!;
        host.Do(() => tween = Tweens.To(() => value, v => { value = v; writes++; }, 1f, 1f)
            .WithEase(Ease.Linear).WithDelay(0.5f));
        host.Frames(15);
        host.Do(() => value = 0.4f); // moved by game code during the delay
        // 15 + 14 = 29 frames, one short of the 0.5 s delay.
        host.Frames(14);
        Assert.Equal(0, writes);
        Assert.False(tween.HasStarted);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0.4f, value);

        host.Step(); // 0.5 s: the delay is over
        Assert.True(tween.HasStarted);
        Assert.Equal(0.4f, tween.StartValue);
        host.Frames(30);
        // From 0.4, half of the way to 1 is 0.4 + 0.6 x 0.5 = 0.7.
        Near(0.7f, value, 0.005f);
        host.Frames(30);
        Assert.Equal(1f, value);
    }

    /// <summary>
    /// The value is 5 beforehand. Plain From() swaps the ends, so it starts at 1 and ends on 5.
    /// When relative, the given end counts from the other value: 5 + 3 = 8 is the start in the
    /// third row, and 2 + 3 = 5 the end in the fourth.
    /// </summary>
    [Theory]
    // end value given, from value (NaN: plain From()), relative, expected first value, expected end
    [InlineData(1f, float.NaN, false, 1f, 5f)]
    [InlineData(10f, 2f, false, 2f, 10f)]
    [InlineData(3f, float.NaN, true, 8f, 5f)]
    [InlineData(3f, 2f, true, 2f, 5f)]
    public void From_starts_at_the_given_value_at_once_and_ends_on_the_other(float end, float from, bool relative, float first, float last)
    {
        using var host = Host();
        var value = 5f;
        host.Do(() =>
        {
            var t = Tweens.To(() => value, v => value = v, end, 1f).WithDelay(0.25f);
            if (relative) t.AsRelative();
            if (float.IsNaN(from)) t.From(); else t.From(from);
        });
        // No frame has run yet: From writes its start at once and doesn't wait for the delay.
        Assert.Equal(first, value);
        host.Frames(15);
        Assert.Equal(first, value);
        // 75 frames in all are 1.25 s, exactly the delay plus the duration.
        host.Frames(60);
        Assert.Equal(last, value);
    }

    [Fact]
    public void A_relative_tween_adds_to_the_value_it_starts_from()
    {
        using var host = Host();
        var value = 5f;
        host.Do(() => Tweens.To(() => value, v => value = v, 3f, 0.5f).AsRelative().WithDelay(0.2f));
        host.Frames(6);
        // Changed at 0.1 s, inside the 0.2 s delay. The end is worked out when the tween starts,
        // so it becomes 10 + 3 = 13 and not 5 + 3 = 8.
        host.Do(() => value = 10f);
        host.Frames(60);
        Assert.Equal(13f, value);
    }

    [Fact]
    public void Pause_holds_and_play_goes_on()
    {
        using var host = Host();
        var value = 0f;
        Tween tween = null!;
        host.Do(() => tween = Tweens.To(() => value, v => value = v, 1f, 1f).WithEase(Ease.Linear));
        host.Frames(30);
        host.Do(() => tween.Pause());
        var held = value;
        host.Frames(60);
        Assert.Equal(held, value);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        host.Do(() => tween.Play());
        // 30 + 29 played frames leave one to go. The 60 paused ones must not count.
        host.Frames(29);
        Assert.True(value < 1f);
        host.Step();
        Assert.Equal(1f, value);
    }

    [Theory]
    [InlineData("complete")]
    [InlineData("killComplete")]
    [InlineData("killId")]
    [InlineData("killTarget")]
    [InlineData("killIdComplete")]
    public void Complete_and_the_kills_end_the_tween_as_asked(string how)
    {
        using var host = Host();
        var box = Box(host);
        var log = new List<string>();
        Tween tween = null!;
        host.Do(() => tween = box.Transform.TweenLocalX(4f, 1f).WithDelay(0.1f).WithId("slide")
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill")));
        // 20 frames minus the 0.1 s delay put the tween about 0.23 s into its one-second move.
        host.Frames(20);
        // The kills by id and by target return how many tweens they hit. Run turns the calls that
        // return nothing into a 1, so one check serves all five ways.
        var n = host.Get(() => how switch
        {
            "complete" => Run(tween.Complete),
            "killComplete" => Run(() => tween.Kill(complete: true)),
            "killId" => Tweens.Kill("slide"),
            "killTarget" => Tweens.KillTarget(box.Transform),
            "killIdComplete" => Tweens.Kill("slide", complete: true),
            _ => throw new ArgumentException(how),
        });
        Assert.Equal(1, n);
        var completes = how is "complete" or "killComplete" or "killIdComplete";
        // Completing also kills the tween, so both handlers run, complete first.
        Assert.Equal(completes ? new[] { "complete", "kill" } : new[] { "kill" }, log);
        if (completes) Assert.Equal(4f, box.Transform.LocalPosition.X);
        else Assert.InRange(box.Transform.LocalPosition.X, 0.1f, 3.9f);
        Assert.False(tween.IsActive);
        Assert.False(host.Get(() => Tweens.IsTweening("slide")));

        static int Run(Action a) { a(); return 1; }
    }

    [Fact]
    public void Without_auto_kill_a_finished_tween_stays_and_can_play_again()
    {
        using var host = Host();
        var value = 0f;
        var completions = 0;
        Tween tween = null!;
        host.Do(() => tween = Tweens.To(() => value, v => value = v, 1f, 0.5f).SetAutoKill(false).OnComplete(() => completions++));
        // Taken before the first frame. It finishes with the first play, although the tween itself
        // stays alive.
        var firstPlay = tween.AsTask();
        host.Frames(30);
        Assert.True(firstPlay.IsCompleted);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);
        // Asked for after the end, the task is already finished.
        Assert.True(tween.AsTask().IsCompleted);

        // Restart puts the start value back at once, before the next frame.
        host.Do(() => tween.Restart());
        Assert.Equal(0f, value);
        // Awaiting the replay waits for the replay, not for the first play's finish.
        var replay = tween.AsTask();
        Assert.False(replay.IsCompleted);
        host.Frames(30);
        Assert.Equal(1f, value);
        Assert.Equal(2, completions);
        Assert.True(replay.IsCompleted);
        // With auto-kill off, finishing doesn't end the tween's life, and an explicit kill does.
        host.Do(() => tween.Kill());
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Elapsed_duration_and_progress_follow_the_play()
    {
        using var host = Host();
        Tween tween = null!;
        var value = 0f;
        host.Do(() => tween = Tweens.To(() => value, v => value = v, 1f, 2f).WithLoops(2).WithDelay(1f));
        // 1.5 s less the 1 s delay leaves 0.5 s of play: 0.5 / 2 = 0.25 of the loop and 0.5 / 4 =
        // 0.125 of the whole. The delay is not part of TotalDuration.
        host.Frames(90);
        Assert.Equal(2f, tween.Duration);
        Assert.Equal(4f, tween.TotalDuration);
        Assert.Equal(1f, tween.DelayElapsed);
        Near(0.5f, tween.Elapsed);
        Near(0.25f, tween.Progress);
        Near(0.125f, tween.TotalProgress);
        // Elapsed runs on across loops, while Progress starts over: 2.5 s is 0.5 s into the second
        // loop, again 0.25.
        host.Frames(120);
        Near(2.5f, tween.Elapsed);
        Near(0.25f, tween.Progress);
        Assert.Equal(1, tween.CompletedLoops);
    }

    [Fact]
    public void A_routine_that_yields_a_tween_resumes_after_it_completes_or_dies()
    {
        using var host = Host();
        var box = Box(host);
        var resumed = new List<long>();
        Tween done = null!, killed = null!;
        host.Do(() =>
        {
            var routines = box.AddComponent<RoutineHost>();
            done = box.Transform.TweenScale(2f, 0.5f);
            // Writes nowhere and lasts 5 s, so within this test only the kill can end it.
            killed = Tweens.To(() => 0f, _ => { }, 1f, 5f);
            routines.StartRoutine(WaitFor(done));
            routines.StartRoutine(WaitFor(killed));
        });
        host.Frames(10);
        // Killed after frame 10, so the routine waiting for it goes on in frame 11.
        host.Do(() => killed.Kill());
        host.Frames(25);
        // The tween completes in frame 30 (after the routines' turn), so the routine goes on in frame 31.
        Assert.Equal(new[] { 11L, 31L }, resumed);

        IEnumerator WaitFor(Tween t)
        {
            yield return t;
            resumed.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void More_tweens_than_the_capacity_still_run_and_the_growth_is_logged_once()
    {
        using var host = Host();
        var values = new float[12];
        host.Do(() =>
        {
            Tweens.SetCapacity(4, 1);
            for (var i = 0; i < values.Length; i++)
            {
                // Each pair of lambdas needs its own copy. They would otherwise share i, which is
                // 12 once the loop ends and outside the array.
                var k = i;
                Tweens.To(() => values[k], v => values[k] = v, 1f, 0.25f);
            }
            Tweens.Sequence().AppendInterval(0.1f);
            Tweens.Sequence().AppendInterval(0.1f);
            Tweens.Sequence().AppendInterval(0.1f);
        });
        host.Frames(15);
        Assert.All(values, v => Assert.Equal(1f, v));
        var growth = host.Logs.Messages(LogLevel.Info).Where(m => m.Contains("capacity")).ToList();
        // Twelve tweens and three sequences go far over the capacities of 4 and 1, but each kind
        // may log its growth only once.
        Assert.Equal(2, growth.Count);
        Assert.Contains(growth, m => m.Contains("tweens") && m.Contains("capacity of 4"));
        Assert.Contains(growth, m => m.Contains("sequences") && m.Contains("capacity of 1"));
        // Finished tweens and sequences must leave the manager's counts again.
        Assert.Equal(0, host.Get(() => Tweens.Manager.AliveTweens));
        Assert.Equal(0, host.Get(() => Tweens.Manager.AliveSequences));
    }

    [Fact]
    public void A_delayed_call_runs_after_its_seconds_unless_killed()
    {
        using var host = Host();
        var calls = new List<string>();
        host.Do(() =>
        {
            // The time scale drops to 0 in the same block, before a frame runs, so the scaled
            // calls don't advance until it is set back to 1.
            Tweens.DelayedCall(0.5f, () => calls.Add("scaled"));
            Tweens.DelayedCall(0.5f, () => calls.Add("unscaled")).SetUnscaled();
            Tweens.DelayedCall(0.5f, () => calls.Add("killed")).WithId("x");
            Time.TimeScale = 0f;
        });
        host.Frames(10);
        host.Do(() => Tweens.Kill("x"));
        // 40 frames are 0.67 s of unscaled time, enough for the unscaled call only.
        host.Frames(30);
        Assert.Equal(new[] { "unscaled" }, calls);
        host.Do(() => Time.TimeScale = 1f);
        // The scaled call gets its whole 0.5 s from these 30 frames.
        host.Frames(30);
        Assert.Equal(new[] { "unscaled", "scaled" }, calls);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_still_finishes()
    {
        using var host = Host();
        var value = 0f;
        // The handler throws on its first update, and the tween must still reach its end. The log
        // entry has to name the callback, the tween's id and the exception's message.
        host.Do(() => Tweens.To(() => value, v => value = v, 1f, 0.25f).WithId("boom").OnUpdate(() => throw new InvalidOperationException("oops")));
        host.Frames(15);
        Assert.Equal(1f, value);
        Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.Contains("OnUpdate") && m.Contains("boom") && m.Contains("oops"));
    }
}
