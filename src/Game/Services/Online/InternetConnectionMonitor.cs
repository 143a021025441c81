using System.Collections;
using IPAddress = System.Net.IPAddress;
using Engine;
using Engine.Tweening;
using Engine.Web;
using Game.Framework;
using Newtonsoft.Json;

namespace Game.Services;

public enum InternetConnectionState
{
    Connected = 0,
    Pending = 1,
    Disconnected = 2,
}

/// <summary>The IP echo service's reply.</summary>
public sealed class IPApiResponse
{
    public string? ip;
}

/// <summary>
/// The hosts of the outside services the game can ask. Both ship unset: a check without a host fails at
/// once with its error logged, and tests point them at a loopback server.
/// </summary>
public sealed class OnlineSettings : DataAsset
{
    public const string AssetName = "OnlineSettings";

    /// <summary>Scheme and host of the IP echo service, e.g. "https://ip.example".</summary>
    public string ipEchoHost = "";

    /// <summary>Scheme and host of the time service.</summary>
    public string timeServiceHost = "";

    public static OnlineSettings Current => Load<OnlineSettings>(AssetName) ?? new OnlineSettings();
}

/// <summary>
/// The connectivity probe beside the application service: on request it checks the device's reachability,
/// then asks the IP echo service for the public address, reporting <see cref="InternetConnectionState.Pending"/>,
/// then Connected with the address or Disconnected through <see cref="onChangeConnectionState"/>. One request
/// at a time; it is abandoned after 10 s of game time (stalled while the time scale is 0).
/// </summary>
/// <remarks>A reply that cannot be read, or whose "ip" is not an IP address, counts as Disconnected and frees the monitor.</remarks>
public sealed class InternetConnectionMonitor : Behaviour
{
    public const float TimeoutSeconds = 10f;

    public InternetConnectionState InternetConnectionState { get; private set; } = InternetConnectionState.Disconnected;

    public Action<InternetConnectionState, string?>? onChangeConnectionState;

    private Routine? requestRoutine;

    public string IPApiUrl => OnlineSettings.Current.ipEchoHost + "?format=json";

    // A routine that ended inside StartRoutine (a request that failed at once) is finished, not running.
    public bool IsRequesting => requestRoutine is { IsRunning: true };

    public void Initialize() { }

    public bool HasInternetReachability() => Application.InternetReachability != NetworkReachability.NotReachable;

    public void CheckInternetConnection()
    {
        if (!HasInternetReachability())
        {
            Raise(InternetConnectionState.Disconnected, null);
            return;
        }
        if (!IsRequesting) requestRoutine = StartRoutine(GetServerIPCoroutine());
    }

    public void SetConnectionState(InternetConnectionState state, string? ip)
    {
        if (state == InternetConnectionState.Connected) Log.Info("InternetConnectionState.Connected");
    }

    private void Raise(InternetConnectionState state, string? ip)
    {
        if (onChangeConnectionState != null) onChangeConnectionState(state, ip);
    }

    private IEnumerator GetServerIPCoroutine()
    {
        var request = WebRequest.Get(IPApiUrl);
        Log.Info("Sending ip request...");
        request.Send();
        Raise(InternetConnectionState.Pending, null);
        var start = Time.GameTime;
        while (true)
        {
            if (request.IsDone)
            {
                requestRoutine = null;
                if (request.Result == WebRequestResult.Success)
                {
                    var ip = ReadIp(request.Text);
                    request.Dispose();
                    if (ip != null) Raise(InternetConnectionState.Connected, ip);
                    else
                    {
                        Log.Warning("[InternetConnectionMonitor] The IP reply has no valid \"ip\": treated as disconnected.");
                        Raise(InternetConnectionState.Disconnected, null);
                    }
                }
                else
                {
                    Log.Error("Failed to get ip: " + request.Error);
                    request.Dispose();
                    Raise(InternetConnectionState.Disconnected, null);
                }
                yield break;
            }
            if (Time.GameTime - start >= TimeoutSeconds)
            {
                Log.Error("Request ip timed out.");
                Raise(InternetConnectionState.Disconnected, null);
                request.Dispose();
                requestRoutine = null;
                yield break;
            }
            yield return null;
        }
    }

    private static string? ReadIp(string body)
    {
        try
        {
            var reply = JsonConvert.DeserializeObject<IPApiResponse>(body);
            return reply?.ip != null && IPAddress.TryParse(reply.ip, out _) ? reply.ip : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    protected override void OnDestroy() => onChangeConnectionState -= SetConnectionState;
}

/// <summary>
/// Drives the no-internet overlay: when asked to check while the device has no reachability it pops the
/// overlay in and keeps it up until reachability returns. Every enabled controller answers the shared
/// check request (raised when a scene is added); each also checks once before its first frame.
/// </summary>
public sealed class InternetConnectController : Behaviour
{
    public GameObject? _noConnectionObject;

    public static event Action? OnCheckInternet;

    static InternetConnectController() => EngineRuntime.RegisterStaticReset(() => OnCheckInternet = null);

    public static void CheckInternetConnection() => OnCheckInternet?.Invoke();

    /// <summary>True when the device reports the network as not reachable.</summary>
    public static bool NoInternet => Application.InternetReachability == NetworkReachability.NotReachable;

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
        if (!NoInternet || _noConnectionObject == null) return;
        _noConnectionObject.SetActive(true);
        _noConnectionObject.Transform.TweenScale(1f, 0.4f).WithEase(Ease.OutBack).WithTarget(_noConnectionObject.Transform);
        CloseInternetConnectionPanelCR().Forget();
    }

    private async Task CloseInternetConnectionPanelCR()
    {
        var overlay = _noConnectionObject!;
        await GameTask.WaitUntil(() => !NoInternet);
        if (!overlay) return;
        await overlay.Transform.TweenScale(0.001f, 0.4f).WithEase(Ease.InBack).WithTarget(overlay.Transform);
        if (overlay) overlay.SetActive(false);
    }
}
