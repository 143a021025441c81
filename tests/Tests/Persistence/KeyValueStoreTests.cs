/*
 * Checks a file-backed key-value store against a real save file in a temporary folder. Each test
 * produces a file, either through one store, by hand, or from a child process, and then opens
 * another store on the same path, so the asserted values come from disk and not from memory. The
 * cases cover typed values and deletions, content that does not parse, and a process killed while
 * it flushes.
 */
using Engine;
using Engine.Persistence;

namespace Tests.Persistence;

public class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, every InlineData row included, so no two
    /// cases share a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qh-store-" + Guid.NewGuid().ToString("N"));
    private string StorePath => Path.Combine(_dir, "save.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_flush_and_reopen_with_their_types()
    {
        var log = new Logger();
        var a = new FileKeyValueStore(StorePath, log);
        a.SetString("s", "text with \"quotes\" and — dashes");
        a.SetInt("i", -42);
        a.SetFloat("f", 0.1f);
        a.SetInt("gone", 1);
        a.DeleteKey("gone");
        a.Flush();

        var b = new FileKeyValueStore(StorePath, log);
        Assert.Equal("text with \"quotes\" and — dashes", b.GetString("s"));
        Assert.Equal(-42, b.GetInt("i"));
        Assert.Equal(0.1f, b.GetFloat("f"));
        Assert.False(b.HasKey("gone"));
        Assert.Equal(7, b.GetInt("s", 7)); // wrong type reads as the default
    }

    [Theory]
    [InlineData("{\"Version\":1,\"Entries\":{\"s\":{\"a\":\"b\"")] // truncated
    [InlineData("[1,2,3]")]
    [InlineData("not json at all")]
    [InlineData("{\"Version\":1,\"Entries\":{\"q\":{\"a\":\"b\"}}}")] // unknown kind
    public void An_unreadable_store_is_kept_aside_and_never_overwritten(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(StorePath, content);
        var log = new Logger();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        // The constructor reads the file, so the quarantine has already happened when
        // QuarantinedPath is read, before any write.
        var store = new FileKeyValueStore(StorePath, log);
        Assert.False(store.HasKey("s"));
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("could not be read"));

        store.SetInt("fresh", 1);
        store.Flush();
        // Flushing must recreate StorePath and leave the kept copy as it was.
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Equal(1, new FileKeyValueStore(StorePath, log).GetInt("fresh"));
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_flushing_leaves_a_whole_store()
    {
        Directory.CreateDirectory(_dir);
        var rng = new Random(1234);
        for (var attempt = 0; attempt < 4; attempt++)
        {
            // The folder is not emptied between attempts, so later children start on the store an
            // earlier kill left behind.
            using (var child = new ChildRunner("store-flush-loop", StorePath))
            {
                child.WaitFor("READY");
                Thread.Sleep(rng.Next(5, 120));
                child.Kill();
            }

            var log = new Logger();
            var store = new FileKeyValueStore(StorePath, log);
            Assert.Null(store.QuarantinedPath);
            var generation = store.GetInt("generation");
            Assert.True(generation >= 1, "the store lost its flushed generations");
            // Generation 12, for example, needs "12:" at the start of key0 to key49; a file mixing
            // two flushes would fail here.
            for (var k = 0; k < 50; k++)
                Assert.StartsWith(generation + ":", store.GetString("key" + k));
        }
    }
}
