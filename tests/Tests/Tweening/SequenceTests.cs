/*
 * Plays tween sequences on a hosted engine and checks when their items start, move and end. Work
 * on tweens goes through host.Do, host.Frames then advances the clock by 1/60 s a frame, and the
 * asserts look at captured locals, logs or the sequence itself. Each test makes its own host and
 * disposes it at the end, so frame counts begin afresh. Expected values come from turning frames
 * into seconds on the sequence's timeline.
 */
using Engine;
using Engine.Tweening;
using static Tests.Tweening.TweenTestKit;

namespace Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// A runs from 0 to 0.5 s, B is joined to A's start and runs to 0.25 s, the interval lasts
    /// until 0.75 s, the callback fires there, and C runs from 0.75 to 1.25 s. At 60 frames a
    /// second these times are frames 30, 15, 45 and 75, the numbers in the log.
    /// </summary>
    [Fact]
    public void Append_join_interval_and_callback_play_in_order_at_their_times()
    {
        using var host = Host();
        var box = Box(host);
        var log = new List<string>();
        ValueTween<float> last = null!;
        TweenSequence seq = null!;
        host.Do(() =>
        {
            void Note(string what) => log.Add($"{what}@{Time.FrameCount}");
            var t = box.Transform;
            // C is built before the sequence so that the test keeps a reference to it. Its start
            // value isn't fixed here: x is still where the box began, yet C must later start from
            // 1.
            last = t.TweenLocalX(3f, 0.5f).OnStart(() => Note("C.start")).OnComplete(() => Note("C.done"));
            seq = Tweens.Sequence()
                .Append(t.TweenLocalX(1f, 0.5f).OnStart(() => Note("A.start")).OnComplete(() => Note("A.done")))
                .Join(t.TweenLocalY(1f, 0.25f).OnStart(() => Note("B.start")).OnComplete(() => Note("B.done")))
                .AppendInterval(0.25f)
                .AppendCallback(() => Note("callback"))
                .Append(last)
                .OnComplete(() => Note("sequence.done"));
        });
        // 0.5 + 0.25 + 0.5 = 1.25. B adds nothing because it lies within A.
        Assert.Equal(1.25f, seq.Duration);

        // 40 frames are about 0.67 s, inside the interval, so A is done and C must not have
        // started.
        host.Frames(40);
        Assert.Equal(new[] { "A.start@1", "B.start@1", "B.done@15", "A.done@30" }, log);
        Assert.Equal(1f, box.Transform.LocalPosition.X); // holds during the interval
        Assert.False(last.HasStarted);

        host.Frames(40);
        // The callback and C share frame 45, and the order they were appended in decides which
        // logs first. At frame 75 C likewise reports done before the sequence does.
        Assert.Equal(new[] { "A.start@1", "B.start@1", "B.done@15", "A.done@30", "callback@45", "C.start@45", "C.done@75", "sequence.done@75" }, log);
        Assert.Equal(1f, last.StartValue); // C took its start where A ended
        Assert.Equal(3f, box.Transform.LocalPosition.X);
        Assert.Equal(1f, box.Transform.LocalPosition.Y);
        Assert.False(seq.IsActive);
        Assert.False(last.IsActive);
    }

    [Fact]
    public void Insert_prepend_and_a_start_delay_place_items_on_the_timeline()
    {
        using var host = Host();
        var box = Box(host);
        float a = 0, b = 0, p = 0;
        TweenSequence seq = null!;
        host.Do(() =>
        {
            // Prepend moves what is already placed: P takes 0.25 s, so A goes from 0 to 0.25 and B
            // from 0.25 to 0.5. The 0.5 s delay comes before the timeline and is not part of
            // Duration.
            seq = Tweens.Sequence()
                .Append(Tweens.To(() => a, v => a = v, 1f, 0.5f).WithEase(Ease.Linear))
                .Insert(0.25f, Tweens.To(() => b, v => b = v, 1f, 0.5f).WithEase(Ease.Linear))
                .Prepend(Tweens.To(() => p, v => p = v, 1f, 0.25f).WithEase(Ease.Linear))
                .WithDelay(0.5f);
        });
        Assert.Equal(1f, seq.Duration); // P 0..0.25, A 0.25..0.75, B 0.5..1
        // The first 30 frames use up the delay, and the other 9 give P a progress of 0.15 / 0.25 =
        // 0.6.
        host.Frames(30 + 9); // 0.15 s into the timeline
        Near(0.6f, p, 0.01f);
        Assert.Equal(0f, a);
        host.Frames(27); // 0.6 s
        Assert.Equal(1f, p);
        // At 0.6 s A has gone (0.6 - 0.25) / 0.5 = 0.7 and B (0.6 - 0.5) / 0.5 = 0.2 of the way.
        Near(0.7f, a, 0.01f);
        Near(0.2f, b, 0.01f);
        host.Frames(30);
        Assert.Equal(1f, a);
        Assert.Equal(1f, b);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// A quarter into the second loop, Restart has climbed back to 0.25 while Yoyo has come down
    /// from 1 to 0.75. Restart runs both callbacks in each loop, 2 x 2 = 4. Yoyo expects 2, so the
    /// way back runs none.
    /// </summary>
    [Theory]
    // mode, value after 1.25 s, value at the end, callbacks run
    [InlineData(LoopMode.Restart, 0.25f, 1f, 4)]
    [InlineData(LoopMode.Yoyo, 0.75f, 0f, 2)]
    public void A_looping_sequence_replays_its_timeline(LoopMode mode, float midway, float end, int calls)
    {
        using var host = Host();
        var value = 0f;
        var callbacks = 0;
        host.Do(() => Tweens.Sequence()
            .AppendCallback(() => callbacks++)
            .Append(Tweens.To(() => value, v => value = v, 1f, 1f).WithEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .WithLoops(2, mode));
        host.Frames(75);
        Near(midway, value, 0.005f);
        // This brings the total to 2.25 s, past the 2 s that two loops take.
        host.Frames(60);
        Assert.Equal(end, value);
        Assert.Equal(calls, callbacks);
    }

    /// <summary>
    /// Both tweens write the same value, the first from 0 to 1 and the second from 1 to 2. A new
    /// loop has to put back both start values, or the first tween would set off from the 2 left by
    /// the second.
    /// </summary>
    [Fact]
    public void A_restart_loop_puts_chained_tweens_of_one_value_back_in_order()
    {
        using var host = Host();
        var value = 0f;
        // Holds the value after each update. Where a loop begins again it falls from about 2 to
        // about 0, a drop of more than 1, so two such drops plus one make three loops.
        var seen = new List<float>();
        host.Do(() => Tweens.Sequence()
            .Append(Tweens.To(() => value, v => value = v, 1f, 0.5f))
            .Append(Tweens.To(() => value, v => value = v, 2f, 0.5f))
            .WithLoops(3)
            .OnUpdate(() => seen.Add(value)));
        host.Frames(180);
        Assert.Equal(2f, value);
        Assert.All(seen, v => Assert.InRange(v, 0f, 2f));
        // Each loop starts again near 0.
        Assert.Equal(3, seen.Zip(seen.Skip(1)).Count(p => p.Second < p.First - 1f) + 1);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void An_unscaled_sequence_plays_at_time_scale_zero(bool unscaled, bool plays)
    {
        using var host = Host();
        var value = 0f;
        var done = false;
        host.Do(() =>
        {
            Time.TimeScale = 0f;
            // Only the sequence is set to unscaled. Its tween gets no setting of its own and must
            // still follow the sequence's clock.
            Tweens.Sequence().Append(Tweens.To(() => value, v => value = v, 1f, 0.5f)).AppendInterval(0.2f)
                .OnComplete(() => done = true).SetUnscaled(unscaled);
        });
        // One second of frames is more than the 0.7 s the sequence lasts, so the unscaled one is
        // over by now.
        host.Frames(60);
        Assert.Equal(plays ? 1f : 0f, value);
        Assert.Equal(plays, done);
    }

    [Fact]
    public void Tweens_in_a_sequence_are_driven_by_it_alone()
    {
        using var host = Host();
        var value = 0f;
        ValueTween<float> inner = null!;
        TweenSequence seq = null!;
        host.Do(() =>
        {
            inner = Tweens.To(() => value, v => value = v, 1f, 1f).WithEase(Ease.Linear);
            seq = Tweens.Sequence().AppendInterval(0.5f).Append(inner);
        });
        // 20 frames are 0.33 s, still within the 0.5 s interval.
        host.Frames(20);
        Assert.Equal(0f, value); // not moved by the manager while the sequence waits
        Assert.True(inner.IsInSequence);
        Assert.DoesNotContain(inner, host.Get(() => Tweens.Manager.Playing.ToList()));

        host.Frames(40); // 1.0 s: half of the inner tween
        host.Do(() => seq.Pause());
        var held = value;
        Near(0.5f, held, 0.01f);
        // Pausing the sequence has to hold the inner tween too, since nothing else drives it.
        host.Frames(30);
        Assert.Equal(held, value);

        host.Do(() => seq.Play());
        // The paused frames don't count: 60 + 30 played frames are 1.5 s, exactly the end of the
        // timeline.
        host.Frames(30);
        Assert.Equal(1f, value);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_tweens_without_completing_anything()
    {
        using var host = Host();
        var value = 0f;
        var log = new List<string>();
        Tween inner = null!;
        TweenSequence seq = null!;
        host.Do(() =>
        {
            inner = Tweens.To(() => value, v => value = v, 1f, 1f).OnComplete(() => log.Add("inner.complete")).OnKill(() => log.Add("inner.kill"));
            seq = Tweens.Sequence().Append(inner).AppendCallback(() => log.Add("callback"))
                .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill")).WithId("seq");
        });
        host.Frames(20);
        // The count is 1 for the sequence alone, although its inner tween dies with it.
        Assert.Equal(1, host.Get(() => Tweens.Kill("seq")));
        var stopped = value;
        host.Frames(60);
        Assert.Equal(stopped, value);
        // The inner tween reports its kill before the sequence does, and neither complete handler
        // nor the callback runs.
        Assert.Equal(new[] { "inner.kill", "kill" }, log);
        Assert.False(inner.IsActive);
        // A killed sequence hands out a finished task, so awaiting it can't hang.
        Assert.True(seq.AsTask().IsCompleted);
    }

    [Fact]
    public void Completing_a_sequence_runs_everything_to_its_end_in_order()
    {
        using var host = Host();
        var value = 0f;
        var log = new List<string>();
        TweenSequence seq = null!;
        host.Do(() => seq = Tweens.Sequence()
            .Append(Tweens.To(() => value, v => value = v, 1f, 1f).OnComplete(() => log.Add("first")))
            .AppendCallback(() => log.Add("callback"))
            .Append(Tweens.To(() => value, v => value = v, 5f, 1f).OnComplete(() => log.Add("second")))
            .OnComplete(() => log.Add("sequence")));
        host.Frames(10);
        // Only 10 of 120 frames have played. Complete does the rest inside this call, with no
        // further frame, and still runs the callbacks in timeline order.
        host.Do(() => seq.Complete());
        Assert.Equal(5f, value);
        Assert.Equal(new[] { "first", "callback", "second", "sequence" }, log);
    }

    [Fact]
    public void A_sequence_can_only_take_fresh_tweens_and_be_built_before_it_starts()
    {
        using var host = Host();
        host.Do(() =>
        {
            var value = 0f;
            var seq = Tweens.Sequence();
            var t = Tweens.To(() => value, v => value = v, 1f, 1f);
            // From here t belongs to seq, and adding it to a second sequence must throw.
            seq.Append(t);
            Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(t));
        });
        // One frame starts the sequence, and after that its timeline is closed to new items.
        host.Step();
        host.Do(() =>
        {
            // Single also demands that the empty sequence made in the throwing call above is no
            // longer playing.
            var seq = Tweens.Manager.Playing.OfType<TweenSequence>().Single();
            Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        });
    }

    /// <summary>
    /// The inner sequence takes 2 x 0.25 s and so fills 0 to 0.5 s of the outer one, with b
    /// following from 0.5 to 1 s. At frame 45 b is at (0.75 - 0.5) / 0.5 = 0.5.
    /// </summary>
    [Fact]
    public void A_sequence_inside_a_sequence_plays_as_one_item()
    {
        using var host = Host();
        float a = 0, b = 0;
        host.Do(() =>
        {
            var inner = Tweens.Sequence()
                .Append(Tweens.To(() => a, v => a = v, 1f, 0.25f))
                .Append(Tweens.To(() => a, v => a = v, 2f, 0.25f));
            Tweens.Sequence().Append(inner).Append(Tweens.To(() => b, v => b = v, 1f, 0.5f).WithEase(Ease.Linear));
        });
        host.Frames(30);
        Assert.Equal(2f, a);
        Assert.Equal(0f, b);
        host.Frames(15);
        Near(0.5f, b, 0.01f);
        host.Frames(15);
        Assert.Equal(1f, b);
    }
}
