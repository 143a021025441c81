using System.Diagnostics;
using System.Globalization;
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
/// The cold round (a process's first capture and first load) is also timed in fresh processes of this bench, three
/// of each kind taking turns: bare ones, and ones that first run the start's code warm-up as a game does while its
/// logo plays; the median of each kind is held against the target, and every process's figure is printed.
/// </summary>
public static class GroundSnapshot
{
    /// <summary>Makes a process of this bench time one cold round and print it as <see cref="ColdLinePrefix"/> line.</summary>
    public const string ColdChildFlag = "--snapshot-cold-round";

    private const string ColdLinePrefix = "snapshot cold round:";

    /// <summary>The first capture and load of this process, on the carved ground, printed for the process that started it.</summary>
    public static void ColdRoundInThisProcess()
    {
        using var carved = Carved();
        var store = new MemoryKeyValueStore();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var jit0 = Jit.Now();
        var t0 = Stopwatch.GetTimestamp();
        carved.Do(SaveService.Capture);
        var capture = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var captureJit = Jit.Now() - jit0;
        carved.Do(() => store.SetString(SaveService.SNAPSHOT_KEY, PersistentStore.Current.GetString(SaveService.SNAPSHOT_KEY, "")));
        using var fresh = new BenchGround(BenchGround.Authored, store: store);
        var (load, loadJit) = TimedLoad(fresh);
        fresh.CheckMatches(carved);
        Report.Line("{0} {1:F1} {2:F1} {3} | {4}", ColdLinePrefix, capture, load, captureJit, loadJit);
    }

    /// <summary>Runs <see cref="ColdRoundInThisProcess"/> in a fresh process of this bench; null when that could not be done.</summary>
    private static (double Capture, double Load, string Jit)? ColdRoundInFreshProcess(bool startWarmup)
    {
        try
        {
            var host = Environment.ProcessPath!;
            var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
            // Under `dotnet bench.dll` the host is dotnet itself and needs the bench's assembly; the apphost does not.
            if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(GroundSnapshot).Assembly.Location);
            start.ArgumentList.Add(ColdChildFlag);
            if (startWarmup) start.ArgumentList.Add("--start-warmup");
            using var child = Process.Start(start)!;
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(ColdLinePrefix, StringComparison.Ordinal));
            if (child.ExitCode != 0 || line == null) return null;
            var parts = line[ColdLinePrefix.Length..].Trim().Split(' ', 3);
            return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture), parts[2].Trim());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or FormatException or IOException)
        {
            Report.Line("  (a fresh process of the bench could not be run: {0})", e.Message);
            return null;
        }
    }

    private static BenchGround Carved()
    {
        var carved = new BenchGround(BenchGround.Authored, seed: 4242);
        carved.Do(() =>
        {
            for (var i = 0; i < 1100; i++) carved.TimedStamp(carved.RandomSpot(), i % 5 == 4 ? 0.75f : 0.5f, carved.RandomAngle());
        });
        return carved;
    }

    /// <summary>How many fresh processes of each kind time a cold round: on a shared machine one process says little alone.</summary>
    private const int ColdProcesses = 3;

    /// <summary>The round whose total is the median of <paramref name="rounds"/>, with every total; null when none ran.</summary>
    private static ((double Capture, double Load, string Jit) Median, string Totals)? MedianRound(List<(double Capture, double Load, string Jit)> rounds)
    {
        if (rounds.Count == 0) return null;
        var sorted = rounds.OrderBy(r => r.Capture + r.Load).ToList();
        return (sorted[sorted.Count / 2], string.Join(", ", rounds.Select(r => (r.Capture + r.Load).ToString("F1", CultureInfo.InvariantCulture))));
    }

    public static void Run(int rounds)
    {
        // Fresh processes of both kinds, taking turns.
        var bareRounds = new List<(double Capture, double Load, string Jit)>();
        var warmedRounds = new List<(double Capture, double Load, string Jit)>();
        for (var i = 0; i < ColdProcesses; i++)
        {
            if (ColdRoundInFreshProcess(startWarmup: false) is { } b) bareRounds.Add(b);
            if (ColdRoundInFreshProcess(startWarmup: true) is { } w) warmedRounds.Add(w);
        }
        var bare = MedianRound(bareRounds);
        var warmedUp = MedianRound(warmedRounds);

        using var carved = Carved();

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
            var (load, loadJit) = TimedLoad(fresh);
            loads.Add(load);
            if (round == 0) coldLoadJit = loadJit;
            if (round == 0) fresh.CheckMatches(carved);
        }

        var coldTotal = captures[0] + loads[0];
        var warmCaptures = new Figures(captures.Skip(1));
        var warmLoads = new Figures(loads.Skip(1));
        var totals = new Figures(captures.Skip(1).Zip(loads.Skip(1), (a, b) => a + b));
        Report.Line("Snapshot of the whole ground ({0:N0} chars of JSON for {1:N0} pixel bytes):", text.Length, carved.Pixels * 4);
        foreach (var (what, cold, count) in new[] { ("a bare process", bare, bareRounds.Count), ("a process after the start's code warm-up, as a game has it", warmedUp, warmedRounds.Count) })
            if (cold is var ((c, l, jit), all))
                Report.Line("  cold, the first round of {0}, the median of {1} processes: capture {2:F1} ms + load with apply {3:F1} ms = {4:F1} ms (the JIT, all threads: capture {5}); each process: {6} ms",
                    what, count, c, l, c + l, jit.Replace(" | ", "; load "), all);
        Report.Line("  first round in this process{0}: capture {1:F1} ms + load with apply {2:F1} ms = {3:F1} ms (the JIT, all threads: capture {4}; load {5})",
            bare == null ? "" : " (after what ran before it here)", captures[0], loads[0], coldTotal, coldCaptureJit, coldLoadJit);
        Report.Line("  warmed, {0} rounds: capture {1}; load with apply {2}; together {3}", rounds, warmCaptures.Describe("ms", "F1"), warmLoads.Describe("ms", "F1"), totals.Describe("ms", "F1"));
        Report.Line("  capture: resident memory rise {0:F1} MB at most, {1:F1} MB allocated", rise / 1048576.0, allocated / 1048576.0);
        Report.Target("capture + load, warmed median", totals.Median, 60, "ms");
        if (bare is var ((bc, bl, _), _)) Report.Target("capture + load, cold, bare process (median)", bc + bl, 150, "ms");
        if (warmedUp is var ((wc, wl, _), _)) Report.Target("capture + load, cold, after the start's warm-up (median)", wc + wl, 150, "ms");
        if (bare == null && warmedUp == null) Report.Target("capture + load, first round in this process", coldTotal, 150, "ms");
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

    /// <summary>A game start's load of the stored snapshot on <paramref name="fresh"/>, timed from a collected heap, with what the JIT compiled meanwhile.</summary>
    private static (double Ms, Jit Compiled) TimedLoad(BenchGround fresh)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var jit = Jit.Now();
        var t = Stopwatch.GetTimestamp();
        fresh.LoadSnapshotAndRunFirstFrame();
        return (Stopwatch.GetElapsedTime(t).TotalMilliseconds, Jit.Now() - jit);
    }
}
