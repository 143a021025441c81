/*
 * Checks how async methods behave when the frame loop drives them: where they resume, which clock
 * a delay follows, and what failure, cancellation and destruction do to a wait. Each test starts
 * its tasks inside host.Do and then steps frames, since the waits move on only as frames pass.
 * Results come back through captured locals or component fields, which the test reads between
 * steps.
 */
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
        // An async method runs synchronously up to its first await, so the entry is there before
        // any frame has been stepped.
        Assert.Equal(new[] { "start@0" }, log);
        host.Step();
        Assert.Equal(new[] { "start@0", "next@1" }, log);
        // The thread-pool hop takes real time: step frames until its continuation came back.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The deadline turns a lost continuation into a failed count below instead of an endless
        // loop.
        while (log.Count < 3 && DateTime.UtcNow < deadline) { Thread.Sleep(1); host.Step(); }
        Assert.Equal(3, log.Count);
        // The loop stops right after the step that logged "pool", so this is the frame from which
        // DelayFrames(2) counts.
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
        // One second is twice the delay, so the unscaled wait must be over, while the scaled clock
        // has not moved at all.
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
            // Fail throws only after a frame has passed, when no caller is left to catch it;
            // Forget has to bring the error to the log.
            Fail().Forget();
            // The condition is never true, so nothing but the token can end this wait.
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

    /// <summary>
    /// Begins a 0.1 s wait in Start and records whether the code after it ran. UseOwnToken chooses
    /// between the engine's destroy token and a source that OnDestroy cancels by hand; both must
    /// stop the method.
    /// </summary>
    private sealed class Sleeper : Behaviour
    {
        public bool UseOwnToken;
        public CancellationTokenSource Cancel { get; } = new();
        public Task? Waiting;
        public bool Resumed;
        /// <summary>
        /// Stays at the maximum until Start sets it, so the killer cannot strike before the wait
        /// exists.
        /// </summary>
        public double DueAt = double.MaxValue;

        protected override void Start()
        {
            // Uses the same float 0.1f as the delay. The double 0.1 is slightly smaller, and the
            // two due times would no longer agree exactly.
            DueAt = EngineRuntime.Require().Clock.GameTimeD + 0.1f;
            Waiting = Sleep();
        }

        private async Task Sleep()
        {
            await GameTask.Delay(0.1f, cancellation: UseOwnToken ? DestroyCancellationToken : Cancel.Token);
            Resumed = true;
        }

        protected override void OnDestroy() { if (!UseOwnToken) Cancel.Cancel(); }
    }

    private sealed class Killer : Behaviour
    {
        public Behaviour? Victim;
        public Func<bool> Due = () => false;
        /// <summary>
        /// Once destroyed, the victim tests as false, so the kill happens only once.
        /// DestroyImmediate makes it take effect within this Update, before the waits are
        /// completed.
        /// </summary>
        protected override void Update() { if (Due() && Victim) DestroyImmediate(Victim!.GameObject); }
    }

    // The delay falls due in the very frame the object goes: its Update-time destruction comes before
    // the waits complete, and the method must never resume on the destroyed object.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wait_cancelled_in_the_frame_it_falls_due_never_resumes(bool ownToken)
    {
        using var host = TestScenes.Empty();
        Sleeper sleeper = null!;
        host.Do(() =>
        {
            sleeper = new GameObject("Sleeper").AddComponent<Sleeper>(s => s.UseOwnToken = ownToken);
            new GameObject("Killer").AddComponent<Killer>(k =>
            {
                k.Victim = sleeper;
                k.Due = () => EngineRuntime.Require().Clock.GameTimeD >= sleeper.DueAt;
            });
        });
        // Twenty frames at 60 Hz are a third of a second, well past the 0.1 s at which wait and
        // kill fall due.
        host.Frames(20);
        Assert.False(sleeper.Resumed);
        Assert.True(sleeper.Waiting!.IsCanceled);
        // The reference itself is still set, as the lines above read through it; the engine's own
        // equality reports a destroyed object as null.
        Assert.True(sleeper == null);
    }

    [Fact]
    public void A_behaviours_own_token_is_cancelled_when_it_is_destroyed()
    {
        using var host = TestScenes.Empty();
        Recorder r = null!;
        CancellationToken token = default;
        host.Do(() =>
        {
            r = new GameObject("R").AddComponent<Recorder>();
            // Fetched while the object is alive, to show that a token already handed out is
            // cancelled later.
            token = r.DestroyCancellationToken;
        });
        host.Frames(2);
        Assert.False(token.IsCancellationRequested);
        host.Do(() => EngineObject.Destroy(r.GameObject));
        host.Step();
        Assert.True(token.IsCancellationRequested);
        // Asked for after the destruction it is cancelled already.
        Assert.True(r.DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void Task_yield_waits_for_the_next_frame()
    {
        using var host = TestScenes.Empty();
        var turns = 0;
        var stop = false;
        host.Do(() => Spin().Forget());
        host.Frames(3);
        // Set only after the frames have run: if Task.Yield resumed within the same frame, Spin
        // would never hand control back and the test would hang.
        stop = true;
        host.Step();
        // The first turn runs inside host.Do and each of the three frames adds one, which makes 4;
        // the range leaves one either way.
        Assert.InRange(turns, 3, 5); // one turn a frame, not a spin inside one

        async Task Spin()
        {
            while (!stop)
            {
                turns++;
                await Task.Yield();
            }
        }
    }
}
