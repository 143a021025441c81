using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Framework;
using Game.Submarine;

namespace Game.UI;

/// <summary>
/// The upgrade sheet: slides up from below the screen while the submarine hangs in the upgrade
/// module's crane, with one row per submarine stat in the stat container's order. It is a HUD widget,
/// not a framework panel: it animates itself and is reached as <c>InGamePanel.UpgradePanel</c>.
/// Hidden (inactive, below the screen) until the first <see cref="Open"/>, which also builds the rows,
/// once per submarine (a reloaded level's new boat gets new rows); the close button slides it out, hides it
/// and runs the opener's callback once.
/// </summary>
public sealed class UpgradePanel : SlidingSheet
{
    public Transform? contentTransform;
    public Template? statEntryPrefab;
    private readonly Dictionary<UBoatStatData, StatEntryUI> entries = new();
    private bool _entriesCreated;
    private CharacterStatHandler? entriesHandler;

    public IReadOnlyDictionary<UBoatStatData, StatEntryUI> Entries => entries;

    protected override void PrepareRows()
    {
        // The sheet outlives the level scene: a reloaded level brings a new submarine, and rows still bound to
        // the old one's stats would take money for levels nobody keeps. Rows are rebuilt only then.
        if (_entriesCreated && CurrentHandler() is { } current && current != entriesHandler) DestroyEntries();
        if (!_entriesCreated) CreateEntries();
    }

    /// <summary>The row of <paramref name="stat"/>, or nothing (a drone stat, or before the first open).</summary>
    public StatEntryUI? GetEntry(UBoatStatData stat) => stat != null && entries.TryGetValue(stat, out var entry) ? entry : null;

    private static CharacterStatHandler? CurrentHandler()
    {
        var holder = ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder as SceneLevelHolder;
        var player = holder?.Player;
        var handler = player != null ? player.StatHandler : null;
        return handler != null ? handler : null;
    }

    private void DestroyEntries()
    {
        foreach (var row in entries.Values)
            if (row != null) DestroyImmediate(row.GameObject);
        entries.Clear();
        entriesHandler = null;
        _entriesCreated = false;
    }

    private void CreateEntries()
    {
        var handler = CurrentHandler();
        if (handler == null)
        {
            Log.Warning("[UpgradePanel] There is no submarine with stats to upgrade.");
            return;
        }
        if (statEntryPrefab == null || contentTransform == null)
        {
            Log.Error("[UpgradePanel] The sheet has no row template or no content to put rows in.");
            return;
        }
        foreach (var stat in handler.UBoatStats)
        {
            var row = statEntryPrefab.Instantiate(contentTransform).GetComponent<StatEntryUI>();
            if (row == null) continue;
            row.Setup(stat, handler);
            entries[stat] = row;
        }
        entriesHandler = handler;
        _entriesCreated = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        closeButton?.OnClick.RemoveListener(Close);
    }
}
