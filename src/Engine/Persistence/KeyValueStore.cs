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
}

/// <summary>
/// A store kept in memory and written to one file on <see cref="Flush"/>. A flush writes a temporary
/// file, syncs it to disk and renames it over the old one, so a crash at any moment leaves either the
/// old or the new file. A file that cannot be read is moved aside (never overwritten) and the store starts empty.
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

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Logger _logger;
    private bool _dirty;

    public FileKeyValueStore(string path, Logger logger)
    {
        Path = path;
        _logger = logger;
        Load();
    }

    public string Path { get; }

    /// <summary>Where an unreadable file was moved on start-up, if that happened.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>The folder the game keeps its data in: QUILLHAVEN_DATA_DIR, else XDG_DATA_HOME/quillhaven, else ~/.local/share/quillhaven.</summary>
    public static string DefaultDirectory()
    {
        var env = Environment.GetEnvironmentVariable("QUILLHAVEN_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return System.IO.Path.Combine(xdg, "quillhaven");
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
            local = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "share");
        return System.IO.Path.Combine(local, "quillhaven");
    }

    private void Load()
    {
        // A temp file left by a crash mid-flush is incomplete by definition: the real file is the truth.
        TryDelete(Path + ".tmp");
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

    private bool _readOnly;

    public bool HasKey(string key) => _entries.ContainsKey(key);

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
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = Path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
            _dirty = false;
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
}

/// <summary>Static front of the running engine's persistent store.</summary>
public static class PersistentStore
{
    public static IKeyValueStore Current => EngineRuntime.Require().Store;
}
