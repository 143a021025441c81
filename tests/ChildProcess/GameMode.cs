using Engine;
using Engine.Hosting;
using Engine.Persistence;
using Game;
using Game.Framework;

namespace ChildProcess;

/// <summary>
/// The whole game, headless, started the way the desktop starts it: the data folder (STORE_PATH is the
/// folder here) is opened and locked, the log goes beside the save, and SIGTERM, SIGINT and SIGHUP close
/// it like the window's close button. It prints "READY" once the level has loaded its snapshot, and
/// "REFUSED" (exit 75) when another game holds the folder.
/// </summary>
internal static class GameMode
{
    public static int Run(string dataDir, string[] _)
    {
        using var folder = DataFolder.Open(dataDir);
        if (folder.Refused)
        {
            Console.Error.WriteLine(folder.RefusalMessage);
            Console.WriteLine("REFUSED");
            return 75;
        }
        using var host = new HeadlessHost(GameApp.CreateOptions(folder.Store, logToConsole: false, logFile: folder.LogPath), GameApp.FirstScene);
        (folder.Store as FileKeyValueStore)?.AttachLogger(host.Runtime.Logger);
        using var signals = ShutdownSignals.QuitOnSignal(host.Runtime);
        var ready = false;
        while (!host.Runtime.QuitRequested)
        {
            host.Step();
            if (!ready && host.Get(() => SaveService.IsSnapshotLoaded && SaveService.RegisteredIds.Count > 0))
            {
                ready = true;
                Console.WriteLine("READY");
            }
            Thread.Sleep(5);
        }
        host.Runtime.Pause(true);
        host.Runtime.Quit();
        Console.WriteLine("CLOSED " + signals.Received);
        return 0;
    }
}
