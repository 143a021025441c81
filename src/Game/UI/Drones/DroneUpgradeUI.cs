using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Economy;
using Game.Framework;
using Game.Presentation;
using Game.Services;
using Game.Submarine;

namespace Game.UI;

/// <summary>
/// The HUD's drone button. While the HUD is open it is wired: a click sends the "Button_Click" event, then opens the
/// drone sheet when some drone stat can be upgraded now or was already bought, else a popup naming the player level
/// the first drone stat needs. Once the level's submarine exists its indicator pulses whenever a drone stat can be
/// upgraded, rechecked at every player level-up and every drone stat change. The HUD calls
/// <see cref="Initialize"/> when it opens and <see cref="Deinitialize"/> when it closes.
/// </summary>
public sealed class UIDroneUpgradeButton : Behaviour
{
    public const string ButtonName = "drone_upgrade_button";

    public Button? button;
    public Transform? upgradeAvailableIndicator;
    public float indicatorPunchAngle = 20f;
    public float indicatorPunchDuration = 0.5f;
    public float indicatorLoopInterval = 1f;
    private UIDroneUpgradePanel? dronePanel;
    private PopupService? popupService;
    private GameProgressionService? progressionService;
    private CharacterStatHandler? statHandler;
    private ExperienceHandler? experienceHandler;
    private Tween? indicatorTween;
    private Routine? setupRoutine;
    private bool indicatorWired;

    public bool IndicatorWired => indicatorWired;
    public bool IsPulsing => indicatorTween is { IsActive: true };
    public Tween? IndicatorTween => indicatorTween;

    public void Initialize()
    {
        dronePanel = ServiceProvider.GetService<UIService>()?.Get<InGamePanel>()?.DroneUpgradePanel;
        popupService = ServiceProvider.GetService<PopupService>();
        progressionService = ServiceProvider.GetService<GameProgressionService>();
        if (button != null)
        {
            // A second open of an open HUD must not leave two handlers.
            button.OnClick.RemoveListener(ClickButton);
            button.OnClick.AddListener(ClickButton);
        }
        if (setupRoutine == null && !indicatorWired) setupRoutine = StartRoutine(WireWhenPlayerExists());
    }

    public void Deinitialize()
    {
        button?.OnClick.RemoveListener(ClickButton);
        if (setupRoutine != null)
        {
            StopRoutine(setupRoutine);
            setupRoutine = null;
        }
        if (indicatorWired)
        {
            if (experienceHandler != null) experienceHandler.OnLevelUp -= OnUpgradeStateChanged;
            if (statHandler != null)
                foreach (var stat in statHandler.DroneStats) stat.OnStatUpgrade -= OnUpgradeStateChanged;
            indicatorWired = false;
        }
        StopIndicatorPulse();
    }

    private IEnumerator WireWhenPlayerExists()
    {
        while (Player()?.StatHandler == null) yield return null;
        setupRoutine = null;
        statHandler = Player()!.StatHandler;
        experienceHandler = ServiceProvider.GetService<ExperienceService>()?.Handler;
        if (experienceHandler != null) experienceHandler.OnLevelUp += OnUpgradeStateChanged;
        foreach (var stat in statHandler!.DroneStats) stat.OnStatUpgrade += OnUpgradeStateChanged;
        indicatorWired = true;
        RefreshIndicator();
    }

    private UBoatCharacter? Player() =>
        progressionService?.CurrentLevelHolder is SceneLevelHolder holder && holder.Player ? holder.Player : null;

    public void OnUpgradeStateChanged(int _) => RefreshIndicator();

    public void RefreshIndicator()
    {
        if (statHandler != null && statHandler.DroneStats.Any(statHandler.CanUpgradeDrone)) PlayIndicatorPulse();
        else StopIndicatorPulse();
    }

    public void PlayIndicatorPulse()
    {
        if (indicatorTween is { IsActive: true }) return;
        if (upgradeAvailableIndicator == null) return;
        var t = upgradeAvailableIndicator;
        t.LocalScale = System.Numerics.Vector3.One;
        t.LocalRotation = 0f;
        indicatorTween = Tweens.Sequence()
            .Append(t.TweenPunchRotation(indicatorPunchAngle, indicatorPunchDuration, 10, 1f))
            .AppendInterval(indicatorLoopInterval)
            .WithLoops(-1, LoopMode.Restart);
    }

    public void StopIndicatorPulse()
    {
        indicatorTween?.Kill();
        indicatorTween = null;
        if (upgradeAvailableIndicator == null) return;
        upgradeAvailableIndicator.LocalScale = System.Numerics.Vector3.One;
        upgradeAvailableIndicator.LocalRotation = 0f;
    }

    public void ClickButton()
    {
        new RemoteEventButtonClick(ButtonName).SendEvent();
        var handler = Player()?.StatHandler;
        if (handler == null) return;
        var drones = handler.DroneStats.ToList();
        // Both tests are made, as the sheet's rule reads: upgradable now, or bought before.
        var canUpgrade = drones.Any(handler.CanUpgradeDrone);
        var bought = drones.Any(s => handler.GetLevel(s) > 0);
        if (canUpgrade || bought)
        {
            dronePanel?.Open();
            return;
        }
        if (drones.Count == 0) return;
        var popup = popupService?.Create<DroneUpgradeLockedPopup>();
        if (popup == null) return;
        popup.Setup(handler.GetDroneRequiredLevel(drones[0]));
        popup.Open();
    }

    protected override void OnDestroy() => Deinitialize();
}

