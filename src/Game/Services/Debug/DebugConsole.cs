using Engine;
using Engine.Input;
using Engine.UI;
using Game.Framework;

namespace Game.Services;

/// <summary>Switches a developer turns on at launch (the desktop's --ads-test and --debug-console).</summary>
public sealed class DeveloperSettings : DataAsset
{
    public const string AssetName = "DeveloperSettings";

    /// <summary>Ads in test mode: the mediation debugger opens once the ads are up.</summary>
    public bool adsTestMode;

    /// <summary>The debug console is available (F1 shows and hides it).</summary>
    public bool debugConsole;

    public static DeveloperSettings Current => Load<DeveloperSettings>(AssetName) ?? new DeveloperSettings();
}

/// <summary>
/// The debug console: the entries of <see cref="DebugOptions"/> as buttons, and its two properties as
/// editors. Only available when the developer switch is on; F1 shows and hides it.
/// </summary>
public sealed class DebugConsole : Behaviour
{
    public GameObject? root;
    public Button? levelUpButton;
    public Button? add100MoneyButton;
    public Button? setStatLevelButton;
    public Button? logStatLevelsButton;
    public Button? previousStatButton;
    public Button? nextStatButton;
    public Button? lowerLevelButton;
    public Button? raiseLevelButton;
    public Text? statTypeText;
    public Text? statLevelText;
    public Button? closeButton;

    /// <summary>Whether the console may open (the launch switch; a setting so tests can turn it on).</summary>
    public bool available;

    private static DebugOptions Options => DebugOptions.Current;

    public bool IsShown => root != null && root.ActiveSelf;

    protected override void Awake()
    {
        available |= DeveloperSettings.Current.debugConsole;
        root?.SetActive(false);
    }

    protected override void OnEnable()
    {
        levelUpButton?.OnClick.AddListener(Options.LevelUp);
        add100MoneyButton?.OnClick.AddListener(Options.Add100Money);
        setStatLevelButton?.OnClick.AddListener(Options.SetStatLevel);
        logStatLevelsButton?.OnClick.AddListener(Options.LogStatLevels);
        previousStatButton?.OnClick.AddListener(PreviousStat);
        nextStatButton?.OnClick.AddListener(NextStat);
        lowerLevelButton?.OnClick.AddListener(LowerLevel);
        raiseLevelButton?.OnClick.AddListener(RaiseLevel);
        closeButton?.OnClick.AddListener(Hide);
        Options.OnChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        levelUpButton?.OnClick.RemoveListener(Options.LevelUp);
        add100MoneyButton?.OnClick.RemoveListener(Options.Add100Money);
        setStatLevelButton?.OnClick.RemoveListener(Options.SetStatLevel);
        logStatLevelsButton?.OnClick.RemoveListener(Options.LogStatLevels);
        previousStatButton?.OnClick.RemoveListener(PreviousStat);
        nextStatButton?.OnClick.RemoveListener(NextStat);
        lowerLevelButton?.OnClick.RemoveListener(LowerLevel);
        raiseLevelButton?.OnClick.RemoveListener(RaiseLevel);
        closeButton?.OnClick.RemoveListener(Hide);
        Options.OnChanged -= Refresh;
    }

    protected override void Update()
    {
        if (available && Keyboard.GetKeyDown(Key.F1)) SetShown(!IsShown);
    }

    public void SetShown(bool shown)
    {
        if (root == null || (shown && !available)) return;
        root.SetActive(shown);
        if (shown) Refresh();
    }

    private void Hide() => SetShown(false);

    private static readonly UBoatStatType[] StatTypes = Enum.GetValues<UBoatStatType>();

    private static void PreviousStat() => Options.StatType = StatTypes[(Array.IndexOf(StatTypes, Options.StatType) + StatTypes.Length - 1) % StatTypes.Length];
    private static void NextStat() => Options.StatType = StatTypes[(Array.IndexOf(StatTypes, Options.StatType) + 1) % StatTypes.Length];
    private static void LowerLevel() => Options.StatLevel--;
    private static void RaiseLevel() => Options.StatLevel++;

    private void Refresh()
    {
        if (statTypeText) statTypeText!.Value = Options.StatType.ToString();
        if (statLevelText) statLevelText!.Value = Options.StatLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
