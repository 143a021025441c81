using System.Globalization;
using Engine;
using Engine.Persistence;

namespace ChildProcess;

/// <summary>
/// A program the tests start and kill, to prove that saved data survives a crash.
/// Usage: Quillhaven.ChildProcess MODE STORE_PATH [args...]. It prints "READY" (and other markers)
/// on standard output when the tested moment is reached, then waits to be killed.
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string, string[], int>> Modes = new(StringComparer.Ordinal)
    {
        ["store-flush-loop"] = StoreFlushLoop,
        ["economy-level-up"] = EconomyModes.LevelUp,
        ["economy-upgrade"] = EconomyModes.Upgrade,
        ["game"] = GameMode.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length < 2 || !Modes.TryGetValue(args[0], out var mode))
        {
            Console.Error.WriteLine("usage: MODE STORE_PATH [args...]; modes: " + string.Join(", ", Modes.Keys));
            return 64;
        }
        return mode(args[1], args[2..]);
    }

    /// <summary>Registers extra modes (kept in one table so every mode is listed in the usage line).</summary>
    internal static void AddMode(string name, Func<string, string[], int> run) => Modes[name] = run;

    /// <summary>
    /// Writes generation N into every key (large values, so a flush takes a while) and flushes,
    /// forever. After the first flush it prints READY; the test kills it at a random moment.
    /// </summary>
    private static int StoreFlushLoop(string storePath, string[] _)
    {
        var logger = new Logger();
        var store = new FileKeyValueStore(storePath, logger);
        var filler = new string('x', 20_000);
        for (var generation = 1; ; generation++)
        {
            var g = generation.ToString(CultureInfo.InvariantCulture);
            for (var k = 0; k < 50; k++)
                store.SetString("key" + k.ToString(CultureInfo.InvariantCulture), g + ":" + filler);
            store.SetInt("generation", generation);
            store.Flush();
            if (generation == 1) Console.WriteLine("READY");
        }
    }
}
