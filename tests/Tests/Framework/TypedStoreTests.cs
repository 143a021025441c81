/*
 * Covers the typed access of SaveService, where a value is stored as JSON text under its own key,
 * apart from the participant snapshot. The tests call SetData, GetData, Has and Delete inside
 * host.Do and compare the raw text in a memory store and the log lines. Bad keys and unreadable
 * values must not throw: reads answer with the caller's default, and unreadable text is copied
 * aside under a suffixed key.
 */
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
        // Trailing zeros of the fraction are dropped, so 120 ms becomes .12, and a whole second
        // has no fraction at all.
        Assert.Equal("\"2026-12-27T15:04:05.12Z\"", store.GetString("d"));
        Assert.Equal("\"2026-01-02T03:04:05Z\"", store.GetString("whole"));

        host.Do(() =>
        {
            // The default 9 differs from the stored 1, so falling back to it would fail the check.
            Assert.Equal(1f, SaveService.GetData("f", 9f));
            var back = SaveService.GetData("d", DateTime.MinValue);
            Assert.Equal(utc, back);
            // DateTime equality ignores Kind, so it needs its own check.
            Assert.Equal(DateTimeKind.Utc, back.Kind);
        });
    }

    [Fact]
    public void Failures_answer_with_the_default_and_a_log_line()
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
        // The fixed opening is 58 characters long, so a length over 60 means that some detail of
        // the error follows it.
        Assert.Contains(host.Logs.Messages(LogLevel.Warning), m => m.StartsWith("Get error: Deserialization error, returning default value.", StringComparison.Ordinal) && m.Length > 60);
        Assert.Contains("Set error: Key is null or empty.", info);
        // A key that was not stored is an ordinary case: it gives the default without an info line
        // naming it.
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
            // The repeated delete is intended: it finds nothing, must not throw, and logs that the
            // key does not exist.
            SaveService.Delete<int>("k");
            Assert.False(SaveService.Has<int>("k"));
        });
        var info = host.Logs.Messages(LogLevel.Info).ToList();
        Assert.Contains("Key deleted successfully: k", info);
        Assert.Contains("Key does not exist: k", info);
    }

    [Fact]
    public void An_unreadable_value_is_kept_aside_once_with_a_warning_before_a_write_replaces_it()
    {
        var store = new MemoryKeyValueStore();
        // This is valid JSON text but not a date, so it fails on conversion and not on parsing.
        store.SetString("PLAYER_ACTIVITY_KEY.InstallTime", "\"yesterday-ish\"");
        store.SetInt("GameLevel_.CurrentLevelNumber", 4); // a number written by other code still reads
        using var host = TestScenes.Empty(store);
        host.Do(() =>
        {
            Assert.Equal(DateTime.MinValue, SaveService.GetData("PLAYER_ACTIVITY_KEY.InstallTime", DateTime.MinValue));
            // The second read meets the same bad text and must add neither another copy nor
            // another warning, as the two Single checks below require.
            Assert.Equal(DateTime.MinValue, SaveService.GetData("PLAYER_ACTIVITY_KEY.InstallTime", DateTime.MinValue));
            SaveService.SetData("PLAYER_ACTIVITY_KEY.InstallTime", new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            Assert.Equal(4, SaveService.GetData("GameLevel_.CurrentLevelNumber", 0));
        });
        var kept = store.Keys.Where(k => k.StartsWith("PLAYER_ACTIVITY_KEY.InstallTime" + SaveService.UNREADABLE_SUFFIX, StringComparison.Ordinal)).ToList();
        // SetData has replaced the value by now, so the old text can only come from the copy.
        Assert.Equal("\"yesterday-ish\"", store.GetString(Assert.Single(kept)));
        var warning = Assert.Single(host.Logs.Messages(LogLevel.Warning));
        Assert.Contains(kept[0], warning);
    }
}
