/*
 * Checks when routines and the DelayMethod helpers resume: in which frame, at which point between
 * the hooks, and by which clock. StartRoutine runs the body at once up to its first real wait;
 * after that the host's frames drive it. Tests of order write to a journal shared with Recorder
 * hooks, while tests of waits start from NewHost and act through Do. A routine belongs to the
 * behaviour that started it and is dropped when that behaviour is disabled or destroyed.
 */
using System.Collections;
using Engine;
using Game.Framework;

namespace Tests.Core;

public class RoutineTests
{
    /// <summary>Starts a routine from Start and notes frames; others note their late updates.</summary>
    private sealed class StartsRoutine : Recorder
    {
        protected override void Start()
        {
            // The base call writes a.Start first, so the journal shows the routine beginning
            // inside Start.
            base.Start();
            StartRoutine(Body());
        }

        private IEnumerator Body()
        {
            Journal.Add("routine.begin@" + Time.FrameCount);
            yield return null;
            Journal.Add("routine.resumed@" + Time.FrameCount);
        }
    }

    [Fact]
    public void A_routine_started_before_the_first_frame_resumes_in_the_second_frame_after_every_late_update_of_the_first()
    {
        var journal = new List<string>();
        using var host = TestScenes.Host(_ =>
        {
            new GameObject("A").AddComponent<StartsRoutine>(r => { r.Journal = journal; r.Label = "a"; });
            new GameObject("B").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "b"; });
        });
        host.Frames(2);
        var lines = journal.Where(j => !j.Contains("Fixed") && !j.Contains("Awake") && !j.Contains("OnEnable")).ToList();
        // The routine begins between a.Start and b.Start because its body runs inside the call.
        // The null wait then skips the rest of frame 1 and resumes in frame 2, after both updates
        // and before the first late update.
        Assert.Equal(new[]
        {
            "a.Start@1", "routine.begin@1", "b.Start@1",
            "a.Update@1", "b.Update@1", "a.LateUpdate@1", "b.LateUpdate@1",
            "a.Update@2", "b.Update@2", "routine.resumed@2", "a.LateUpdate@2", "b.LateUpdate@2",
        }, lines);
    }

    private sealed class Host : Behaviour { }

    /// <summary>
    /// Returns a host that has run one frame. The caller owns it and must dispose it, which is what
    /// the "using var _ = host" in each test does.
    /// </summary>
    private static (Engine.Hosting.HeadlessHost host, Host behaviour) NewHost()
    {
        Host? h = null;
        var host = TestScenes.Host(_ => h = new GameObject("H").AddComponent<Host>());
        host.Step();
        return (host, h!);
    }

    /// <summary>
    /// Game time is scale times seconds run: 0.5 x 1.9 = 0.95 falls short of the 1 s wait, and 0.5
    /// x 2.1 = 1.05 passes it. The margins leave room for time moving in whole frames.
    /// </summary>
    public static TheoryData<float, float, bool> SecondWaits => new()
    {
        // time scale, seconds run, expected done for a 1 s game-time wait
        { 1f, 0.9f, false },
        { 1f, 1.05f, true },
        { 0f, 5f, false },
        { 0.5f, 1.9f, false },
        { 0.5f, 2.1f, true },
    };

    [Theory]
    [MemberData(nameof(SecondWaits))]
    public void Waiting_seconds_counts_game_time(float scale, float run, bool done)
    {
        var (host, h) = NewHost();
        using var _ = host;
        var fired = false;
        host.Do(() =>
        {
            Time.TimeScale = scale;
            DelayMethod.DelayConstTime(h, () => fired = true, 1f);
        });
        host.Seconds(run);
        Assert.Equal(done, fired);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale_and_waits_nest()
    {
        var (host, h) = NewHost();
        using var _ = host;
        var steps = new List<string>();
        host.Do(() =>
        {
            Time.TimeScale = 0f;
            h.StartRoutine(Outer(steps));
        });
        Assert.Equal(new[] { "outer", "inner" }, steps); // runs at once up to the first wait
        // With the time scale at 0 only real time moves, and 0.6 s of it covers the 0.5 s wait.
        host.Seconds(0.6f);
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer done" }, steps);

        static IEnumerator Outer(List<string> s)
        {
            s.Add("outer");
            // Yielding another enumerator runs it as a nested wait, so Outer goes on only when
            // Inner has ended.
            yield return Inner(s);
            s.Add("outer done");
        }

        static IEnumerator Inner(List<string> s)
        {
            s.Add("inner");
            yield return Wait.RealSeconds(0.5f);
            s.Add("inner done");
        }
    }

    /// <summary>
    /// Counts of zero or less run the action inside the call, so -1 gives the same result as 0.
    /// </summary>
    public static TheoryData<int, int> FrameCounts => new()
    {
        // frame count, frames after the call when the action runs (0 = within the call)
        { -1, 0 }, { 0, 0 }, { 1, 1 }, { 3, 3 },
    };

    [Theory]
    [MemberData(nameof(FrameCounts))]
    public void DelayNumberedFrame_waits_that_many_frames(int count, int expectedFrames)
    {
        var (host, h) = NewHost();
        using var _ = host;
        // The -1 cannot equal any expected frame, so an action that never runs fails the test.
        long start = 0, ranAt = -1;
        host.Do(() =>
        {
            start = Time.FrameCount;
            DelayMethod.DelayNumberedFrame(h, () => ranAt = Time.FrameCount, count);
        });
        // Five frames are more than the longest wait of 3, so each case has time to finish.
        host.Frames(5);
        Assert.Equal(start + expectedFrames, ranAt);
    }

    [Fact]
    public void A_delayed_call_is_dropped_when_its_host_is_disabled_or_destroyed_and_a_null_action_is_fine()
    {
        var (host, h) = NewHost();
        using var _ = host;
        var ran = 0;
        host.Do(() =>
        {
            DelayMethod.DelayOneFrame(h, () => ran++);
            DelayMethod.DelayConstTime(h, null, 0.1f);
            // Disabled before any frame has run, so the one-frame call is still waiting and has to
            // be dropped.
            h.Enabled = false;
        });
        host.Frames(10);
        host.Do(() =>
        {
            h.Enabled = true;
            DelayMethod.DelayOneFrame(h, () => ran++);
            EngineObject.DestroyImmediate(h.GameObject);
        });
        host.Frames(3);
        // Checked once at the end: a call that outlived either the disabling or the destruction
        // would have raised the count.
        Assert.Equal(0, ran);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Wait_until_checks_at_once_then_every_frame_and_end_of_frame_runs_after_late_update()
    {
        var journal = new List<string>();
        Recorder? r = null;
        using var host = TestScenes.Host(_ => r = new GameObject("R").AddComponent<Recorder>(x => { x.Journal = journal; x.Label = "r"; }));
        host.Step();
        journal.Clear();
        var flag = false;
        host.Do(() => r!.StartRoutine(Body()));
        host.Step();
        host.Do(() => flag = true);
        host.Step();
        // Until(true) does not wait at all, so "immediate" comes before frame 2. EndOfFrame
        // resumes after LateUpdate@2. The flag is set between the frames, so Until sees it in
        // frame 3, after Update and before LateUpdate.
        Assert.Equal(new[] { "immediate", "r.Update@2", "r.LateUpdate@2", "eof@2", "r.Update@3", "until@3", "r.LateUpdate@3" },
            journal.Where(j => !j.Contains("Fixed")));

        IEnumerator Body()
        {
            yield return Wait.Until(() => true);
            journal.Add("immediate");
            yield return Wait.EndOfFrame;
            journal.Add("eof@" + Time.FrameCount);
            yield return Wait.Until(() => flag);
            journal.Add("until@" + Time.FrameCount);
        }
    }
}
