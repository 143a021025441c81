using System.Globalization;
using System.Text;
using Engine;
using Engine.Persistence;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Framework;

/// <summary>A component whose progress is part of the saved snapshot.</summary>
public interface ISaveable
{
    /// <summary>Key of this participant in the snapshot; non-empty and unique among live participants.</summary>
    string SaveId { get; }

    /// <summary>The state to save: a plain value, a map or a record of public fields (may be null).</summary>
    object? CaptureState();

    /// <summary>Receives this participant's member of the parsed snapshot as a JSON tree node.</summary>
    void RestoreState(object state);
}

/// <summary>
/// A captured state that writes its own JSON text, exactly what <c>JsonConvert.SerializeObject</c> writes for it with the
/// default settings. The snapshot puts that text straight into its own, so megabytes of base64 (the ground's pixels) are
/// neither run through the JSON writer nor copied through a text of their own, and a snapshot of only such records
/// never needs the serializer, whose first use in a process costs more than the rest of the save.
/// </summary>
public interface ISnapshotJson
{
    /// <summary>The length of its text; negative to be serialized the plain way instead.</summary>
    int SnapshotJsonLength { get; }

    /// <summary>How many parts its text is written in (read after the length); 1 unless it is large.</summary>
    int SnapshotJsonParts => 1;

    /// <summary>
    /// Writes one part of its text into <paramref name="text"/>, which holds the whole text (exactly
    /// <see cref="SnapshotJsonLength"/> characters): the parts together write each character once. A part may be
    /// written on a worker thread, beside the other parts and other records' writes, and only reads the record.
    /// </summary>
    void WriteSnapshotJson(Span<char> text, int part);

    /// <summary>
    /// Where its text now stands, in the snapshot just made. A record handed out again while unchanged may copy its
    /// text from there next time instead of writing it again (holding on to that snapshot's text).
    /// </summary>
    void SnapshotJsonWritten(ReadOnlyMemory<char> text) { }
}

/// <summary>
/// Saved progress. The snapshot half keeps every registered <see cref="ISaveable"/> in one JSON object
/// under "GameSnapshot"; the typed half stores single settings as the JSON text of one value per key.
/// Nothing here throws to the caller: failures are logged and answered with defaults.
/// </summary>
public static partial class SaveService
{
    public const string SNAPSHOT_KEY = "GameSnapshot";

    /// <summary>Where an unreadable stored snapshot is kept before anything may replace it.</summary>
    public const string UNREADABLE_SNAPSHOT_PREFIX = SNAPSHOT_KEY + ".Unreadable.";

    /// <summary>What follows a key when its unreadable text is kept aside: KEY + ".Unreadable." + UTC time.</summary>
    public const string UNREADABLE_SUFFIX = ".Unreadable.";

    /// <summary>How many kept copies of one kind (the whole snapshot, one member, one typed key) stay; older ones go.</summary>
    public const int KEPT_COPIES = 3;

    private static readonly OrderedDictionary<string, ISaveable> registry = new(StringComparer.Ordinal);
    private static SnapshotCache snapshotCache = SnapshotCache.Empty();
    private static readonly HashSet<string> awaitingRestore = new(StringComparer.Ordinal);
    private static bool isSnapshotLoaded;
    private static bool captureEnabled = true;

    static SaveService() => EngineRuntime.RegisterStaticReset(Reset);

    private static IKeyValueStore Store => PersistentStore.Current;

    public static bool IsSnapshotLoaded => isSnapshotLoaded;
    public static bool CaptureEnabled => captureEnabled;
    public static IReadOnlyList<string> RegisteredIds => registry.Keys.ToList();

    /// <summary>Forgets participants, cache and switches (a fresh engine does this by itself).</summary>
    public static void Reset()
    {
        registry.Clear();
        snapshotCache = SnapshotCache.Empty();
        awaitingRestore.Clear();
        reportedUnreadable.Clear();
        isSnapshotLoaded = false;
        captureEnabled = true;
    }

