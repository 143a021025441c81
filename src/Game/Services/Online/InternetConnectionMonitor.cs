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

/// <summary>
/// Drives the no-internet overlay. The desktop build has no reachability probe, so the device is
/// treated as reachable and the overlay stays hidden; the check request is still shared by all controllers.
/// </summary>
public sealed class InternetConnectController : Behaviour
{
    public GameObject? _noConnectionObject;

    public static event Action? OnCheckInternet;

    static InternetConnectController() => EngineRuntime.RegisterStaticReset(() => OnCheckInternet = null);

    public static void CheckInternetConnection() => OnCheckInternet?.Invoke();

    /// <summary>True when the device reports no network; this build cannot tell, so it never does.</summary>
    public static bool NoInternet => false;

    protected override void OnEnable() => OnCheckInternet += OnCheckInternetConnection;
    protected override void OnDisable() => OnCheckInternet -= OnCheckInternetConnection;

    protected override void Start()
    {
        if (_noConnectionObject != null)
        {
            _noConnectionObject.Transform.LocalScale = new System.Numerics.Vector3(0.001f);
            _noConnectionObject.SetActive(false);
        }
        OnCheckInternetConnection();
    }

    public void OnCheckInternetConnection()
    {
        if (!NoInternet) return;
        _noConnectionObject?.SetActive(true);
    }
}
