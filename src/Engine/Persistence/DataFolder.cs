namespace Engine.Persistence;

/// <summary>
/// The folder one game keeps its save and log in, opened for one run. Opening never throws: a folder
/// that cannot be created or written still gives a store (the old save read but never touched, or an
/// empty one in memory) and the reasons, so the game starts anyway and says what it could not write.
/// A writable folder is locked for the run, so a second game on it is refused instead of both writing.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string SaveFileName = "save.json";
    public const string LogFileName = "game.log";
    public const string LockFileName = "quillhaven.lock";

    private readonly FileStream? _lock;

    private DataFolder(string directory, IKeyValueStore store, string? logPath, FileStream? lockStream, bool refused, IReadOnlyList<(LogLevel Level, string Message)> notes)
    {
        Directory = directory;
        Store = store;
        LogPath = logPath;
        _lock = lockStream;
        Refused = refused;
        Notes = notes;
    }

    public string Directory { get; }

    /// <summary>The store of this run: the folder's file store, read-only when the folder cannot be written, or a memory store.</summary>
    public IKeyValueStore Store { get; }

    /// <summary>Where this run's log goes, or null when it stays in memory and on the console.</summary>
    public string? LogPath { get; }

    /// <summary>True when another running game holds the folder: this one must not start.</summary>
    public bool Refused { get; }

    /// <summary>What the opening found (for the log, once it exists).</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Notes { get; }

    public string RefusalMessage =>
        $"Another Quillhaven game is running with the data folder '{Directory}'. Close it first, or start this one with another folder (--data-dir DIR).";

    public static DataFolder Open(string directory)
    {
        var notes = new List<(LogLevel, string)>();
        var savePath = Path.Combine(directory, SaveFileName);
        try
        {
            System.IO.Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            notes.Add((LogLevel.Warning, $"[DataFolder] The data folder '{directory}' could not be created ({e.Message}): this run's progress and log are kept in memory only and will not be saved."));
            return new DataFolder(directory, new MemoryKeyValueStore(), null, null, false, notes);
        }

        FileStream? lockStream;
        try
        {
            // FileShare.None is an exclusive lock on the open file that other processes see (flock on Unix).
            lockStream = new FileStream(Path.Combine(directory, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            return ReadOnly(directory, savePath, notes, e.Message);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            return new DataFolder(directory, new MemoryKeyValueStore(), null, null, true, notes);
        }
        catch (IOException e)
        {
            // A read-only file system, a lock path that is not a file...: nothing can be written there.
            return ReadOnly(directory, savePath, notes, e.Message);
        }

        if (!CanWrite(directory, out var reason))
        {
            lockStream.Dispose();
            return ReadOnly(directory, savePath, notes, reason);
        }
        var store = new FileKeyValueStore(savePath);
        return new DataFolder(directory, store, Path.Combine(directory, LogFileName), lockStream, false, notes);
    }

    private static DataFolder ReadOnly(string directory, string savePath, List<(LogLevel, string)> notes, string reason)
    {
        notes.Add((LogLevel.Warning, $"[DataFolder] The data folder '{directory}' cannot be written ({reason}): this run's progress will not be saved, the save there is left as it is, and the log is kept in memory and on the console."));
        IKeyValueStore store;
        try { store = new FileKeyValueStore(savePath, readOnly: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add((LogLevel.Warning, $"[DataFolder] The save '{savePath}' could not be read ({e.Message}); the game starts fresh."));
            store = new MemoryKeyValueStore();
        }
        return new DataFolder(directory, store, null, null, false, notes);
    }

    /// <summary>A lock file may exist in a folder that no longer takes new files: try a real write.</summary>
    private static bool CanWrite(string directory, out string reason)
    {
        var probe = Path.Combine(directory, ".write-probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The lock is taken: EWOULDBLOCK on Linux (11) and macOS (35), a sharing violation on Windows.</summary>
    private static bool IsHeldByAnother(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => _lock?.Dispose();
}