    public static void Register(ISaveable? saveable)
    {
        if (saveable == null || string.IsNullOrEmpty(saveable.SaveId))
        {
            Log.Warning("Register error: saveable is null or has no SaveId.");
            return;
        }
        var id = saveable.SaveId;
        registry[id] = saveable; // an id registered again keeps its place
        // A participant that arrives after the load restores itself later; until it has,
        // captures keep its loaded state instead of its fresh one.
        if (isSnapshotLoaded && snapshotCache.ContainsKey(id)) awaitingRestore.Add(id);
        else awaitingRestore.Remove(id);
    }

    public static void Unregister(ISaveable? saveable)
    {
        if (saveable == null || string.IsNullOrEmpty(saveable.SaveId)) return;
        if (registry.TryGetValue(saveable.SaveId, out var existing) && ReferenceEquals(existing, saveable))
        {
            registry.Remove(saveable.SaveId);
            awaitingRestore.Remove(saveable.SaveId);
        }
    }

    public static void SetCaptureEnabled(bool enabled) => captureEnabled = enabled;

    public static bool HasSnapshot() => Store.HasKey(SNAPSHOT_KEY);

    public static void DeleteSnapshot()
    {
        Store.DeleteKey(SNAPSHOT_KEY);
        snapshotCache = SnapshotCache.Empty();
        awaitingRestore.Clear();
        isSnapshotLoaded = false;
    }

    public static void Capture()
    {
        if (!captureEnabled) return;

        // Before the stored snapshot is loaded nobody has been restored from it: every stored member,
        // owned by a registered participant or not, stays as it was stored.
        if (!isSnapshotLoaded) PrimeFromStore();

        var state = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (id, saveable) in registry.ToArray())
        {
            if (awaitingRestore.Contains(id) && snapshotCache.TryGetValue(id, out var loaded))
            {
                state[id] = loaded;
                continue;
            }
            try
            {
                state[id] = saveable.CaptureState();
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Capture error for '{0}': {1}", id, e.Message));
                // Keep what was saved before rather than losing this participant's progress.
                if (snapshotCache.TryGetValue(id, out var previous)) state[id] = previous;
            }
        }
        // Saved members whose participant is not here (yet) stay in the snapshot.
        foreach (var id in snapshotCache.Keys)
            if (!registry.ContainsKey(id) && !state.ContainsKey(id) && snapshotCache.TryGetValue(id, out var node))
                state[id] = node;

