using Engine;

namespace Tests.Core;

public class AsyncTests
{
    [Fact]
    public void Continuations_resume_on_the_main_thread_at_a_frame_boundary()
    {
        using var host = TestScenes.Empty();
        var mainThread = Environment.CurrentManagedThreadId;
        var log = new List<string>();
        var threads = new List<int>();
        host.Do(() => Run().Forget());
        Assert.Equal(new[] { "start@0" }, log);
        host.Step();
        Assert.Equal(new[] { "start@0", "next@1" }, log);
        // The thread-pool hop takes real time: step frames until its continuation came back.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (log.Count < 3 && DateTime.UtcNow < deadline) { Thread.Sleep(1); host.Step(); }
        Assert.Equal(3, log.Count);
        var poolFrame = host.Clock.FrameCount;
        host.Frames(2);
        Assert.Equal("frames@" + (poolFrame + 2), log[3]);
        Assert.All(threads, t => Assert.Equal(mainThread, t));

        async Task Run()
        {
            log.Add("start@" + Time.FrameCount);
            await GameTask.NextFrame();
            log.Add("next@" + Time.FrameCount);
            await Task.Run(() => Thread.Sleep(1)); // comes back through the main-thread context
            threads.Add(Environment.CurrentManagedThreadId);
            log.Add("pool");
            await GameTask.DelayFrames(2);
            threads.Add(Environment.CurrentManagedThreadId);
            log.Add("frames@" + Time.FrameCount);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Delays_at_time_scale_zero_stall_unless_unscaled(bool unscaled, bool expectDone)
    {
        using var host = TestScenes.Empty();
        Task? t = null;
        host.Do(() =>
        {
            Time.TimeScale = 0f;
            t = GameTask.Delay(0.5f, ignoreTimeScale: unscaled);
        });
        host.Seconds(1f);
        Assert.Equal(expectDone, t!.IsCompleted);
    }

    [Fact]
    public void A_failing_fire_and_forget_task_is_logged_and_cancellation_ends_a_wait()
    {
        using var host = TestScenes.Empty();
        using var cts = new CancellationTokenSource();
        Task? waiting = null;
        host.Do(() =>
        {
            Fail().Forget();
            waiting = GameTask.WaitUntil(() => false, cts.Token);
        });
        host.Frames(2);
        Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.Contains("fire-and-forget") && m.Contains("kaput"));

        cts.Cancel();
        host.Frames(2);
        Assert.True(waiting!.IsCanceled);

        static async Task Fail()
        {
            await GameTask.NextFrame();
            throw new InvalidOperationException("kaput");
        }
    }
}
