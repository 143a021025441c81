using Game.Economy;
using Game.Submarine;
using Game.UI;
using Game.World;

namespace Game.Tutorial;

/// <summary>Dig until the step's own layer lets a piece out. The hose stays off, so the piece floats up for the next step.</summary>
public sealed class TutorialStepDig : TutorialStepBase
{
    public ResourceSpawner? resourceSpawner;

    public override bool DisablesVacuum => true;

    public override void SubscribeCountEvent()
    {
        if (resourceSpawner != null) resourceSpawner.OnResourceSpawned += HandleResourceSpawned;
    }

    public override void UnsubscribeCountEvent()
    {
        if (resourceSpawner != null) resourceSpawner.OnResourceSpawned -= HandleResourceSpawned;
    }

    private void HandleResourceSpawned(CurrencyData _) => RegisterProgress();
}

/// <summary>Vacuum pieces into the hold: one collection counts once, whatever it was worth.</summary>
public sealed class TutorialStepSweep : TutorialStepBase
{
    private ResourceContainerHandler? hold;

    public override void SubscribeCountEvent()
    {
        hold = Player?.ResourceHandler;
        if (hold != null) hold.OnResourceCollected += HandleResourceCollected;
    }

    public override void UnsubscribeCountEvent()
    {
        if (hold != null) hold.OnResourceCollected -= HandleResourceCollected;
        hold = null;
    }

    private void HandleResourceCollected(CurrencyType type, int amount) => RegisterProgress();
}

/// <summary>
/// Dock at the converter and let it take a unit. While the converter feeds the pipe, holding the stick does not undock
/// the submarine: the area's release lock is on from the dock until the delivery ends, the boat is released, or the
/// step ends.
/// </summary>
public sealed class TutorialStepConvert : TutorialStepBase
{
    public ConverterModule? converterModule;

    public override void SubscribeCountEvent()
    {
        if (converterModule != null) converterModule.ResourceConverted += RegisterProgress;
        if (allowedArea != null)
        {
            allowedArea.OnFillComplete += LockRelease;
            allowedArea.OnReleased += UnlockRelease;
        }
        if (converterModule != null) converterModule.DeliveryCompleted += UnlockRelease;
    }

    public override void UnsubscribeCountEvent()
    {
        if (converterModule != null) converterModule.ResourceConverted -= RegisterProgress;
        if (allowedArea != null)
        {
            allowedArea.OnFillComplete -= LockRelease;
            allowedArea.OnReleased -= UnlockRelease;
        }
        if (converterModule != null) converterModule.DeliveryCompleted -= UnlockRelease;
    }

    public void LockRelease() => allowedArea?.SetReleaseLocked(true);

    public void UnlockRelease() => allowedArea?.SetReleaseLocked(false);

    public override void OnExit() => UnlockRelease();
}

/// <summary>
/// Buy an upgrade at the upgrade module. Once docked, a copy of <see cref="targetStat"/>'s buy button sits on its row
/// and upgrades it whatever the wallet holds (paying when it can); any upgrade bought while the step runs counts.
/// </summary>
public sealed class TutorialStepUpgrade : TutorialStepBase
{
    public UBoatStatData? targetStat;
    private UIService? uiService;
    private CharacterStatHandler? stats;

    public UIService? UIService => uiService != null ? uiService : uiService = Framework.ServiceProvider.GetService<UIService>();

    public override void SubscribeCountEvent()
    {
        stats = Player?.StatHandler;
        if (stats != null) stats.OnUpgradePerformed += RegisterProgress;
        if (allowedArea != null) allowedArea.OnFillComplete += ShowUpgradePopup;
    }

    public override void UnsubscribeCountEvent()
    {
        if (stats != null) stats.OnUpgradePerformed -= RegisterProgress;
        stats = null;
        if (allowedArea != null) allowedArea.OnFillComplete -= ShowUpgradePopup;
    }

    /// <summary>Puts the copied button over the upgrade sheet that the module's own handler has just opened.</summary>
    public void ShowUpgradePopup()
    {
        var row = UIService?.Get<InGamePanel>()?.UpgradePanel?.GetEntry(targetStat!);
        if (row == null)
        {
            Engine.Log.Warning("[TutorialStepUpgrade] The upgrade sheet has no row for " + (targetStat?.StatKey ?? "no stat") + ": no button to point at.");
            return;
        }
        var popup = PopupService?.Create<TutorialUpgradeButtonPopup>();
        if (popup == null) return;
        popup.Setup(row.RectTransform, DoUpgrade);
        popup.Open();
    }

    /// <summary>Raises the target stat one level, free when the wallet cannot pay.</summary>
    public void DoUpgrade()
    {
        if (targetStat == null) return;
        Player?.StatHandler?.Upgrade(targetStat, ignoreCost: true);
    }
}
