using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Destructible;
using Engine.Pooling;
using Game.Content.Audio;
using Game.Economy;
using Game.Framework;
using Game.Presentation;
using Game.Submarine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.World;

/// <summary>
/// Releases a ground layer's resource stock in proportion to the dug area. After every carve the released count is
/// brought up to floor((1 − progress) × stock), each piece's kind drawn at random weighted by what is left of each
/// kind, and each piece pops out at the centre of the carved rectangle. It also counts, per currency type, the pieces
/// still floating; both the remaining stock and those counts are saved under the layer's name + ".resources".
///
/// What must stay true:
/// - The release runs inside the carve's event chain, after the layer's progress event and before the ground service
///   recomputes its totals.
/// - One frame after it starts, the released count is set from the layer's progress, so ground dug before a save
///   (its pixels come back at the end of the layer's first frame) releases nothing again.
/// - It never asks for its own state: only a snapshot load after the ground service's creation restores it.
/// - The in-zone counts never go below 0; restored floating pieces come back without sound and without
///   <see cref="OnResourceSpawned"/>, once the player exists.
/// </summary>
public sealed class ResourceSpawner : Behaviour, ISaveable, ILayerResourceSpawner
{
    /// <summary>A release of this many pieces or more in one carve is logged as a burst (and still released).</summary>
    public const int BurstWarningCount = 50;

    /// <summary>The saved record: the stock left per drop, in the drops' order, and the pieces floating per type.</summary>
    public sealed class SpawnerSaveData : ISnapshotJson
    {
        public int[]? Remaining;
        public Dictionary<CurrencyType, int>? InZone;

        private string? _json;

        // What the serializer writes for the record (members in declaration order, a type by its name), written by the
        // same JSON writer; a test compares it with the serializer's.
        int ISnapshotJson.SnapshotJsonLength => (_json ??= Json()).Length;

        void ISnapshotJson.WriteSnapshotJson(Span<char> text, int part) => (_json ??= Json()).AsSpan().CopyTo(text);

        private string Json()
        {
            var text = new StringBuilder(64);
            using (var writer = new JsonTextWriter(new StringWriter(text, CultureInfo.InvariantCulture)))
            {
                writer.WriteStartObject();
                writer.WritePropertyName(nameof(Remaining));
                if (Remaining == null) writer.WriteNull();
                else
                {
                    writer.WriteStartArray();
                    foreach (var left in Remaining) writer.WriteValue(left);
                    writer.WriteEndArray();
                }
                writer.WritePropertyName(nameof(InZone));
                if (InZone == null) writer.WriteNull();
                else
                {
                    writer.WriteStartObject();
                    foreach (var (type, count) in InZone)
                    {
                        writer.WritePropertyName(type.ToString());
                        writer.WriteValue(count);
                    }
                    writer.WriteEndObject();
                }
                writer.WriteEndObject();
            }
            return text.ToString();
        }

        /// <summary>
        /// The record read straight from a saved entry of the usual shape: only these two members, each null or holding
        /// whole numbers in range, the floating counts under the types' own names. Anything else gives null and is left
        /// to the serializer, which reads the odd shapes (other spellings, numbers for types, wrong types) as it always has.
        /// </summary>
        internal static SpawnerSaveData? ReadUsualShape(JToken? token)
        {
            if (token is not JObject entry) return null;
            var save = new SpawnerSaveData();
            foreach (var member in entry.Properties())
            {
                var value = member.Value;
                if (value.Type == JTokenType.Null)
                {
                    if (member.Name is not (nameof(Remaining) or nameof(InZone))) return null;
                    continue;
                }
                if (member.Name == nameof(Remaining) && value is JArray stock)
                {
                    var remaining = new int[stock.Count];
                    for (var i = 0; i < remaining.Length; i++)
                        if (!SavedValue.TryInt(stock[i], out remaining[i])) return null;
                    save.Remaining = remaining;
                }
                else if (member.Name == nameof(InZone) && value is JObject floating)
                {
                    var inZone = new Dictionary<CurrencyType, int>();
                    foreach (var kind in floating.Properties())
                    {
                        if (!Enum.TryParse<CurrencyType>(kind.Name, ignoreCase: false, out var type) || type.ToString() != kind.Name
                            || !SavedValue.TryInt(kind.Value, out var count)) return null;
                        inZone[type] = count;
                    }
                    save.InZone = inZone;
                }
                else return null;
            }
            return save;
        }
    }

    private GroundLayer? groundLayer;
    private DestructibleSprite? destructible;
    private int[] remainingPerDrop = [];
    private int totalAmount;
    private int totalSpawned;
    private UBoatCharacter? cachedPlayer;
    private ResourceDropZone? cachedDropZone;
    private readonly Dictionary<CurrencyType, int> _inZoneCounts = new();
    private float _debugPrevProgress = 1f;
    private bool _initialized;
    private bool _registered;
    private Routine? _respawnRoutine;

