using System.Globalization;
using Engine;
using Engine.Ads;
using Engine.UI;

namespace Game.Services;

/// <summary>
/// Draws the simulated ad the mediation stand-in is showing: a full-window card that says plainly it is a
/// simulated ad, with its kind, its ad unit, the countdown and a close button. Closing before the countdown
/// ends forfeits a rewarded ad's reward.
/// </summary>
public sealed class SimulatedAdOverlay : Behaviour
{
    public GameObject? root;
    public Text? kindText;
    public Text? unitText;
    public Text? countdownText;
    public Button? closeButton;
    public Text? closeLabel;

    private int shownSeconds = -1;
    private bool shownCompleted;

    private static AdSimulator Sdk => EngineRuntime.Require().GetModule<AdSimulator>();

    protected override void Awake() => root?.SetActive(false);

    protected override void OnEnable() => closeButton?.OnClick.AddListener(Close);
    protected override void OnDisable() => closeButton?.OnClick.RemoveListener(Close);

    private void Close() => Sdk.CloseShow();

    protected override void LateUpdate()
    {
        var show = Sdk.CurrentShow;
        if (root == null) return;
        if (show == null)
        {
            if (root.ActiveSelf) root.SetActive(false);
            return;
        }
        if (!root.ActiveSelf)
        {
            root.SetActive(true);
            shownSeconds = -1;
            if (kindText) kindText!.Value = show.Kind == AdKind.Rewarded ? "Rewarded ad" : "Interstitial ad";
            if (unitText) unitText!.Value = "Ad unit " + show.AdUnit;
        }
        var seconds = (int)Math.Ceiling(show.SecondsLeft);
        if (seconds == shownSeconds && show.Completed == shownCompleted) return;
        shownSeconds = seconds;
        shownCompleted = show.Completed;
        if (countdownText)
        {
            countdownText!.Value = show.Completed
                ? (show.Kind == AdKind.Rewarded ? "Reward earned" : "Ad finished")
                : (show.Kind == AdKind.Rewarded ? "Reward in " : "Ends in ") + seconds.ToString(CultureInfo.InvariantCulture) + " s";
        }
        if (closeLabel) closeLabel!.Value = show.Completed || show.Kind == AdKind.Interstitial ? "Close" : "Skip (no reward)";
    }
}

/// <summary>
/// The mediation debugger of test mode: every ad unit the game uses with its ready state, and buttons to
/// load and show each, over the simulated mediation.
/// </summary>
public sealed class SimulatedMediationDebugger : Behaviour
{
    public GameObject? root;
    public Button? closeButton;
    /// <summary>One row per unit, authored in order: rewarded first, then interstitial.</summary>
    public List<Row> rows = new();

    public sealed class Row
    {
        public string adUnit = "";
        public AdKind kind;
        public Text? stateText;
        public Button? loadButton;
        public Button? showButton;
    }

    private static AdSimulator Sdk => EngineRuntime.Require().GetModule<AdSimulator>();

    protected override void Awake() => root?.SetActive(false);

    protected override void OnEnable()
    {
        closeButton?.OnClick.AddListener(Close);
        foreach (var row in rows)
        {
            var r = row;
            r.loadButton?.OnClick.AddListener(() => Load(r));
            r.showButton?.OnClick.AddListener(() => Show(r));
        }
    }

    protected override void OnDisable()
    {
        closeButton?.OnClick.RemoveListener(Close);
        foreach (var row in rows)
        {
            row.loadButton?.OnClick.RemoveAllListeners();
            row.showButton?.OnClick.RemoveAllListeners();
        }
    }

    private static void Load(Row row)
    {
        if (row.kind == AdKind.Rewarded) Sdk.LoadRewardedAd(row.adUnit);
        else Sdk.LoadInterstitial(row.adUnit);
    }

    private void Show(Row row)
    {
        // The ad draws over the debugger; the debugger stays open beneath it.
        if (row.kind == AdKind.Rewarded) Sdk.ShowRewardedAd(row.adUnit);
        else Sdk.ShowInterstitial(row.adUnit);
    }

    private void Close() => Sdk.IsMediationDebuggerOpen = false;

    protected override void LateUpdate()
    {
        if (root == null) return;
        var open = Sdk.IsMediationDebuggerOpen;
        if (root.ActiveSelf != open) root.SetActive(open);
        if (!open) return;
        foreach (var row in rows)
        {
            if (!row.stateText) continue;
            var ready = row.kind == AdKind.Rewarded ? Sdk.IsRewardedAdReady(row.adUnit) : Sdk.IsInterstitialReady(row.adUnit);
            var text = ready ? "ready" : "not loaded";
            if (row.stateText!.Value != text) row.stateText.Value = text;
        }
    }
}
