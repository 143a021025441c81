using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// Turns the signals that end a desktop program (SIGTERM at logout or shutdown, SIGINT from Ctrl+C,
/// SIGHUP when the terminal goes) into a request to close, so the host closes the game the way a
/// window close does (pause, then quit) and the save is written. Dispose to restore the defaults.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _received;

    public ShutdownSignals(Action? onSignal = null)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true; // the host ends the process itself once the game is closed
                    _received ??= ctx.Signal.ToString();
                    onSignal?.Invoke();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The first signal received, or null.</summary>
    public string? Received => _received;

    /// <summary>Asks <paramref name="runtime"/> to quit when a signal arrives; the host's loop sees it and closes.</summary>
    public static ShutdownSignals QuitOnSignal(EngineRuntime runtime) => new(runtime.RequestQuit);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
