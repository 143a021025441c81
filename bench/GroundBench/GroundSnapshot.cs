using System.Diagnostics;
using Engine;
using Engine.Persistence;
using Game.Framework;

namespace GroundBench;

/// <summary>
/// Saving and loading the whole ground. A capture writes the carved ground's snapshot into the store; every warmed
/// capture follows one untimed bite, as play changes the ground between two saves (the bitten layer is encoded
/// again, the others are not). A load is the game's own start: a fresh authored ground, the snapshot read from the
/// store and handed out, and the first frame that applies every layer and re-outlines its colliders. The captures
/// run first, all on the carved ground's engine, then the loads, each on a new engine: the save service is one per
/// engine, so a fresh engine in between would leave the carved ground's captures without their participants.
/// </summary>
public static class GroundSnapshot
{
    public static void Run(int rounds)
    {
        using var carved = new BenchGround(BenchGround.Authored, seed: 4242);
        carved.Do(() =>
        {
            for (var i = 0; i < 1100; i++) carved.TimedStamp(carved.RandomSpot(), i % 5 == 4 ? 0.75f : 0.5f, carved.RandomAngle());
        });

        var captures = new List<double>();
        var loads = new List<double>();
        long rise = 0, allocated = 0;
        var text = "";
        Jit coldCaptureJit = default, coldLoadJit = default;
        for (var round = 0; round <= rounds; round++)
        {
            carved.Do(() =>
            {
                if (round > 0) carved.TimedStamp(carved.RandomSpot(), 0.5f, carved.RandomAngle());
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var before = ResidentBytes(resetPeak: true);
                var bytes0 = GC.GetAllocatedBytesForCurrentThread();
                var jit0 = Jit.Now();
                var t0 = Stopwatch.GetTimestamp();
                SaveService.Capture();
                captures.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (round == 0) coldCaptureJit = Jit.Now() - jit0;
                allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - bytes0);
                rise = Math.Max(rise, PeakResidentBytes() - before);
                text = PersistentStore.Current.GetString(SaveService.SNAPSHOT_KEY, "");
            });
        }
        for (var round = 0; round <= rounds; round++)
        {
            // A new game start on a fresh authored ground; its build is not timed.
            var store = new MemoryKeyValueStore();
            store.SetString(SaveService.SNAPSHOT_KEY, text);
            using var fresh = new BenchGround(BenchGround.Authored, store: store);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var jit1 = Jit.Now();
            var t1 = Stopwatch.GetTimestamp();
            fresh.LoadSnapshotAndRunFirstFrame();
            loads.Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
            if (round == 0) coldLoadJit = Jit.Now() - jit1;
            if (round == 0) fresh.CheckMatches(carved);
        }

        var coldTotal = captures[0] + loads[0];
        var warmCaptures = new Figures(captures.Skip(1));
        var warmLoads = new Figures(loads.Skip(1));
        var totals = new Figures(captures.Skip(1).Zip(loads.Skip(1), (a, b) => a + b));
        Report.Line("Snapshot of the whole ground ({0:N0} chars of JSON for {1:N0} pixel bytes):", text.Length, carved.Pixels * 4);
        Report.Line("  cold (first round): capture {0:F1} ms + load with apply {1:F1} ms = {2:F1} ms", captures[0], loads[0], coldTotal);
        Report.Line("    of which compiling (the JIT, all threads): capture {0}; load {1}", coldCaptureJit, coldLoadJit);
        Report.Line("  warmed, {0} rounds: capture {1}; load with apply {2}; together {3}", rounds, warmCaptures.Describe("ms", "F1"), warmLoads.Describe("ms", "F1"), totals.Describe("ms", "F1"));
        Report.Line("  capture: resident memory rise {0:F1} MB at most, {1:F1} MB allocated", rise / 1048576.0, allocated / 1048576.0);
        Report.Target("capture + load, warmed median", totals.Median, 60, "ms");
        Report.Target("capture + load, cold", coldTotal, 150, "ms");
        Report.Target("capture memory rise", rise / 1048576.0, 50, "MB");
    }

    /// <summary>Resident set now; optionally resets the kernel's peak so <see cref="PeakResidentBytes"/> covers only what follows.</summary>
    private static long ResidentBytes(bool resetPeak)
    {
        if (resetPeak)
            try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return StatusField("VmRSS:");
    }

    private static long PeakResidentBytes() => StatusField("VmHWM:");

    private static long StatusField(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(name, StringComparison.Ordinal))
                return long.Parse(line[name.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        return 0;
    }
}
