using System.Globalization;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double UnscaledTime, int Frame);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>A sink that keeps every entry, so tests can read exact log lines.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
    public IEnumerable<string> All => Entries.Select(e => e.Message);
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    public void Clear() { lock (_gate) _entries.Clear(); }

    public void Write(in LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var line = Format(entry);
        if (entry.Level == LogLevel.Info) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }

    internal static string Format(in LogEntry e) =>
        string.Create(CultureInfo.InvariantCulture, $"[{e.UnscaledTime,8:0.000}] {e.Level.ToString().ToUpperInvariant(),-7} {e.Message}");
}

/// <summary>
/// Writes every line to a text file (created with its folder if missing). With <c>keepPrevious</c> the
/// file of the run before is kept beside it as NAME.prev.EXT (game.log becomes game.prev.log) instead of
/// being truncated.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private bool _closed;

    public FileLogSink(string path, bool keepPrevious = false)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (keepPrevious && File.Exists(path)) File.Move(path, PreviousPath(path), overwrite: true);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    /// <summary>Where the previous run's log of <paramref name="path"/> is kept: game.log → game.prev.log.</summary>
    public static string PreviousPath(string path) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path) ?? "",
            System.IO.Path.GetFileNameWithoutExtension(path) + ".prev" + System.IO.Path.GetExtension(path));

    public void Write(in LogEntry entry)
    {
        var line = ConsoleLogSink.Format(entry);
        lock (_gate)
            if (!_closed) _writer.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            _writer.Dispose();
        }
    }
}

/// <summary>The engine log: three levels, plain text, any number of sinks.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();

    public Func<double> Clock { get; set; } = () => 0;
    public Func<int> FrameCounter { get; set; } = () => 0;

    public void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_gate) _sinks.Remove(sink); }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Clock(), FrameCounter());
        ILogSink[] sinks;
        lock (_gate) sinks = _sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s.Write(entry); }
            catch (IOException) { /* a broken sink must never take the game down */ }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    public void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context == null ? e.ToString() : context + ": " + e);
}

/// <summary>Static front of the running engine's log. Without a running engine it writes to the console.</summary>
public static class Log
{
    private static readonly Logger Fallback = CreateFallback();

    private static Logger CreateFallback()
    {
        var l = new Logger();
        l.AddSink(new ConsoleLogSink());
        return l;
    }

    public static Logger Current => EngineRuntime.Current?.Logger ?? Fallback;

    public static void Info(string message) => Current.Info(message);
    public static void Warning(string message) => Current.Warning(message);
    public static void Error(string message) => Current.Error(message);
    public static void Exception(Exception e, string? context = null) => Current.Exception(e, context);
}