/// <summary>
/// The drone sheet: one row per drone stat. It slides in and out exactly like the upgrade sheet (same timings and
/// eases), builds its rows at the first open, and is no framework panel. Hidden below the screen until opened.
/// </summary>
public sealed class UIDroneUpgradePanel : SlidingSheet
{
    public Transform? contentTransform;
    public Template? statEntryPrefab;
    private bool _entriesCreated;
    public IEnumerable<DroneStatEntryUI> Rows => contentTransform != null ? contentTransform.GameObject.GetComponentsInChildren<DroneStatEntryUI>(true) : [];

    protected override void PrepareRows()
    {
        if (!_entriesCreated) CreateEntries();
    }

    private void CreateEntries()
    {
        var holder = ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder as SceneLevelHolder;
        var handler = holder != null && holder.Player ? holder.Player!.StatHandler : null;
        if (handler == null)
        {
            Log.Warning("[UIDroneUpgradePanel] There is no submarine with drone stats.");
            return;
        }
        if (statEntryPrefab == null || contentTransform == null)
        {
            Log.Error("[UIDroneUpgradePanel] The sheet has no row template or no content to put rows in.");
            return;
        }
        foreach (var stat in handler.DroneStats)
            statEntryPrefab.Instantiate(contentTransform).GetComponent<DroneStatEntryUI>()?.Setup(stat, handler);
        _entriesCreated = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        closeButton?.OnClick.RemoveListener(Close);
    }
}

/// <summary>
/// One row of the drone sheet: icon, name, level, "current>next", and one of three looks (max, active, inactive);
/// the price is the player level the next stat level needs. It refreshes on every change of its stat and every
/// player level-up, also while the sheet is hidden; it does not follow the wallet.
/// </summary>
public sealed class DroneStatEntryUI : Behaviour
{
    public Image? iconImage;
    public Text? statNameText;
    public Text? currentLevelText;
    public Text? valueBadgeText;
    public Button? levelUpButton;
    public GameObject? activeState;
    public GameObject? inactiveState;
    public GameObject? maxState;
    public Text? activeRequiredLevelText;
    public Text? inactiveRequiredLevelText;
    private UBoatStatData? statData;
    private CharacterStatHandler? _handler;
    private ExperienceHandler? experienceHandler;
    private SFXService? sfxService;

    public UBoatStatData? StatData => statData;

    public void Setup(UBoatStatData data, CharacterStatHandler handler)
    {
        statData = data;
        _handler = handler;
        experienceHandler = ServiceProvider.GetService<ExperienceService>()?.Handler;
        sfxService = ServiceProvider.GetService<SFXService>();
        if (iconImage != null && data.Icon != null) iconImage.Sprite = data.Icon;
        if (statNameText != null) statNameText.Value = data.StatName;
        levelUpButton?.OnClick.AddListener(OnLevelUpClicked);
        data.OnStatUpgrade += OnStatUpgraded;
        if (experienceHandler != null) experienceHandler.OnLevelUp += OnLevelUp;
        Refresh();
    }

    public void Refresh()
    {
        if (statData == null || _handler == null) return;
        var stat = statData;
        var level = _handler.GetLevel(stat);
        var current = _handler.GetCurrentValue(stat);
        SetText(currentLevelText, string.Format(CultureInfo.InvariantCulture, StatEntryUI.LevelFormat, level));
        bool can;
        if (_handler.IsStatMaxLevel(stat))
        {
            SetText(valueBadgeText, FormatValue(current));
            Show(maxState, true);
            Show(activeState, false);
            Show(inactiveState, false);
            can = false;
        }
        else
        {
            SetText(valueBadgeText, FormatValue(current) + ">" + FormatValue(stat.GetValueAtLevel(level + 1)));
            var required = string.Format(CultureInfo.InvariantCulture, StatEntryUI.LevelFormat, _handler.GetDroneRequiredLevel(stat));
            can = _handler.CanUpgradeDrone(stat);
            Show(maxState, false);
            Show(activeState, can);
            Show(inactiveState, !can);
            SetText(activeRequiredLevelText, required);
            SetText(inactiveRequiredLevelText, required);
        }
        if (levelUpButton != null) levelUpButton.Interactable = can;
    }

    /// <summary>A stat value as the rows show it: up to two decimals, invariant culture.</summary>
    public static string FormatValue(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    public void OnStatUpgraded(int _) => Refresh();
    public void OnLevelUp(int _) => Refresh();

    public void OnLevelUpClicked()
    {
        sfxService?.PlayOneShot(SfxKeyContainer.sfx_upgrade_button, 0f);
        if (statData != null) _handler?.Upgrade(statData, false);
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }

    protected override void OnDestroy()
    {
        if (statData != null) statData.OnStatUpgrade -= OnStatUpgraded;
        if (experienceHandler != null) experienceHandler.OnLevelUp -= OnLevelUp;
        levelUpButton?.OnClick.RemoveListener(OnLevelUpClicked);
    }
}

/// <summary>The popup "Requires Level {0}": the player level the drones wait for, and a close button.</summary>
public sealed class DroneUpgradeLockedPopup : BasePopup
{
    public const string RequiredLevelFormat = "Requires Level {0}";

    public Text? requiredLevelText;
    public Button? closeButton;

    public void Setup(int requiredLevel)
    {
        if (requiredLevelText != null) requiredLevelText.Value = string.Format(CultureInfo.InvariantCulture, RequiredLevelFormat, requiredLevel);
    }

    public override void PreOpen()
    {
        base.PreOpen();
        closeButton?.OnClick.AddListener(ClickCloseButton);
    }

    public override void PreClose()
    {
        base.PreClose();
        closeButton?.OnClick.RemoveListener(ClickCloseButton);
    }

    public void ClickCloseButton() => Close();
}
