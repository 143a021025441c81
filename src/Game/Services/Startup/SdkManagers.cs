using System.Globalization;
using Engine;
using Engine.Persistence;
using Game.Framework;

namespace Game.Services;

/// <summary>
/// Starts the analytics layer when the app starts: checks its dependencies, takes its app, switches
/// collection on and logs the day-0, day-1 and day-2 playtime events from a first-open time of its own
/// ("first_open_time", plain text in the store, not JSON). The game's other events are sent whether or
/// not this start-up has finished.
/// </summary>
public sealed class AnalyticsSdkManager : Behaviour
{
    public const string FirstOpenTimeKey = "first_open_time";

    /// <summary>The current UTC time (a setting so a test can stand the clock anywhere).</summary>
    public Func<DateTime> utcNow = () => DateTime.UtcNow;

    /// <summary>The analytics layer's app, once its dependencies are available.</summary>
    public AnalyticsApp? app;

    private static AnalyticsRecorder Backend => EngineRuntime.Require().GetModule<AnalyticsRecorder>();

    protected override void Start() => StartUp().Forget();

    private async Task StartUp()
    {
        var status = await Backend.CheckAndFixDependenciesAsync();
        if (this == null) return;
        if (status != AnalyticsDependencyStatus.Available)
        {
            Log.Error("[AnalyticsSdkManager] Could not resolve all analytics dependencies: " + status);
            return;
        }
        app = Backend.DefaultApp;
        Log.Info("[AnalyticsSdkManager] Analytics app is available.");
        Backend.SetAnalyticsCollectionEnabled(true);

        if (PersistentStore.Current.HasKey(FirstOpenTimeKey))
        {
            CheckAndLogDay1Playtime();
        }
        else
        {
            // The invariant round-trip form reads back the same on any machine, whatever its locale.
            PersistentStore.Current.SetString(FirstOpenTimeKey, utcNow().ToString("o", CultureInfo.InvariantCulture));
            LogDay0PlaytimeEvent();
        }
    }

    public void LogDay0PlaytimeEvent() => Backend.LogEvent("D0_Playtime");

    public void CheckAndLogDay1Playtime()
    {
        var text = PersistentStore.Current.GetString(FirstOpenTimeKey);
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var firstOpen))
        {
            Log.Warning("[AnalyticsSdkManager] The stored first open time '" + text + "' cannot be read; no playtime event this start.");
            return;
        }
        var hours = (utcNow() - firstOpen.ToUniversalTime()).TotalHours;
        if (hours >= 24 && hours < 48) Backend.LogEvent("D1_Playtime");
        else if (hours >= 48 && hours < 72) Backend.LogEvent("D2_Playtime");
    }

    /// <summary>Reports a rewarded ad's revenue as "ad_revenue" (nothing calls it).</summary>
    public static void AddRewardRevenue(double revenue, string adNetwork, string rewardType, string currency) =>
        EngineRuntime.Require().GetModule<AnalyticsRecorder>().LogEvent("ad_revenue",
            AnalyticsParameter.Text("Rewarded: ", rewardType),
            AnalyticsParameter.Text("ad_network", adNetwork),
            AnalyticsParameter.Floating("ad_revenue", revenue),
            AnalyticsParameter.Text("currency", currency));

    /// <summary>Reports an interstitial's revenue as "ad_revenue" (nothing calls it).</summary>
    public static void AddInterstitialRevenueEvent(double revenue, string adNetwork, string currency) =>
        EngineRuntime.Require().GetModule<AnalyticsRecorder>().LogEvent("ad_revenue",
            AnalyticsParameter.Text("Interstitial", ""),
            AnalyticsParameter.Text("ad_network", adNetwork),
            AnalyticsParameter.Floating("ad_revenue", revenue),
            AnalyticsParameter.Text("currency", currency));
}

/// <summary>
/// Starts the social layer and records app activations: once its initialisation completes (or at once
/// when it already is initialised), and again on every resume from then on.
/// </summary>
public sealed class SocialSdkManager : MonoSingleton<SocialSdkManager>
{
    public bool IsActive { get; private set; }

    private static SocialBackend Backend => EngineRuntime.Require().GetModule<SocialBackend>();

    protected override void Start() => InitSdk();

    public void InitSdk()
    {
        if (Backend.IsInitialized)
        {
            ActivateSdkApp();
            return;
        }
        Backend.Init(() =>
        {
            if (this == null) return;
            ActivateSdkApp();
            Log.Info("[SocialSdkManager] Social layer initialised.");
        }, _ => Log.Error("[SocialSdkManager] Social layer failed to initialise."));
    }

    public void ActivateSdkApp()
    {
        Backend.ActivateApp();
        IsActive = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && IsActive) Backend.ActivateApp();
    }
}

/// <summary>The platform games-service hook: nothing to do on this platform.</summary>
public sealed class GooglePlayManager : Behaviour
{
    protected override void Start() { }

    public void SignInWithGooglePlay() { }
}

/// <summary>The tracking-permission request: nothing to ask for on this platform.</summary>
public sealed class AttPermissionRequest : Behaviour
{
}
