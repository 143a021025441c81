using System.Collections;
using Engine;
using Game.Economy;
using Game.Framework;
using Newtonsoft.Json.Linq;

namespace Game.Submarine;

/// <summary>
/// The submarine's cargo hold: units per resource kind, limited in total by the "ResourceCapacity" stat, saved as
/// "PlayerCargo" ({"Stone":12,"VIP1":3}). Vacuumed pieces add one unit each, the converter takes units out and
/// refunds what was still in its pipe after a restart, the HUD mirrors the hold through the events.
///
/// What must stay true:
/// - <see cref="OnResourceCollected"/> comes first on every positive <see cref="AddResource"/>, even into a full hold
///   (the tutorial counts collections, not stored units).
/// - The hold is full when no whole unit fits: the room is floor(max − held), so a capacity of 9.5 with 9 held takes
///   nothing, and <see cref="IsFull"/>, which the vacuum reads before pulling, says the same.
/// - An emptied kind stays in <see cref="Contents"/> with 0, and is saved with 0.
/// - One frame after <see cref="Init"/> the saved contents come back and are replayed as <see cref="OnResourceAdded"/>,
///   then <see cref="IsRestored"/> is set; the restore itself raises nothing.
/// </summary>
public sealed class ResourceContainerHandler : Behaviour, ISaveable
{
    public const string SAVE_ID = "PlayerCargo";

    /// <summary>Raised when an addition fills the hold. Nothing listens to it today.</summary>
    public event Action? OnContainerFull;
    /// <summary>The fill ratio after every change that the HUD should show.</summary>
    public event Action<float>? OnResourcesChanged;
    /// <summary>A collection was attempted with this amount, stored or not.</summary>
    public event Action<CurrencyType, int>? OnResourceCollected;
    public event Action<CurrencyType, int>? OnResourceAdded;
    public event Action<CurrencyType, int>? OnResourceRemoved;
    /// <summary>Whether pieces wait at a full hold; raised only when that changes.</summary>
    public event Action<bool>? OnFullCollectAttempt;

    private bool fullCollectAttemptActive;
    private float currentResources;
    private readonly Dictionary<CurrencyType, int> contents = new();
    private CharacterStatHandler? _statHandler;
    private UBoatStatData? _capacityStat;
    private bool _registered;

    public bool IsRestored { get; private set; }
    public float CurrentResources => currentResources;
    public IReadOnlyDictionary<CurrencyType, int> Contents => contents;

    /// <summary>The capacity stat's current value, read afresh each time; 0 without a stat handler.</summary>
    public float MaxResources => _statHandler != null ? _statHandler.GetCurrentValue(StatKeys.ResourceCapacity) : 0f;

    /// <summary>No whole unit fits any more (so 9 of a capacity of 9.5 is full).</summary>
    public bool IsFull => MaxResources - currentResources < 1f;

    public float FillRatio
    {
        get
        {
            var max = MaxResources;
            return max <= 0f ? 0f : currentResources / max;
        }
    }

    /// <summary>The units of one kind held now (0 when absent).</summary>
    public int CountOf(CurrencyType type) => contents.TryGetValue(type, out var n) ? n : 0;

    /// <summary>Set-up by the submarine: empties the hold, follows capacity upgrades, registers and restores a frame later.</summary>
    public void Init(UBoatCharacter character)
    {
        _statHandler = character != null ? character.StatHandler : null;
        currentResources = 0f;
        contents.Clear();
        IsRestored = false;
        if (_capacityStat != null) _capacityStat.OnStatUpgrade -= OnResourceCapacityUpgraded;
        _capacityStat = _statHandler?.GetStat(StatKeys.ResourceCapacity);
        if (_capacityStat != null) _capacityStat.OnStatUpgrade += OnResourceCapacityUpgraded;
        SaveService.Register(this);
        _registered = true;
        StartRoutine(RestoreRoutine());
    }

    private IEnumerator RestoreRoutine()
    {
        yield return null;
        SaveService.RestoreSingle(this);
        foreach (var (type, count) in contents.ToArray())
            OnResourceAdded?.Invoke(type, count);
        OnResourcesChanged?.Invoke(FillRatio);
        IsRestored = true;
    }

    /// <summary>Stores up to <paramref name="amount"/> units of one kind, limited to the whole units that fit; returns the units stored.</summary>
    public int AddResource(CurrencyType type, int amount)
    {
        if (amount <= 0) return 0;
        OnResourceCollected?.Invoke(type, amount);
        var max = MaxResources;
        if (currentResources >= max) return 0;
        var room = (int)Math.Max(0.0, Math.Floor((double)max - currentResources));
        amount = Math.Min(amount, room);
        if (amount == 0) return 0;
        contents[type] = CountOf(type) + amount;
        currentResources = Math.Min(currentResources + amount, max);
        OnResourceAdded?.Invoke(type, amount);
        OnResourcesChanged?.Invoke(FillRatio);
        if (IsFull) OnContainerFull?.Invoke();
        return amount;
    }

    /// <summary>Takes up to <paramref name="amount"/> units of one kind out; nothing when none are held.</summary>
    public void RemoveResource(CurrencyType type, int amount)
    {
        if (amount <= 0 || !contents.TryGetValue(type, out var count) || count <= 0) return;
        amount = Math.Min(amount, count);
        contents[type] = count - amount;
        currentResources = Math.Max(0f, currentResources - amount);
        OnResourceRemoved?.Invoke(type, amount);
        OnResourcesChanged?.Invoke(FillRatio);
    }

    /// <summary>Gives back units taken out earlier (the converter after a restart), past the capacity if need be.</summary>
    public void AddRestoredResource(CurrencyType type, int amount)
    {
        if (amount <= 0) return;
        contents[type] = CountOf(type) + amount;
        currentResources += amount;
        OnResourceAdded?.Invoke(type, amount);
        OnResourcesChanged?.Invoke(FillRatio);
    }

    public void ReportFullCollectAttempt(bool active)
    {
        if (active == fullCollectAttemptActive) return;
        fullCollectAttemptActive = active;
        OnFullCollectAttempt?.Invoke(active);
    }

    public void OnResourceCapacityUpgraded(int level) => OnResourcesChanged?.Invoke(FillRatio);

    // ---- saving ----

    public string SaveId => SAVE_ID;

    public object? CaptureState() => new Dictionary<CurrencyType, int>(contents);

    /// <summary>
    /// Replaces the contents with the saved counts of 1 or more. A record that does not convert (an unknown kind)
    /// throws before anything changes, so the snapshot service reports it and the hold keeps what it held.
    /// </summary>
    public void RestoreState(object state)
    {
        if (state is not JToken token) return;
        var saved = token.ToObject<Dictionary<CurrencyType, int>>();
        if (saved == null) return;
        contents.Clear();
        currentResources = 0f;
        foreach (var (type, count) in saved)
        {
            if (count < 1) continue;
            contents[type] = count;
            currentResources += count;
        }
    }

    protected override void OnDestroy()
    {
        if (_capacityStat != null) _capacityStat.OnStatUpgrade -= OnResourceCapacityUpgraded;
        _capacityStat = null;
        if (_registered) SaveService.Unregister(this);
    }
}
