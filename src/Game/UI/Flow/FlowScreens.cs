using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Economy;
using Game.Framework;
using Game.Presentation;

namespace Game.UI;

/// <summary>The loading overlay the scene service shows while a scene loads; always drawn on top.</summary>
public sealed class UILoadingPanel : BasePanel, ILoadingScreen
{
    public ProgressBar? progressBar { get; private set; }

    public override void PreOpen()
    {
        base.PreOpen();
        Transform.SetAsLastSibling();
        progressBar = GetComponentInChildren<ProgressBar>();
    }

    public override void PostClose()
    {
        base.PostClose();
        Transform.SetAsLastSibling();
    }

    void ILoadingScreen.OpenLoading() => Open();
    void ILoadingScreen.CloseLoading() => Close();
}

/// <summary>
/// What the win and lose screens share: they show the level's reward and, on their button, pay it into the
/// screen's own wallet widget in ten flying coins, then reload the game 2 s after the last one lands.
/// </summary>
/// <remarks>
/// The shown reward is the paid reward: each coin pays a tenth and the last also pays the remainder. The
/// payout is captured as soon as the last coin lands, so the reload (which loads the stored snapshot) keeps
/// it. The button is unusable from the tap, so one showing pays once.
/// </remarks>
public abstract class RewardScreen : BasePanel
{
    public const int CoinCount = 10;
    public const float CoinFlightDuration = 0.5f;
    public const float ReloadDelay = 2f;

    public Text? currencyAmountText;
    public Text? levelText;

    private CurrencyService? currencyService;
    private HapticService? hapticService;
    private GameProgressionService? gameProgressionService;
    protected SceneLevelHolder? sceneLevelHolder;
    protected UICurrencyPanel? currencyPanel;
    protected CurrencyHandler? currencyHandler;
    private int coinsLanded;
    private int payout;

    protected abstract Button? ActionButton { get; }
    protected abstract int Reward(LevelConfigurationData level);
    protected abstract HapticPreset ArrivalHaptic { get; }

    protected CurrencyService? CurrencyService => currencyService ??= ServiceProvider.GetService<CurrencyService>();
    protected HapticService? HapticService => hapticService ??= ServiceProvider.GetService<HapticService>();
    protected GameProgressionService? GameProgressionService => gameProgressionService ??= ServiceProvider.GetService<GameProgressionService>();

    /// <summary>The screen's own wallet widget (bound for the screen's whole life).</summary>
    public UICurrencyPanel? CurrencyPanel => currencyPanel;

    public int CurrentReward => sceneLevelHolder?.CurrentLevelConfigurationData is { } level ? Reward(level) : 0;

    public override void Initialize()
    {
        base.Initialize();
        currencyPanel = GetComponentInChildren<UICurrencyPanel>();
        if (currencyPanel == null) return;
        currencyPanel.Initialize();
        var data = currencyPanel.CachedCurrencyData;
        currencyHandler = data != null ? CurrencyService?.GetHandler(data.CurrencyType) : null;
    }

    protected override void OnDestroy()
    {
        currencyPanel?.Deinitialize();
        base.OnDestroy();
    }

    public override void PreOpen()
    {
        base.PreOpen();
        ActionButton?.OnClick.AddListener(OnButton);
        sceneLevelHolder = GameProgressionService?.CurrentLevelHolder as SceneLevelHolder;
        if (ActionButton != null) ActionButton.Interactable = true;
        SetInfoPanel();
    }

    public override void PreClose()
    {
        base.PreClose();
        ActionButton?.OnClick.RemoveListener(OnButton);
    }

    public void SetInfoPanel()
    {
        if (currencyAmountText != null) currencyAmountText.Value = CurrentReward.ToString(CultureInfo.InvariantCulture);
        if (levelText != null) levelText.Value = sceneLevelHolder?.CurrentLevelConfigurationData?.LevelName ?? "";
    }

    private void OnButton()
    {
        if (ActionButton != null && !ActionButton.Interactable) return;
        if (ActionButton != null) ActionButton.Interactable = false;
        payout = CurrentReward;
        coinsLanded = 0;
        var perCoin = payout / CoinCount;
        var template = currencyPanel?.CachedCurrencyData?.FlowObject;
        var start = currencyAmountText != null ? new Vector3(currencyAmountText.RectTransform.WorldCenter, 0f) : Transform.Position;
        var target = currencyPanel?.FlyTarget is { } fly ? new Vector3(fly.WorldCenter, 0f) : Transform.Position;
        if (template == null)
        {
            // Nothing to fly: pay the whole reward and go on.
            AddPrice(payout);
            LoadScene();
            return;
        }
        CollectableFlow.ScatterAndStartFlow(Transform, template, CoinCount, start, target, CoinFlightDuration, Ease.InBack, () =>
        {
            coinsLanded++;
            AddPrice(coinsLanded == CoinCount ? payout - perCoin * (CoinCount - 1) : perCoin);
        }, LoadScene);
    }

