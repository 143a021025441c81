/*
 * Exercises the pieces a game start puts together, using real files in a temporary folder.
 * DataFolder takes the lock and chooses a store, FileKeyValueStore clears leftovers and reads the
 * save, and EngineRuntime opens the log that the store's waiting messages go to. The last test
 * runs the whole game in child processes, to see the lock hold between processes and a signal end
 * in a saved snapshot.
 */
using Engine;
using Engine.Persistence;
using Newtonsoft.Json.Linq;

namespace Tests.Persistence;

/// <summary>Opening the data folder, its lock, the store's files and the log, as a start of the game does.</summary>
public class StartupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qh-start-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist beforehand, because several tests write files into it before anything
    /// is opened.
    /// </summary>
    public StartupTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_folder_is_held_by_one_game_at_a_time()
    {
        var folder = Path.Combine(_dir, "data");
        // The block sets the order: second is disposed first, then first, and only then is the
        // folder opened again. That last open succeeds only if disposing released the lock.
        using (var first = DataFolder.Open(folder))
        {
            Assert.False(first.Refused);
            Assert.IsType<FileKeyValueStore>(first.Store);
            using var second = DataFolder.Open(folder);
            Assert.True(second.Refused);
            Assert.Contains(folder, second.RefusalMessage);
        }
        using var again = DataFolder.Open(folder);
        Assert.False(again.Refused);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_still_gives_a_store_and_says_why()
    {
        // A file standing where a parent folder is needed makes creation fail without relying on
        // permissions.
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        using var folder = DataFolder.Open(Path.Combine(file, "quillhaven"));
        Assert.False(folder.Refused);
        Assert.Null(folder.LogPath);
        Assert.IsType<MemoryKeyValueStore>(folder.Store);
        Assert.Contains(folder.Notes, n => n.Level == LogLevel.Warning && n.Message.Contains("could not be created"));
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void Opening_the_store_removes_only_stale_temporary_files_and_a_flush_syncs_the_folder()
    {
        var path = Path.Combine(_dir, "save.json");
        var live = path + ".tmp-1";            // process 1 is always running: another game's flush in progress
        var gone = path + ".tmp-999999999";    // no such process: left by a crash
        File.WriteAllText(live, "half");
        File.WriteAllText(gone, "half");

        // The constructor does the clean-up, judging each leftover by the process number at the
        // end of its name.
        var store = new FileKeyValueStore(path, new Logger());
        Assert.True(File.Exists(live));
        Assert.False(File.Exists(gone));

        store.SetInt("a", 1);
        store.Flush();
        Assert.Equal(OperatingSystem.IsLinux(), store.LastFlushSyncedFolder);
        // The flush must leave no temporary file of its own, and must still spare the one
        // belonging to process 1.
        Assert.Equal(new[] { "save.json", "save.json.tmp-1" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_log_keeps_the_previous_run_receives_the_store_messages_and_closes_with_the_engine()
    {
        var log = Path.Combine(_dir, "game.log");
        File.WriteAllText(log, "the run before\n");
        var save = Path.Combine(_dir, "save.json");
        File.WriteAllText(save, "{ damaged");
        var store = new FileKeyValueStore(save); // no logger yet: its messages wait for the game's log

        // Creating the runtime moves the old log to PreviousPath and starts a new one. The logger
        // can be attached only after this, and attaching it delivers the messages the store has
        // held since its constructor.
        var runtime = new EngineRuntime(new EngineOptions { Store = store, LogToConsole = false, LogFile = log });
        store.AttachLogger(runtime.Logger);
        Assert.Equal("the run before\n", File.ReadAllText(FileLogSink.PreviousPath(log)));
        Assert.EndsWith("game.prev.log", FileLogSink.PreviousPath(log));
        Assert.Contains("it was kept as", File.ReadAllText(log));
        Assert.Contains(runtime.Logs.Messages(LogLevel.Error), m => m.Contains("it was kept as"));
        // FileShare.None demands sole use, so this open fails while the runtime holds the log. The
        // same open after Dispose shows that the handle was closed.
        Assert.Throws<IOException>(() => new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.None).Dispose());

        runtime.Dispose();
        using (new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.None)) { }
    }

    [Fact]
    public void A_signal_closes_a_running_game_like_its_window_and_a_second_game_on_its_folder_is_refused()
    {
        var folder = Path.Combine(_dir, "data");
        Directory.CreateDirectory(folder);
        // The save is prepared before the child starts, while no game holds the folder.
        new FileKeyValueStore(Path.Combine(folder, DataFolder.SaveFileName), new Logger()).TutorialDone().Flush();
        using var game = new ChildRunner("game", folder);
        // Without this wait the second process could take the lock first, and the wrong one would
        // be refused.
        game.WaitFor("READY");

        using (var second = new ChildRunner("game", folder))
        {
            Assert.Equal(75, second.WaitForExit());
            Assert.Contains(second.Lines, l => l.Contains("Another Quillhaven game is running"));
        }

        game.Signal(ChildRunner.SIGTERM);
        // The save is read only after the process has ended, so the snapshot written while closing
        // is on disk.
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("CLOSED SIGTERM", game.Lines);
        var store = new FileKeyValueStore(Path.Combine(folder, DataFolder.SaveFileName), new Logger());
        // The snapshot is a JSON text stored as one string value inside the store, so it needs a
        // parse of its own.
        var snapshot = JObject.Parse(store.GetString("GameSnapshot"));
        Assert.Contains("Currency_Money", snapshot.Properties().Select(p => p.Name));
        Assert.Contains("Ground_Sand", snapshot.Properties().Select(p => p.Name));
        Assert.Contains("Snapshot captured", File.ReadAllText(Path.Combine(folder, DataFolder.LogFileName)));
    }
}