        try
        {
            var text = Serialize(state);
            Store.SetString(SNAPSHOT_KEY, text);
            Store.Flush();
            // The cache is this very text; it is parsed only when a member is next asked for.
            snapshotCache = SnapshotCache.OfCapturedText(text, state.Keys);
            isSnapshotLoaded = true;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[SaveService] Snapshot captured \u2014 {0} saveables, {1} chars", state.Count, text.Length));
        }
        catch (Exception e)
        {
            Log.Error("Capture serialize error: " + e.Message);
        }
    }

    /// <summary>
    /// The snapshot's text, the same as <c>JsonConvert.SerializeObject(state)</c>, written by the same JSON writer
    /// member by member: each member's name, then a null, a parsed member's own tokens, or the serializer's text for
    /// the value. A member that writes its own JSON (<see cref="ISnapshotJson"/>) leaves a gap that its text fills
    /// in the final string. The serializer is made only for a member that needs it.
    /// </summary>
    internal static string Serialize(OrderedDictionary<string, object?> state)
    {
        var shell = new StringBuilder(256);
        List<Gap>? gaps = null;
        JsonSerializer? serializer = null;
        using (var writer = new JsonTextWriter(new StringWriter(shell, CultureInfo.InvariantCulture)))
        {
            writer.WriteStartObject();
            foreach (var (id, value) in state)
            {
                writer.WritePropertyName(id);
                switch (value)
                {
                    case null:
                        writer.WriteNull();
                        break;
                    case ISnapshotJson own when own.SnapshotJsonLength is var length and >= 0:
                        writer.WriteRawValue(null);
                        writer.Flush();
                        (gaps ??= new List<Gap>()).Add(new Gap(shell.Length, own, length));
                        break;
                    case JToken token:
                        token.WriteTo(writer); // what the serializer does with a token
                        break;
                    default:
                        (serializer ??= JsonSerializer.CreateDefault()).Serialize(writer, value);
                        break;
                }
            }
            writer.WriteEndObject();
        }
        return gaps == null ? shell.ToString() : Fill(shell, gaps);
    }

    /// <summary>
    /// A place in the snapshot's shell where a record's own text goes, and where that text starts in the final text.
    /// A class, not a struct: a list of it runs the runtime's shared, precompiled code instead of code compiled in a
    /// process's first save.
    /// </summary>
    private sealed class Gap(int at, ISnapshotJson record, int length)
    {
        public readonly int At = at;
        public readonly ISnapshotJson Record = record;
        public readonly int Length = length;
        public int Start;
        public int Parts;
        public int FirstPart;
    }

    /// <summary>From this many characters of records' own texts on, they are written on worker threads.</summary>
    private const int ParallelFillLength = 1 << 18;

    /// <summary>
    /// The shell's text with each record's text written at its gap (the gaps in increasing order), in one pass. The
    /// ground's megabytes of base64 are written on worker threads, in parts: a process's first save would otherwise
    /// spend most of its time faulting in the fresh memory of the text on one thread.
    /// </summary>
    private static string Fill(StringBuilder shell, List<Gap> gaps)
    {
        var length = (long)shell.Length;
        var own = 0L;
        var parts = 0;
        foreach (var gap in gaps)
        {
            gap.Start = (int)Math.Min(int.MaxValue, gap.At + own);
            gap.Parts = Math.Max(1, gap.Record.SnapshotJsonParts);
            gap.FirstPart = parts;
            parts += gap.Parts;
            own += gap.Length;
        }
        length += own;
        if (length > int.MaxValue) throw new JsonSerializationException("The snapshot is too large to be written as one text.");
        var fill = new FillState(shell, gaps, parts, own >= ParallelFillLength);
        var text = string.Create((int)length, fill, static (span, s) =>
        {
            var read = 0;
            var write = 0;
            foreach (var gap in s.Gaps)
            {
                s.Shell.CopyTo(read, span[write..], gap.At - read);
                write += gap.At - read + gap.Length;
                read = gap.At;
            }
            s.Shell.CopyTo(read, span[write..], s.Shell.Length - read);
            if (s.Parallel) WriteOnWorkers(span, s.Gaps, s.Parts);
            else
                foreach (var gap in s.Gaps)
                    for (var part = 0; part < gap.Parts; part++) gap.Record.WriteSnapshotJson(span.Slice(gap.Start, gap.Length), part);
        });
        foreach (var gap in gaps) gap.Record.SnapshotJsonWritten(text.AsMemory(gap.Start, gap.Length));
        return text;
    }

    private sealed record FillState(StringBuilder Shell, List<Gap> Gaps, int Parts, bool Parallel);

    /// <summary>Writes every part of every gap's record, each on whichever worker takes it.</summary>
    private static unsafe void WriteOnWorkers(Span<char> text, List<Gap> gaps, int parts)
    {
        fixed (char* first = text)
        {
            var at = (nint)first;
            Parallel.For(0, parts, i =>
            {
                var g = gaps.Count - 1;
                while (gaps[g].FirstPart > i) g--;
                var gap = gaps[g];
                gap.Record.WriteSnapshotJson(new Span<char>((char*)at + gap.Start, gap.Length), i - gap.FirstPart);
            });
        }
    }

    public static void Load()
    {
        snapshotCache = SnapshotCache.Of(ReadStoredSnapshot());
        isSnapshotLoaded = true;
        awaitingRestore.Clear();

        foreach (var saveable in registry.Values.ToList())
        {
            var id = saveable.SaveId;
            if (id != null && snapshotCache.TryGetValue(id, out var node)) Restore(saveable, node);
        }
    }

    public static void RestoreSingle(ISaveable? saveable)
    {
        if (!isSnapshotLoaded || saveable == null || string.IsNullOrEmpty(saveable.SaveId)) return;
        if (snapshotCache.TryGetValue(saveable.SaveId, out var node)) Restore(saveable, node);
    }

    private static void Restore(ISaveable saveable, JToken node)
    {
        awaitingRestore.Remove(saveable.SaveId);
        try
        {
            saveable.RestoreState(node);
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Restore error for '{0}': {1}", saveable.SaveId, e.Message));
            KeepRefused(saveable.SaveId, node, e.Message);
        }
    }

    /// <summary>
    /// A participant that cannot use its saved member (a damaged value, a level out of range, pixels that
    /// do not fit) says so here, at once or later when it applies it: the member is kept aside under
    /// "GameSnapshot.Unreadable." + save id + "." + UTC time before any capture can replace it, and play
    /// goes on with the participant's fresh state.
    /// </summary>
    public static void RefuseMember(ISaveable saveable, JToken? member, string reason)
    {
        if (saveable == null || string.IsNullOrEmpty(saveable.SaveId)) return;
        awaitingRestore.Remove(saveable.SaveId);
        KeepRefused(saveable.SaveId, member, reason);
    }

    private static void KeepRefused(string id, JToken? member, string reason)
    {
        if (member == null || member.Type == JTokenType.Null) return; // nothing was saved to lose
        var key = KeepAside(UNREADABLE_SNAPSHOT_PREFIX + id + ".", member.ToString(Formatting.None));
        Log.Error(key == null
            ? $"[SaveService] The saved member '{id}' was refused ({reason}) and could not be kept aside."
            : $"[SaveService] The saved member '{id}' was refused ({reason}); it was kept under '{key}'.");
    }

    /// <summary>The stored snapshot as members; an unreadable one is logged, kept aside and read as empty.</summary>
    private static OrderedDictionary<string, JToken> ReadStoredSnapshot()
    {
        // Whatever kind of value holds the key: a snapshot that is not text is unreadable, not absent.
        if (!Store.TryGetText(SNAPSHOT_KEY, out var text) || string.IsNullOrEmpty(text))
            return new OrderedDictionary<string, JToken>(StringComparer.Ordinal);
        try
        {
            if (Store.GetString(SNAPSHOT_KEY, null!) == null)
                throw new JsonSerializationException("The snapshot is stored as a number, not as text.");
            return ParseSnapshot(text);
        }
        catch (Exception e)
        {
            Log.Error("Load deserialize error: " + e.Message);
            KeepUnreadable(text);
            return new OrderedDictionary<string, JToken>(StringComparer.Ordinal);
        }
    }

    /// <summary>Fills the cache from the store without restoring anyone, so a capture keeps what it does not own.</summary>
    private static void PrimeFromStore()
    {
        var stored = ReadStoredSnapshot();
        snapshotCache = SnapshotCache.Of(stored);
        isSnapshotLoaded = true;
        foreach (var id in stored.Keys)
            if (registry.ContainsKey(id)) awaitingRestore.Add(id);
    }

    private static OrderedDictionary<string, JToken> ParseSnapshot(string text)
    {
        var token = SnapshotReader.Parse(text);
        var map = new OrderedDictionary<string, JToken>(StringComparer.Ordinal);
        if (token == null || token.Type == JTokenType.Null) return map;
        if (token is not JObject obj)
            throw new JsonSerializationException($"The snapshot is a JSON {token.Type}, not an object.");
        foreach (var p in obj.Properties()) map[p.Name] = p.Value;
        return map;
    }

    /// <summary>Keeps an unreadable snapshot under its own key so the next capture cannot destroy it.</summary>
    private static void KeepUnreadable(string text)
    {
        var key = KeepAside(UNREADABLE_SNAPSHOT_PREFIX, text);
        if (key != null) Log.Warning($"[SaveService] The unreadable snapshot was kept under '{key}'.");
    }

    /// <summary>
    /// Stores <paramref name="text"/> under <paramref name="prefix"/> + the UTC time and flushes, keeping only
    /// the newest <see cref="KEPT_COPIES"/> of that prefix. A text already kept as the newest copy is not
    /// stored again. Returns the key holding the text, or null when it could not be kept.
    /// </summary>
    internal static string? KeepAside(string prefix, string text)
    {
        try
        {
            var copies = KeptCopies(prefix);
            if (copies.Count > 0 && Store.GetString(copies[^1], "") == text) return copies[^1];
            var at = DateTime.UtcNow;
            string key;
            do
            {
                key = prefix + at.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
                at = at.AddMilliseconds(1);
            } while (Store.HasKey(key) || (copies.Count > 0 && string.CompareOrdinal(key, copies[^1]) <= 0)); // newest sorts last
            Store.SetString(key, text);
            copies.Add(key);
            for (var i = 0; i < copies.Count - KEPT_COPIES; i++) Store.DeleteKey(copies[i]);
            Store.Flush();
            return key;
        }
        catch (Exception e)
        {
            Log.Error("[SaveService] Could not keep an unreadable value aside: " + e.Message);
            return null;
        }
    }

    private const int KeptTimeLength = 20; // yyyyMMddTHHmmss.fffZ

    /// <summary>The kept copies of exactly this prefix (not of a longer one), oldest first.</summary>
    private static List<string> KeptCopies(string prefix) =>
        Store.Keys
            .Where(k => k.Length == prefix.Length + KeptTimeLength && k.StartsWith(prefix, StringComparison.Ordinal) && k[^1] == 'Z')
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// The last snapshot read or written, by save id. After a capture it holds the text just written and
    /// parses it on first use: most captures (an app pause) are never read back in the same run.
    /// </summary>
    private sealed class SnapshotCache
    {
        private OrderedDictionary<string, JToken>? _nodes;
        private readonly string? _text;
        private readonly List<string> _keys;
        private readonly HashSet<string> _keySet;

        private SnapshotCache(OrderedDictionary<string, JToken>? nodes, string? text, IEnumerable<string> keys)
        {
            _nodes = nodes;
            _text = text;
            _keys = keys.ToList();
            _keySet = new HashSet<string>(_keys, StringComparer.Ordinal);
        }

        public static SnapshotCache Empty() => Of(new OrderedDictionary<string, JToken>(StringComparer.Ordinal));

        public static SnapshotCache Of(OrderedDictionary<string, JToken> nodes) => new(nodes, null, nodes.Keys);

        public static SnapshotCache OfCapturedText(string text, IEnumerable<string> keys) => new(null, text, keys);

        public IReadOnlyList<string> Keys => _keys;

        public bool ContainsKey(string id) => _keySet.Contains(id);

        public bool TryGetValue(string id, out JToken node)
        {
            if (!_keySet.Contains(id)) { node = null!; return false; }
            return Nodes.TryGetValue(id, out node!);
        }

        private OrderedDictionary<string, JToken> Nodes
        {
            get
            {
                if (_nodes != null) return _nodes;
                try { _nodes = ParseSnapshot(_text ?? ""); }
                catch (JsonException e)
                {
                    Log.Error("[SaveService] The captured snapshot could not be read back: " + e.Message);
                    _nodes = new OrderedDictionary<string, JToken>(StringComparer.Ordinal);
                }
                return _nodes;
            }
        }
    }
}