    /// <summary>Raised once per released piece.</summary>
    public event Action<CurrencyData>? OnResourceSpawned;

    public IReadOnlyList<int> RemainingPerDrop => remainingPerDrop;
    public int TotalAmount => totalAmount;
    public int TotalSpawned => totalSpawned;
    public IReadOnlyDictionary<CurrencyType, int> InZoneCounts => _inZoneCounts;
    public int InZoneCount(CurrencyType type) => _inZoneCounts.TryGetValue(type, out var n) ? n : 0;

    private IReadOnlyList<ResourceDrop> Drops => groundLayer != null && groundLayer.Data != null ? groundLayer.Data.ResourceDrops : Array.Empty<ResourceDrop>();

    public string SaveId => groundLayer != null && groundLayer.Data != null ? groundLayer.Data.layerName + ".resources" : "";

    /// <summary>Set-up; the layer calls it when the ground service starts.</summary>
    public void Init()
    {
        if (_initialized) return;
        _initialized = true;
        groundLayer = GetComponent<GroundLayer>();
        destructible = GetComponent<DestructibleSprite>();
        var drops = Drops;
        remainingPerDrop = new int[drops.Count];
        for (var i = 0; i < drops.Count; i++) remainingPerDrop[i] = drops[i].amount;
        totalAmount = groundLayer != null && groundLayer.Data != null ? groundLayer.Data.TotalAmount : 0;
        totalSpawned = 0;
        if (groundLayer != null) groundLayer.OnModified += HandleModified;
        if (!string.IsNullOrEmpty(SaveId))
        {
            SaveService.Register(this);
            _registered = true;
        }
    }

    protected override void Start() => StartRoutine(Reconcile());

    private IEnumerator Reconcile()
    {
        yield return null;
        if (totalAmount > 0 && groundLayer != null) totalSpawned = ExpectedReleased();
    }

    /// <summary>
    /// floor((1 − progress) × stock), from the exact pixel counts when the layer has them: the float progress of
    /// 970 of 1 000 pixels is a hair above 0.97 and would make 2.99… of 3 pieces, one short.
    /// </summary>
    private int ExpectedReleased()
    {
        var pristine = (long)groundLayer!.OriginalAlphaCount;
        if (pristine <= 0) return (int)MathF.Floor((1f - groundLayer.Progress) * totalAmount);
        var dug = (pristine - groundLayer.AlphaCount) * totalAmount;
        var q = dug / pristine;
        if (dug % pristine != 0 && dug < 0) q--; // floor, also for ground restored above its pristine count
        return (int)q;
    }

    // ---- release ----