    /// <summary>Adds to the screen's wallet (its widget counts up and bounces) with this screen's haptic.</summary>
    public void AddPrice(int amount)
    {
        currencyHandler?.Add(amount);
        HapticService?.PlayPreset(ArrivalHaptic);
    }

    /// <summary>Keeps the payout in the snapshot, then reloads the game 2 s later and closes.</summary>
    public void LoadScene()
    {
        SaveService.Capture();
        DelayMethod.DelayConstTime(this, () =>
        {
            GameProgressionService?.LoadGameScene();
            Close();
        }, ReloadDelay);
    }
}

/// <summary>The win screen: the level's win reward.</summary>
public sealed class WinGamePanel : RewardScreen
{
    public Button? clickContinueButton;

    protected override Button? ActionButton => clickContinueButton;
    protected override int Reward(LevelConfigurationData level) => level.WinPrice;
    protected override HapticPreset ArrivalHaptic => HapticPreset.LightImpact;

    public void ClickContinue() => clickContinueButton?.OnClick.Invoke();
}

/// <summary>The lose screen: the level's consolation reward and its message line.</summary>
public sealed class LoseGamePanel : RewardScreen
{
    public Button? retryLevel;
    public Text? messageText;

    protected override Button? ActionButton => retryLevel;
    protected override int Reward(LevelConfigurationData level) => level.FailPrice;
    protected override HapticPreset ArrivalHaptic => HapticPreset.SoftImpact;

    public void SetLoseGamePanelMassage(string msg)
    {
        if (messageText != null) messageText.Value = msg;
    }

    public void ClickRetryButton() => retryLevel?.OnClick.Invoke();
}

/// <summary>A start screen (no component opens it in this game).</summary>
public sealed class MetaPanel : BasePanel
{
    public Button? startVutton;
    private PopupService? popupService;

    public PopupService? PopupService => popupService ??= ServiceProvider.GetService<PopupService>();

    public override void PreOpen()
    {
        base.PreOpen();
        startVutton?.OnClick.AddListener(ClickStartButton);
    }

    public override void PreClose()
    {
        base.PreClose();
        startVutton?.OnClick.RemoveListener(ClickStartButton);
    }

    public void ClickStartButton() => ServiceProvider.GetService<GameService>()?.StartGame();
}

/// <summary>A level-start screen (no component opens it in this game).</summary>
public sealed class ProgressionPanel : BasePanel
{
    public Button? startButton;
    private GameService? gameService;
    private SceneService? sceneService;
    private GameProgressionService? gameProgressionService;
    private Game.Services.DailyRewardService? dailyRewardService;

    private GameService? GameService => gameService ??= ServiceProvider.GetService<GameService>();
    public SceneService? SceneService => sceneService ??= ServiceProvider.GetService<SceneService>();
    private GameProgressionService? GameProgressionService => gameProgressionService ??= ServiceProvider.GetService<GameProgressionService>();
    /// <summary>Looked up for the daily reward this screen will offer; nothing reads it yet.</summary>
    public Game.Services.DailyRewardService? DailyRewardService => dailyRewardService ??= ServiceProvider.GetService<Game.Services.DailyRewardService>();

    public override void PreOpen()
    {
        base.PreOpen();
        startButton?.OnClick.AddListener(OnClikcStartButton);
    }

    public override void PostClose()
    {
        base.PostClose();
        startButton?.OnClick.RemoveListener(OnClikcStartButton);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        startButton?.OnClick.RemoveListener(OnClikcStartButton);
    }

    public void OnClikcStartButton()
    {
        var progression = GameProgressionService;
        if (progression?.CurrentLevel is { } level) progression.LoadLevel(level);
        GameService?.StartGame();
    }
}

/// <summary>A level-complete screen with particles (no component opens it in this game).</summary>
public sealed class LevelCompletedPanel : BasePanel
{
    public List<Engine.Particles.ParticleSystem> particleSystems = new();
    private MenuService? menuService;
    private Game.Presentation.SFXService? sFXService;

    public MenuService? MenuService => menuService ??= ServiceProvider.GetService<MenuService>();
    public Game.Presentation.SFXService? SfxService => sFXService ??= ServiceProvider.GetService<Game.Presentation.SFXService>();
}
