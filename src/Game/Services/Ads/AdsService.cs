/*
 * Links the game's requests for ads to the events of the ad simulator module. A show request
 * starts a routine that polls once per frame for a ready ad and then asks the module to show it;
 * the outcome comes back later through the event handlers, which run the callbacks kept in fields.
 * Those fields hold one slot per ad format, not one per request, so overlapping requests share
 * them. The ad identifiers must be set before Initialize runs, since it decides there whether ads
 * are on, and DeInitialize must undo each subscription it makes.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Ads;
using Game.Framework;

namespace Game.Services;

/// <summary>
/// The game's side of the ad mediation. At registration it subscribes to the rewarded callbacks (and the
/// interstitial ones when interstitials are on) and asks for the first rewarded ad; from then on it keeps
/// one rewarded ad loaded by asking again after every display, failed display, close and reward (never
/// after a failed load). Shows wait frame by frame until an ad is ready. The revenue of every rewarded ad
/// becomes an "Ad_Revenue" analytics event.
/// </summary>
/// <remarks>
/// Kept as the game has always behaved, and pinned by tests: the rewarded close callback is never cleared
/// (it runs on every later close until a show replaces it); two shows waiting at once both get the single
/// reward; interstitial completions run on display, not on close. Without its ad identifiers the service
/// logs an error and leaves ads off.
/// </remarks>
public sealed class AdsService : ServiceScopeBase<AdsService>
{
    /// <summary>
    /// Source of the unit ids used below; null when Initialize runs means ads are switched off.
    /// </summary>
    public AdsData? adsDataAndroid;
    public AdsData? adsDataIOS;
    public bool m_ShowBanner;
    public bool m_ShowInterstitial = true;
    /// <summary>
    /// Read in Initialize: turns on the creative debugger and opens the mediation debugger once the
    /// SDK reports it is initialized.
    /// </summary>
    public bool m_isTest;

    /// <summary>Run when a rewarded ad has loaded (a plain field: others combine handlers into it).</summary>
    public Action? OnRewardedAdLoaded;

    private InterstitialCounter? interstitialCounter;
    /// <summary>
    /// Filled just before an ad is shown and emptied by its reward event or by the first step of
    /// the next show routine.
    /// </summary>
    private Action? rewardedAction;
    private Action? cancelRewardedAction;
    private Action? interstitialCompletedAction;
    /// <summary>
    /// Label of the rewarded ad being shown. The revenue event reads it and then clears it, so it
    /// has to be set before the show call.
    /// </summary>
    private string? rewardedType;
    private GameProgressionService? gameProgressionService;
    private PlayerActivityTrackerService? activityTracker;
    /// <summary>
    /// Set only by Initialize and not reset afterwards. Rewarded loads then return early, and a
    /// rewarded show keeps waiting in its routine.
    /// </summary>
    private bool adsOff;

    private static AdSimulator Sdk => EngineRuntime.Require().GetModule<AdSimulator>();

    private string adsKey => adsDataAndroid?.AdsKey ?? "";
    private string bannerAdUnitId => adsDataAndroid?.BannerKey ?? "";
    private string interstitialAdUnitId => adsDataAndroid?.IntersitialKey ?? "";
    private string rewardedAdUnitId => adsDataAndroid?.RewardedKey ?? "";
    private string appOpenAdUnitId => adsDataAndroid?.AppOpenKey ?? "";

    public InterstitialCounter? InterstitialCounter => interstitialCounter;
    public string? RewardedType => rewardedType;
    public bool AdsOff => adsOff;

    /// <summary>
    /// A service that is not found leaves the field null, so the lookup is tried again on the next
    /// access; a found one is cached.
    /// </summary>
    private GameProgressionService? GameProgression => gameProgressionService ??= ServiceProvider.GetService<GameProgressionService>();
    private PlayerActivityTrackerService? ActivityTracker => activityTracker ??= ServiceProvider.GetService<PlayerActivityTrackerService>();

    public override void Initialize()
    {
        base.Initialize();
        // May be null when the object has no such component, hence the null checks at its uses;
        // ShowInterstitialAds then completes at once without an ad.
        interstitialCounter = GetComponent<InterstitialCounter>();
        if (adsDataAndroid == null)
        {
            adsOff = true;
            Log.Error("[AdsService] No ad identifiers are set: ads stay off.");
            return;
        }

        var sdk = Sdk;
        sdk.SetCreativeDebuggerEnabled(m_isTest);
        sdk.OnSdkInitializedEvent += BannerAdsSetup;
        if (m_isTest) sdk.OnSdkInitializedEvent += OpenMediationDebugger;

        var rewarded = sdk.Rewarded;
        rewarded.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
        rewarded.OnAdLoadFailedEvent += OnRewardedAdLoadFailedEvent;
        rewarded.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        rewarded.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
        rewarded.OnAdClickedEvent += OnRewardedAdClickedEvent;
        rewarded.OnAdHiddenEvent += OnRewardedAdHiddenEvent;
        rewarded.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        rewarded.OnAdRevenuePaidEvent += OnRewardedAdRevenuePaidEvent;
        // Asked for after the handlers are attached, so a result raised during the call itself is
        // still heard.
        LoadRewardedAd();

        // The flag has to be set before Initialize: turning it on later neither attaches these
        // handlers nor registers the unit.
        if (m_ShowInterstitial)
        {
            var inter = sdk.Interstitial;
            inter.OnAdLoadedEvent += OnInterstitialLoadedEvent;
            inter.OnAdLoadFailedEvent += OnInterstitialLoadFailedEvent;
            inter.OnAdDisplayedEvent += OnInterstitialDisplayedEvent;
            inter.OnAdDisplayFailedEvent += OnInterstitialAdFailedToDisplayEvent;
            inter.OnAdClickedEvent += OnInterstitialClickedEvent;
            inter.OnAdHiddenEvent += OnInterstitialHiddenEvent;
            inter.OnAdRevenuePaidEvent += OnInterstitialRevenuePaidEvent;
            // The mediation keeps interstitials loaded by itself once it knows the unit.
            sdk.RegisterInterstitialUnit(interstitialAdUnitId);
        }
        sdk.Interstitial.OnAdRevenuePaidEvent += SendRevenueData;
        sdk.Rewarded.OnAdRevenuePaidEvent += SendRevenueData;
    }

    public override void DeInitialize()
    {
        base.DeInitialize();
        // A lenient lookup, unlike the Sdk property: at teardown the runtime or the module may
        // already be gone, and then there is nothing to detach from.
        var sdk = EngineRuntime.Current?.FindModule<AdSimulator>();
        if (sdk == null) return;
        // Removing a handler that was not added does nothing, so the list needs no tests for
        // m_isTest, m_ShowInterstitial or adsOff. A handler added in Initialize must be removed
        // here too, or the module keeps calling this service after it has ended.
        sdk.OnSdkInitializedEvent -= BannerAdsSetup;
        sdk.OnSdkInitializedEvent -= OpenMediationDebugger;
        var rewarded = sdk.Rewarded;
        rewarded.OnAdLoadedEvent -= OnRewardedAdLoadedEvent;
        rewarded.OnAdLoadFailedEvent -= OnRewardedAdLoadFailedEvent;
        rewarded.OnAdDisplayedEvent -= OnRewardedAdDisplayedEvent;
        rewarded.OnAdDisplayFailedEvent -= OnRewardedAdFailedToDisplayEvent;
        rewarded.OnAdClickedEvent -= OnRewardedAdClickedEvent;
        rewarded.OnAdHiddenEvent -= OnRewardedAdHiddenEvent;
        rewarded.OnAdReceivedRewardEvent -= OnRewardedAdReceivedRewardEvent;
        rewarded.OnAdRevenuePaidEvent -= OnRewardedAdRevenuePaidEvent;
        rewarded.OnAdRevenuePaidEvent -= SendRevenueData;
        var inter = sdk.Interstitial;
        inter.OnAdLoadedEvent -= OnInterstitialLoadedEvent;
        inter.OnAdLoadFailedEvent -= OnInterstitialLoadFailedEvent;
        inter.OnAdDisplayedEvent -= OnInterstitialDisplayedEvent;
        inter.OnAdDisplayFailedEvent -= OnInterstitialAdFailedToDisplayEvent;
        inter.OnAdClickedEvent -= OnInterstitialClickedEvent;
        inter.OnAdHiddenEvent -= OnInterstitialHiddenEvent;
        inter.OnAdRevenuePaidEvent -= OnInterstitialRevenuePaidEvent;
        inter.OnAdRevenuePaidEvent -= SendRevenueData;
    }

    private void OpenMediationDebugger() => Sdk.ShowMediationDebugger();

    // ---- loading ----

    public void LoadRewardedAd()
    {
        // The readiness test lets several callbacks of one ad ask in turn: once an ad is loaded,
        // further requests end here.
        if (adsOff || Sdk.IsRewardedAdReady(rewardedAdUnitId)) return;
        Log.Info("LoadRewardedAd-1");
        Sdk.LoadRewardedAd(rewardedAdUnitId);
    }

    /// <summary>A load asked for from outside (the lost-connection popup's retry), with no readiness test.</summary>
    public void LoadAddExternal()
    {
        Log.Info("LoadRewardedAd-2");
        if (adsOff) return;
        Sdk.LoadRewardedAd(rewardedAdUnitId);
    }

    // ---- showing ----

    public void ShowRewardedAds(Action? action, Action? cancelAction, string _rewardedType)
    {
        StartRoutine(ShowRewardCR(action, _rewardedType));
        // A null cancelAction keeps the callback of an earlier call, and ShowRewarded does not
        // touch it either, so the next close runs the last one that was set.
        if (cancelAction != null) cancelRewardedAction = cancelAction;
    }

    public void ForceShowRewardedAds(Action? action, Action? cancelAction, string _rewardedType) =>
        ShowRewardedAds(action, cancelAction, _rewardedType);

    public void ShowRewarded(Action? action, string _rewardedType) => StartRoutine(ShowRewardCR(action, _rewardedType));

    public void ShowInterstitialAds(Action? completedAction)
    {
        // Without a ready counter the completion runs inside this call, so callers can go on at
        // once. Calling ShowInterstitial directly skips this pacing test.
        if (interstitialCounter != null && interstitialCounter.isReadyShow && m_ShowInterstitial) ShowInterstitial(completedAction);
        else completedAction?.Invoke();
    }

    public void ShowInterstitial(Action? completed)
    {
        // Combined before the wait: if A and B are both requested before an ad appears, the first
        // display runs A and then B, and a second display finds nothing left.
        interstitialCompletedAction += completed;
        StartRoutine(ShowInterstitialCR());
    }

    private IEnumerator ShowRewardCR(Action? action, string type)
    {
        // Cleared before the wait but filled after it, so an action left from an earlier show
        // cannot be paid by this one.
        rewardedAction = null;
        while (adsOff || !Sdk.IsRewardedAdReady(rewardedAdUnitId)) yield return null;
        // AddCounter resets the counter to its limit when the sum passes it: with a limit of 30,
        // 20 plus 15 gives 35 and ends at 30.
        interstitialCounter?.AddCounter(SettingsConfiguration.GameSettings?.InterAddCounterAfterRV ?? 0);
        // Label and action are stored before the show call, because its events may read them as
        // soon as it is made.
        rewardedType = type;
        rewardedAction += action;
        Sdk.ShowRewardedAd(rewardedAdUnitId);
    }

    private IEnumerator ShowInterstitialCR()
    {
        while (!Sdk.IsInterstitialReady(interstitialAdUnitId)) yield return null;
        Sdk.ShowInterstitial(interstitialAdUnitId);
        interstitialCounter?.ResetCounter();
    }

    public void DestroyBanner()
    {
        if (m_ShowBanner) Log.Info("[AdsService] banner " + bannerAdUnitId + " removed (no banner is shown in this build)");
    }

    /// <summary>
    /// Fixed nine decimals with a dot and no exponent, whatever the device culture: 0.000015 gives
    /// "0.000015000".
    /// </summary>
    public static string FormatDouble(double value) => value.ToString("0.000000000", CultureInfo.InvariantCulture).Replace(',', '.');

    // Members the mediation calls or the game keeps for later, with no effect here.
    public void InitializeSDK() { }
    public void SetEventBanner() { }
    public void SetBannerVisibility(bool visible) { }
    public void LoadInterstitial() { }
    private void BannerAdsSetup() { }
    /// <summary>
    /// Subscribed beside OnRewardedAdRevenuePaidEvent, which already sends the rewarded revenue;
    /// sending it here as well would report one payment twice.
    /// </summary>
    private void SendRevenueData(string adUnit, AdSimInfo info) { }

    // ---- rewarded callbacks ----

    private void OnRewardedAdLoadedEvent(string adUnit, AdSimInfo info)
    {
        OnRewardedAdLoaded?.Invoke();
        Log.Info("OnRewardedAdLoadedEvent");
    }

    /// <summary>
    /// Only logs. Unless a later display, close or reward event asks again, the next load has to
    /// come from outside, for example through LoadAddExternal.
    /// </summary>
    private void OnRewardedAdLoadFailedEvent(string adUnit, AdSimError error)
    {
        Log.Info("OnRewardedAdLoadFailedEvent");
        Log.Info(error.ToString());
    }

    private void OnRewardedAdDisplayedEvent(string adUnit, AdSimInfo info)
    {
        // Asks while the current ad is still on screen, so the next one has that time to load.
        LoadRewardedAd();
        Log.Info("LoadRewardedAd-3");
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnit, AdSimError error, AdSimInfo info)
    {
        LoadRewardedAd();
        Log.Info("LoadRewardedAd-4");
    }

    private void OnRewardedAdClickedEvent(string adUnit, AdSimInfo info) { }

    /// <summary>
    /// Also runs after an ad that paid its reward, so the cancel callback must cope with
    /// rewardedAction having run for the same ad. The counter goes back to its full value, which
    /// replaces what ShowRewardCR added.
    /// </summary>
    private void OnRewardedAdHiddenEvent(string adUnit, AdSimInfo info)
    {
        interstitialCounter?.ResetCounter();
        cancelRewardedAction?.Invoke();
        LoadRewardedAd();
        Log.Info("LoadRewardedAd-5");
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnit, AdSimReward reward, AdSimInfo info)
    {
        var action = rewardedAction;
        action?.Invoke();
        // Emptied so that a repeated reward event without a new show pays nothing.
        rewardedAction = null;
        LoadRewardedAd();
    }

    /// <summary>
    /// Sends the payment with the level, ad type and activity day current at this moment. The level
    /// name is empty when the level data or the progression service is missing. The day counts
    /// whole 24-hour periods, so 47 hours after the first start gives 1; a missing tracker gives 0,
    /// the same as the first day.
    /// </summary>
    private void OnRewardedAdRevenuePaidEvent(string adUnit, AdSimInfo info)
    {
        var progression = GameProgression;
        var levels = DataBaseManager.AssetDataBase?.LevelDataContainer;
        var levelName = levels != null && progression != null ? levels.GetLevelByIndex(progression.CurrentLevelNumber).LevelName : "";
        var day = ActivityTracker?.CurrentActivityDay ?? 0;
        new RemoteEventAdRevenue(new AdInfo(info.NetworkName, info.Revenue, info.Placement, info.AdUnitIdentifier),
            rewardedType ?? "", levelName ?? "", day).SendEvent();
        // Cleared so that a later payment is not filed under this ad's type.
        rewardedType = null;
    }

    // ---- interstitial callbacks ----

    private void OnInterstitialLoadedEvent(string adUnit, AdSimInfo info) { }

    private void OnInterstitialLoadFailedEvent(string adUnit, AdSimError error)
    {
        if (m_ShowInterstitial) Log.Info("OnInterstitialLoadFailedEvent");
    }

    private void OnInterstitialDisplayedEvent(string adUnit, AdSimInfo info)
    {
        var completed = interstitialCompletedAction;
        // Emptied before the call, so a completion that requests another interstitial is kept for
        // the next ad instead of being wiped here.
        interstitialCompletedAction = null;
        completed?.Invoke();
        Log.Info("OnInterstitialDisplayedEvent");
    }

    private void OnInterstitialAdFailedToDisplayEvent(string adUnit, AdSimError error, AdSimInfo info)
    {
        if (m_ShowInterstitial) Log.Info("OnInterstitialAdFailedToDisplayEvent");
    }

    private void OnInterstitialClickedEvent(string adUnit, AdSimInfo info) { }

    private void OnInterstitialHiddenEvent(string adUnit, AdSimInfo info)
    {
        // Usually null, since the display event has already taken the completions. It still holds
        // those requested while the ad was on screen, or all of them if no display event came.
        var completed = interstitialCompletedAction;
        interstitialCompletedAction = null;
        completed?.Invoke();
        // ShowInterstitialCR already reset the counter when it showed the ad; repeating it here
        // starts the pacing from full at the close.
        interstitialCounter?.ResetCounter();
        Log.Info("OnInterstitialHiddenEvent");
    }

    private void OnInterstitialRevenuePaidEvent(string adUnit, AdSimInfo info) { }
}
