using System.Globalization;
using Newtonsoft.Json;

namespace Engine.Persistence;

/// <summary>The device's persistent key-value store of strings, integers and floats.</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Makes every write so far durable.</summary>
    void Flush();
    /// <summary>Every key the store holds, whatever the kind of its value.</summary>
    IReadOnlyCollection<string> Keys { get; }
    /// <summary>The stored value as text whatever its kind (a number in the invariant form); false when the key is absent.</summary>
    bool TryGetText(string key, out string text);
}

/// <summary>
/// A store kept in memory and written to one file on <see cref="Flush"/>. A flush writes a temporary
/// file of this process, syncs it to disk, renames it over the old one and syncs the folder, so a crash
/// or a power cut at any moment leaves either the old or the new file. A file that cannot be read is
/// moved aside (never overwritten) and the store starts empty. A read-only store reads the file and never
/// writes anything.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    private sealed class Entry
    {
        public char Kind; // 's', 'i' or 'f'
        public string Value = "";
    }

    private sealed class FileModel
    {
        public int Version = 1;
        public Dictionary<string, Dictionary<string, string>> Entries = new();
    }

    private const string TempMarker = ".tmp-";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private Logger _logger;
    private MemoryLogSink? _pendingLog;
    private bool _dirty;
    private bool _readOnly;

    /// <param name="logger">Where the store reports; without one it keeps its messages until <see cref="AttachLogger"/>.</param>
    /// <param name="readOnly">Read the file but never write, move or delete anything.</param>
    public FileKeyValueStore(string path, Logger? logger = null, bool readOnly = false)
    {
        Path = path;
        _readOnly = readOnly;
        if (logger != null) _logger = logger;
        else
        {
            _logger = new Logger();
            _pendingLog = new MemoryLogSink();
            _logger.AddSink(_pendingLog);
        }
        Load();
    }

    public string Path { get; }

    /// <summary>Where an unreadable file was moved on start-up, if that happened.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>True when nothing will ever be written (a read-only folder, or a file that could not be moved aside).</summary>
    public bool IsReadOnly => _readOnly;

    /// <summary>Whether the last completed flush also made the rename durable by syncing the folder.</summary>
    public bool LastFlushSyncedFolder { get; private set; }

    /// <summary>This process's temporary file: two processes never share one.</summary>
    private string TempPath => Path + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sends the messages kept so far, and every later one, to <paramref name="logger"/> (the game's log).</summary>
    public void AttachLogger(Logger logger)
    {
        var pending = _pendingLog;
        _pendingLog = null;
        _logger = logger;
        if (pending != null)
            foreach (var e in pending.Entries) logger.Write(e.Level, e.Message);
    }

    /// <summary>The folder the game keeps its data in: QUILLHAVEN_DATA_DIR, else XDG_DATA_HOME/quillhaven, else ~/.local/share/quillhaven.</summary>
    public static string DefaultDirectory()
    {
        var env = Environment.GetEnvironmentVariable("QUILLHAVEN_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid by its own rules and must be ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "quillhaven");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home)) home = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(home, ".local", "share", "quillhaven");
    }

    private void Load()
    {
        if (!_readOnly) RemoveStaleTempFiles();
        if (!File.Exists(Path)) return;
        try
        {
            var text = File.ReadAllText(Path);
            var model = JsonConvert.DeserializeObject<FileModel>(text) ?? throw new JsonException("The store file is empty.");
            if (model.Entries == null) throw new JsonException("The store file has no entries.");
            foreach (var (kind, map) in model.Entries)
            {
                if (kind.Length != 1 || "sif".IndexOf(kind[0]) < 0) throw new JsonException($"Unknown entry kind '{kind}'.");
                if (map == null) throw new JsonException($"The entries of kind '{kind}' are missing.");
                foreach (var (k, v) in map) _entries[k] = new Entry { Kind = kind[0], Value = v ?? "" };
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidCastException or ArgumentException)
        {
            _entries.Clear();
            if (_readOnly)
            {
                _logger.Error($"[KeyValueStore] The store '{Path}' could not be read ({e.Message}); it is left untouched and the game starts fresh.");
                return;
            }
            var aside = Path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(Path, aside);
                QuarantinedPath = aside;
                _logger.Error($"[KeyValueStore] The store '{Path}' could not be read ({e.Message}); it was kept as '{aside}' and the game starts fresh.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _logger.Error($"[KeyValueStore] The store '{Path}' could not be read ({e.Message}) nor moved aside ({moveError.Message}); it is left untouched and nothing will be written over it this run.");
                _readOnly = true;
            }
        }
    }

    /// <summary>
    /// A temporary file left by a crash mid-flush is incomplete by definition: the real file is the truth.
    /// Only this process's own name and names of processes that are gone are removed, never a live one's.
    /// </summary>
    private void RemoveStaleTempFiles()
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        string[] candidates;
        try { candidates = Directory.GetFiles(dir, System.IO.Path.GetFileName(Path) + TempMarker + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var file in candidates)
        {
            var suffix = file[(file.LastIndexOf(TempMarker, StringComparison.Ordinal) + TempMarker.Length)..];
            if (!int.TryParse(suffix, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid == Environment.ProcessId || !IsProcessAlive(pid)) TryDelete(file);
        }
    }

    private static bool IsProcessAlive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public IReadOnlyCollection<string> Keys => _entries.Keys.ToArray();

    public bool TryGetText(string key, out string text)
    {
        if (_entries.TryGetValue(key, out var e)) { text = e.Value; return true; }
        text = "";
        return false;
    }

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == 's' ? e.Value : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == 'i' && int.TryParse(e.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == 'f' && float.TryParse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => Set(key, 's', value ?? "");
    public void SetInt(string key, int value) => Set(key, 'i', value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Set(key, 'f', value.ToString("R", CultureInfo.InvariantCulture));

    private void Set(string key, char kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = new Entry { Kind = kind, Value = value };
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _entries.Clear();
        _dirty = true;
    }

    public void Flush()
    {
        if (!_dirty || _readOnly) return;
        var model = new FileModel();
        foreach (var (k, e) in _entries)
        {
            var kind = e.Kind.ToString();
            if (!model.Entries.TryGetValue(kind, out var map)) model.Entries[kind] = map = new Dictionary<string, string>(StringComparer.Ordinal);
            map[k] = e.Value;
        }
        var text = JsonConvert.SerializeObject(model);
        var tmp = TempPath;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
            _dirty = false;
            // The rename lives in the folder: until the folder is synced a power cut may undo it.
            LastFlushSyncedFolder = FolderSync.Sync(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.Error($"[KeyValueStore] Flush to '{Path}' failed: {e.Message}");
            TryDelete(tmp);
        }
    }

    private static void TryDelete(string p)
    {
        try { if (File.Exists(p)) File.Delete(p); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A store that lives only in memory (for tests and tools). Flushes are counted.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Flush() => FlushCount++;
    public IReadOnlyCollection<string> Keys => _values.Keys.ToArray();

    public bool TryGetText(string key, out string text)
    {
        text = _values.TryGetValue(key, out var v)
            ? v switch
            {
                float f => f.ToString("R", CultureInfo.InvariantCulture),
                int i => i.ToString(CultureInfo.InvariantCulture),
                _ => (string)v,
            }
            : "";
        return _values.ContainsKey(key);
    }
}

/// <summary>Static front of the running engine's persistent store.</summary>
public static class PersistentStore
{
    public static IKeyValueStore Current => EngineRuntime.Require().Store;
}
