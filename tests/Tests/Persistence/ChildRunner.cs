using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tests.Persistence;

/// <summary>Starts the crash-test child program and kills it at the moment a test wants.</summary>
public sealed partial class ChildRunner : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly object _gate = new();

    public ChildRunner(string mode, string storePath, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Quillhaven.ChildProcess.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(storePath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the child");
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _lines.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_gate) _lines.Add("stderr: " + e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    /// <summary>Waits until the child prints <paramref name="marker"/> (fails after the timeout or if it exits).</summary>
    public void WaitFor(string marker, int timeoutMs = 60_000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (Lines.Any(l => l.Trim() == marker)) return;
            if (_process.HasExited) throw new InvalidOperationException($"the child exited ({_process.ExitCode}) before '{marker}': {string.Join(" | ", Lines)}");
            Thread.Sleep(5);
        }
        throw new TimeoutException($"the child never printed '{marker}': {string.Join(" | ", Lines)}");
    }

    public const int SIGTERM = 15;

    /// <summary>Sends a POSIX signal to the child (what a logout or `kill` does).</summary>
    public void Signal(int signal)
    {
        if (SysKill(_process.Id, signal) != 0) throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
    }

    /// <summary>Waits for the child to end by itself and returns its exit code (fails after the timeout).</summary>
    public int WaitForExit(int timeoutMs = 60_000)
    {
        if (!_process.WaitForExit(timeoutMs)) throw new TimeoutException($"the child did not exit: {string.Join(" | ", Lines)}");
        _process.WaitForExit(); // lets the output readers finish
        return _process.ExitCode;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SysKill(int pid, int signal);

    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
