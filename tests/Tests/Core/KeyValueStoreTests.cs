/*
 * Feeds a file-backed store JSON with a null entry table or a null entry, and checks that the
 * store opens empty, keeps the rejected content elsewhere, and can save to the same path again.
 */
using Engine;
using Engine.Persistence;

namespace Tests.Core;

public class KeyValueStoreTests
{
    [Theory]
    [InlineData("{\"Version\":1,\"Entries\":null}")]
    [InlineData("{\"Version\":1,\"Entries\":{\"s\":null}}")]
    public void A_store_file_of_the_wrong_shape_is_moved_aside_and_the_store_starts_empty(string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kvs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "save.json");
            File.WriteAllText(path, content);
            var logger = new Logger();

            var store = new FileKeyValueStore(path, logger);

            Assert.False(store.HasKey("a"));
            Assert.NotNull(store.QuarantinedPath);
            Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
            store.SetInt("a", 2);
            store.Flush();
            // A second store on the same path has to read from disk, so the 2 proves that Flush
            // left a readable file where the bad one had been.
            Assert.Equal(2, new FileKeyValueStore(path, logger).GetInt("a"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
