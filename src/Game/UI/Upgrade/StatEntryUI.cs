using System.Globalization;
using Engine;
using Engine.UI;
using Game.Economy;
using Game.Framework;
using Game.Presentation;
using Game.Submarine;

namespace Game.UI;

/// <summary>
/// One row of the upgrade sheet: a stat's icon, name, level and "current>next" values, and one of four
/// looks: the price (affordable or not), a lock with the player level that unlocks it, or the max badge.
/// A row is set up once and then refreshes itself on every change of its stat, of the money wallet and
/// of the player level, also while the sheet is hidden. The row's states are tested in this order:
/// max, unlock level, (drone stats only) required level, affordable, unaffordable.
/// </summary>
public sealed class StatEntryUI : Behaviour
{
    public const string LevelFormat = "LV {0}";
    public const string UnlockFormat = "Unlock Lv {0}";

    public Image? iconImage;
    public Text? statNameText;
    public Text? currentLevelText;
    public Text? valueBadgeText;
    public Button? levelUpButton;
    public GameObject? activeState;
    public GameObject? inactiveState;
    public GameObject? maxState;
    public GameObject? lockState;
    public Text? activeCostText;
    public Text? inactiveCostText;
    public Text? unlockLevelText;
    private UBoatStatData? statData;
    private CharacterStatHandler? _handler;
    private CurrencyHandler? moneyHandler;
    private ExperienceHandler? experienceHandler;
    private SFXService? sfxService;

    public UBoatStatData? StatData => statData;
    public CharacterStatHandler? Handler => _handler;
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Binds the row to one stat and shows it. Called once, right after the row is made.</summary>
    public void Setup(UBoatStatData data, CharacterStatHandler handler)
    {
        statData = data;
        _handler = handler;
        moneyHandler = ServiceProvider.GetService<CurrencyService>()?.GetHandler(CurrencyType.Money);
        experienceHandler = ServiceProvider.GetService<ExperienceService>()?.Handler;
        sfxService = ServiceProvider.GetService<SFXService>();
        if (iconImage != null && data.Icon != null) iconImage.Sprite = data.Icon;
        if (statNameText != null) statNameText.Value = data.StatName;
        levelUpButton?.OnClick.AddListener(OnLevelUpClicked);
        data.OnStatUpgrade += OnStatUpgraded;
        if (moneyHandler != null) moneyHandler.OnBalanceChanged += OnBalanceChanged;
        if (experienceHandler != null) experienceHandler.OnLevelUp += OnLevelUp;
        Refresh();
    }

    public void Refresh()
    {
        if (statData == null || _handler == null) return;
        var stat = statData;
        var level = _handler.GetLevel(stat);
        var current = _handler.GetCurrentValue(stat);
        SetText(currentLevelText, string.Format(CultureInfo.InvariantCulture, LevelFormat, level));

        if (_handler.IsStatMaxLevel(stat))
        {
            SetText(valueBadgeText, FormatValue(current));
            ShowLook(max: true);
            return;
        }

        SetText(valueBadgeText, FormatValue(current) + ">" + FormatValue(stat.GetValueAtLevel(level + 1)));
        if (!_handler.IsStatUnlocked(stat))
        {
            ShowLook(locked: true);
            SetText(unlockLevelText, string.Format(CultureInfo.InvariantCulture, UnlockFormat, _handler.GetStatUnlockLevel(stat)));
            return;
        }
        if (stat.Category == StatCategory.Drone && _handler.IsStatLevelLocked(stat))
        {
            ShowLook(locked: true);
            SetText(unlockLevelText, string.Format(CultureInfo.InvariantCulture, UnlockFormat, _handler.GetStatRequiredLevel(stat)));
            return;
        }

        var cost = _handler.GetStatUpgradeCost(stat);
        // Drone levels cost no money; a submarine stat is gated by the wallet alone here.
        var affordable = stat.Category == StatCategory.Drone || (moneyHandler != null && moneyHandler.HasEnough(cost));
        ShowLook(active: affordable, inactive: !affordable);
        var costText = cost.ToString(CultureInfo.InvariantCulture);
        SetText(activeCostText, costText);
        SetText(inactiveCostText, costText);
    }

    /// <summary>
    /// Puts the row in its buyable look with a working button, whatever it can afford (the tutorial's
    /// copy of a row). The lock and the texts stay; the next refresh computes the state again.
    /// </summary>
    public void ForceActiveState()
    {
        maxState?.SetActive(false);
        activeState?.SetActive(true);
        inactiveState?.SetActive(false);
        if (levelUpButton != null) levelUpButton.Interactable = true;
    }

    /// <summary>A stat value with at most two decimals, trailing zeros dropped and a point as separator (2, 1.5, 0.33).</summary>
    public static string FormatValue(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    public void OnStatUpgraded(int _) => Refresh();
    public void OnBalanceChanged(int _) => Refresh();
    public void OnLevelUp(int _) => Refresh();

    public void OnLevelUpClicked()
    {
        sfxService?.PlayOneShot(SfxKeyContainer.sfx_upgrade_button, 0f);
        if (statData != null) _handler?.Upgrade(statData, false);
    }

    private void ShowLook(bool max = false, bool locked = false, bool active = false, bool inactive = false)
    {
        lockState?.SetActive(locked);
        maxState?.SetActive(max);
        activeState?.SetActive(active);
        inactiveState?.SetActive(inactive);
        if (levelUpButton != null) levelUpButton.Interactable = active;
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    protected override void OnDestroy()
    {
        levelUpButton?.OnClick.RemoveListener(OnLevelUpClicked);
        if (statData != null) statData.OnStatUpgrade -= OnStatUpgraded;
        if (moneyHandler != null) moneyHandler.OnBalanceChanged -= OnBalanceChanged;
        if (experienceHandler != null) experienceHandler.OnLevelUp -= OnLevelUp;
    }
}