    private void HandleModified(PixelRect rect)
    {
        if (totalAmount <= 0 || groundLayer == null) return;
        var p = groundLayer.Progress;
        var expected = ExpectedReleased();
        var remaining = RemainingTotal();
        var n = Math.Min(expected - totalSpawned, remaining);
        if (n >= BurstWarningCount)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Spawner BURST] {0} toSpawn={1} progress={2:F4} ", SaveId, n, p)
                + string.Format(CultureInfo.InvariantCulture, "prevProgress={0:F4} step={1:F4} ", _debugPrevProgress, _debugPrevProgress - p)
                + string.Format(CultureInfo.InvariantCulture, "alpha={0}/{1} ", groundLayer.AlphaCount, groundLayer.OriginalAlphaCount)
                + string.Format(CultureInfo.InvariantCulture, "expected={0} totalSpawned={1} ", expected, totalSpawned)
                + string.Format(CultureInfo.InvariantCulture, "rectPx={0}x{1} frame={2}", rect.MaxX - rect.MinX, rect.MaxY - rect.MinY, Time.FrameCount));
        }
        _debugPrevProgress = p;
        if (n < 1) return;

        var centre = new Vector2((rect.MinX + rect.MaxX) * 0.5f, (rect.MinY + rect.MaxY) * 0.5f);
        var world = destructible != null ? destructible.PixelToWorldPoint(centre) : new Vector2(Transform.Position.X, Transform.Position.Y);
        var at = new Vector3(world, 0f);
        var player = GetPlayer();
        var zone = GetDropZone();
        var sfx = ServiceProvider.GetService<SFXService>();
        for (var i = 0; i < n; i++)
        {
            var currency = PickCurrency();
            if (currency == null) break;
            var template = currency.GetRandomFloatingPrefab();
            if (template == null) continue; // its stock is used up without a piece
            var piece = PoolManager.Spawn<FloatingResource>(template, at, 0f);
            var type = currency.CurrencyType;
            piece?.Init(currency, player, zone, () => OnVacuumed(type));
            _inZoneCounts[type] = InZoneCount(type) + 1;
            totalSpawned++;
            OnResourceSpawned?.Invoke(currency);
            sfx?.PlayOneShot(SoundKeys.BubblePop, 0f);
        }
    }

    private int RemainingTotal()
    {
        var sum = 0;
        foreach (var r in remainingPerDrop) sum += r;
        return sum;
    }

    /// <summary>Draws one piece of what is left, each equally likely (see <see cref="TakeAt"/>); nothing when the stock is empty.</summary>
    public CurrencyData? PickCurrency()
    {
        var total = RemainingTotal();
        return total <= 0 ? null : TakeAt(GameRandom.Range(0, total));
    }

    /// <summary>
    /// Takes the piece numbered <paramref name="r"/> (0 ≤ r &lt; the stock left): the first drop whose running sum of
    /// remaining counts exceeds r, so earlier drops take the lower numbers. That drop's stock goes down by one; its
    /// currency (which may be missing) is returned.
    /// </summary>
    internal CurrencyData? TakeAt(int r)
    {
        var running = 0;
        var drops = Drops;
        for (var i = 0; i < remainingPerDrop.Length; i++)
        {
            running += remainingPerDrop[i];
            if (r >= running) continue;
            remainingPerDrop[i]--;
            return i < drops.Count ? drops[i].currencyData : null;
        }
        return null;
    }

    /// <summary>A piece of that type was vacuumed: one fewer floating, never below 0.</summary>
    internal void OnVacuumed(CurrencyType type)
    {
        if (_inZoneCounts.TryGetValue(type, out var n) && n > 0) _inZoneCounts[type] = n - 1;
    }

    // ---- the level's player and drop zone ----

    private static SceneLevelHolder? Holder => ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder as SceneLevelHolder;

    private UBoatCharacter? GetPlayer()
    {
        if (cachedPlayer != null) return cachedPlayer;
        var holder = Holder;
        var player = holder != null ? holder.Player : null;
        Log.Info("[ResourceSpawner] GetPlayer holder=" + (holder == null ? "NULL" : "ok") + " player=" + (player != null ? player.GameObject.Name : "NULL"));
        cachedPlayer = player;
        return player;
    }

    private ResourceDropZone? GetDropZone()
    {
        if (cachedDropZone != null) return cachedDropZone;
        var holder = Holder;
        cachedDropZone = holder != null ? holder.DropZone : null;
        return cachedDropZone;
    }

    // ---- saving ----

    public object? CaptureState() => new SpawnerSaveData { Remaining = remainingPerDrop, InZone = new Dictionary<CurrencyType, int>(_inZoneCounts) };

    public void RestoreState(object state)
    {
        if (state is not JToken token) return;
        var save = SpawnerSaveData.ReadUsualShape(token) ?? token.ToObject<SpawnerSaveData>();
        if (save?.Remaining == null || save.Remaining.Length != remainingPerDrop.Length) return; // the drop list changed
        remainingPerDrop = save.Remaining;
        _inZoneCounts.Clear();
        if (save.InZone != null)
            foreach (var (type, count) in save.InZone)
                if (count > 0) _inZoneCounts[type] = count;
        if (_inZoneCounts.Count > 0)
        {
            if (_respawnRoutine != null) StopRoutine(_respawnRoutine);
            _respawnRoutine = StartRoutine(RespawnInZone());
        }
    }

    /// <summary>Makes the saved floating pieces again in the drop zone once the player exists; the counts already stand for them.</summary>
    private IEnumerator RespawnInZone()
    {
        UBoatCharacter? player;
        while ((player = GetPlayer()) == null) yield return null;
        var zone = GetDropZone();
        var drops = Drops;
        foreach (var (type, count) in _inZoneCounts.ToArray())
        {
            if (count <= 0) continue;
            CurrencyData? currency = null;
            foreach (var d in drops)
                if (d.currencyData != null && d.currencyData.CurrencyType == type) { currency = d.currencyData; break; }
            if (currency == null) continue;
            var at = zone != null ? zone.Transform.Position : Transform.Position;
            for (var i = 0; i < count; i++)
            {
                var template = currency.GetRandomFloatingPrefab();
                if (template == null) continue;
                var piece = PoolManager.Spawn<FloatingResource>(template, at, 0f);
                piece?.InitInZone(currency, player, zone, () => OnVacuumed(type));
            }
        }
        _respawnRoutine = null;
    }

    protected override void OnDestroy()
    {
        if (groundLayer != null) groundLayer.OnModified -= HandleModified;
        if (_registered) SaveService.Unregister(this);
    }
}
