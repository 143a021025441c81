using Engine;
using Game.Framework;

namespace Game.Services;

/// <summary>One platform's ad identifiers: the mediation key and the ad unit of each format.</summary>
public sealed class AdsData : DataAsset
{
    public const string AndroidAssetName = "AdsData/AdsKeyDataAndroid";
    public const string IosAssetName = "AdsData/AdsKeyDataIOS";

    public string _adsKey = "";
    public string _bannerKey = "";
    public string _intersitialKey = "";
    public string _rewardedKey = "";
    public string _appOpenKey = "";

    public string AdsKey => _adsKey;
    public string BannerKey => _bannerKey;
    public string IntersitialKey => _intersitialKey;
    public string RewardedKey => _rewardedKey;
    public string AppOpenKey => _appOpenKey;
}

/// <summary>
/// Interstitial pacing: whether an interstitial may be shown. The counter moves only through
/// <see cref="AddCounter"/> and <see cref="ResetCounter"/>; nothing counts it down or makes
/// <see cref="isReadyShow"/> true, so every interstitial request completes without an ad.
/// </summary>
public sealed class InterstitialCounter : Behaviour
{
    private float _interstitialCounter;
    private float _delayFirstOpenTime;
    public bool stopCounter;

    public bool isReadyShow { get; set; }

    public float Counter => _interstitialCounter;

    private static float CounterSeconds => SettingsConfiguration.GameSettings?.InterstitialCounterSec ?? 0f;

    protected override void Start() => _delayFirstOpenTime = SettingsConfiguration.GameSettings?.FirstInterDelay ?? 0;

    public void ResetCounter()
    {
        isReadyShow = false;
        _interstitialCounter = CounterSeconds;
    }

    public void AddCounter(int value)
    {
        _interstitialCounter += value;
        if (_interstitialCounter > CounterSeconds) ResetCounter();
    }

    public void StopCounter(bool state) => stopCounter = state;
}

/// <summary>A second ad service shell: it registers like every service and does nothing the game uses.</summary>
public sealed class AdsManager : ServiceScopeBase<AdsManager>
{
    public AdsData? adsDataAndroid;
    public AdsData? adsDataIOS;
    public bool m_ShowBanner;
    public bool m_ShowInterstitial = true;
    public bool m_isTest;

    public static event Action? OnAppOpen;
    public static event Action? OnDestroyBanner;

    private GameProgressionService? gameProgressionService;
    private ApplicationService? applicationService;

    static AdsManager() => EngineRuntime.RegisterStaticReset(() => { OnAppOpen = null; OnDestroyBanner = null; });

    public AdsData? AdsDataAndroid => adsDataAndroid ??= DataAsset.Load<AdsData>(AdsData.AndroidAssetName);
    public AdsData? AdsDataIOS => adsDataIOS ??= DataAsset.Load<AdsData>(AdsData.IosAssetName);
    public GameProgressionService? GameProgressionService => gameProgressionService ??= ServiceProvider.GetService<GameProgressionService>();
    public ApplicationService? ApplicationService => applicationService ??= ServiceProvider.GetService<ApplicationService>();

    public static void ShowAppOpenAds() => OnAppOpen?.Invoke();
    public static void DestroyBannerAds() => OnDestroyBanner?.Invoke();
}
