using Engine;
using Engine.Persistence;
using Game.Framework;
using Tests.Core;

namespace Tests.Framework;

public class TypedStoreTests
{
    [Fact]
    public void Values_are_stored_as_json_text_of_their_type()
    {
        var store = new MemoryKeyValueStore();
        using var host = TestScenes.Empty(store);
        var utc = new DateTime(2026, 12, 27, 15, 4, 5, 120, DateTimeKind.Utc);
        host.Do(() =>
        {
            SaveService.SetData("f", 1f);
            SaveService.SetData("half", 0.5f);
            SaveService.SetData("i", 42);
            SaveService.SetData("b", true);
            SaveService.SetData("d", utc);
            SaveService.SetData("whole", new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        });
        Assert.Equal("1.0", store.GetString("f"));
        Assert.Equal("0.5", store.GetString("half"));
        Assert.Equal("42", store.GetString("i"));
        Assert.Equal("true", store.GetString("b"));
        Assert.Equal("\"2026-12-27T15:04:05.12Z\"", store.GetString("d"));
        Assert.Equal("\"2026-01-02T03:04:05Z\"", store.GetString("whole"));

        host.Do(() =>
        {
            Assert.Equal(1f, SaveService.GetData("f", 9f));
            var back = SaveService.GetData("d", DateTime.MinValue);
            Assert.Equal(utc, back);
            Assert.Equal(DateTimeKind.Utc, back.Kind);
        });
    }

    [Fact]
    public void Failures_answer_with_the_default_and_an_info_line()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("junk", "not json");
        using var host = TestScenes.Empty(store);
        host.Do(() =>
        {
            Assert.Equal(3, SaveService.GetData("never", 3));
            Assert.Equal(4, SaveService.GetData("", 4));
            Assert.Equal(5, SaveService.GetData("junk", 5));
            SaveService.SetData("", 1);
        });
        var info = host.Logs.Messages(LogLevel.Info).ToList();
        Assert.Contains("Get error: Key is null or empty, returning default value.", info);
        Assert.Contains(info, m => m.StartsWith("Get error: Deserialization error, returning default value.", StringComparison.Ordinal) && m.Length > 60);
        Assert.Contains("Set error: Key is null or empty.", info);
        Assert.DoesNotContain(info, m => m.Contains("never"));
    }

    [Fact]
    public void Has_and_delete_follow_the_store()
    {
        var store = new MemoryKeyValueStore();
        using var host = TestScenes.Empty(store);
        host.Do(() =>
        {
            SaveService.SetData("k", 1);
            Assert.True(SaveService.Has<int>("k"));
            Assert.False(SaveService.Has<int>(""));
            SaveService.Delete<int>("k");
            SaveService.Delete<int>("k");
            Assert.False(SaveService.Has<int>("k"));
        });
        var info = host.Logs.Messages(LogLevel.Info).ToList();
        Assert.Contains("Key deleted successfully: k", info);
        Assert.Contains("Key does not exist: k", info);
    }
}
