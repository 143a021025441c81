using Engine;

namespace Game.Services;

public enum InternetConnectionState
{
    Connected = 0,
    Pending = 1,
    Disconnected = 2,
}

/// <summary>
/// The connectivity probe that sits beside the application service. This desktop build makes no
/// network requests yet, so a check reports what it can honestly know: nothing is confirmed.
/// </summary>
public sealed class InternetConnectionMonitor : Behaviour
{
    public InternetConnectionState InternetConnectionState { get; private set; } = InternetConnectionState.Disconnected;

    public Action<InternetConnectionState, string?>? onChangeConnectionState;

    public void Initialize() { }

    public void CheckInternetConnection()
    {
        Log.Info("[InternetConnectionMonitor] This build makes no connectivity requests; the state stays Disconnected.");
        onChangeConnectionState?.Invoke(InternetConnectionState.Disconnected, null);
    }

    public void SetConnectionState(InternetConnectionState state, string? ip)
    {
        if (state == InternetConnectionState.Connected) Log.Info("InternetConnectionState.Connected");
    }

    protected override void OnDestroy() => onChangeConnectionState -= SetConnectionState;
}
