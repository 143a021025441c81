/*
 * Exercises the game snapshot, one JSON object under the key "GameSnapshot" with a member per
 * registered saveable. The tests seed a memory store, register Participants, call Load and Capture
 * inside host.Do, and then compare the stored text and the log lines. Order matters: Load restores
 * the participants registered at that moment, later ones need RestoreSingle, and a capture takes
 * over stored members that have not been restored yet. Text or members that cannot be read are
 * copied to separate keys before fresh state replaces them.
 */
using Engine;
using Engine.Persistence;
using Game.Framework;
using Newtonsoft.Json.Linq;
using Tests.Core;

namespace Tests.Framework;

/// <summary>
/// A saveable whose behaviour the test scripts. A restore is appended to Restored and leaves State
/// alone, so a test can count restores and still decide by itself what the next capture writes.
/// </summary>
internal sealed class Participant : ISaveable
{
    public Participant(string id, object? state) { SaveId = id; State = state; }
    public string SaveId { get; }
    public object? State { get; set; }
    public bool ThrowOnCapture { get; set; }
    public bool ThrowOnRestore { get; set; }
    public List<JToken> Restored { get; } = new();

    public object? CaptureState() => ThrowOnCapture ? throw new InvalidOperationException("capture broke") : State;

    public void RestoreState(object state)
    {
        // Throws before recording, so a refused member leaves Restored empty.
        if (ThrowOnRestore) throw new InvalidOperationException("restore broke");
        // The cast relies on SaveService passing the member as a JToken; another type would raise
        // InvalidCastException here.
        Restored.Add((JToken)state);
    }
}

public class SnapshotTests
{
    /// <summary>
    /// The lower-case parameter names become the JSON member names "level" and "exp" in the
    /// expected text.
    /// </summary>
    private sealed record Exp(int level, int exp);

    [Fact]
    public void Capture_writes_compact_json_in_registry_order_with_the_log_line()
    {
        var store = new MemoryKeyValueStore();
        using var host = TestScenes.Empty(store);
        host.Do(() =>
        {
            SaveService.Register(new Participant("CharacterStats", new Dictionary<string, int> { ["MovementSpeed"] = 2 }));
            SaveService.Register(new Participant("PlayerExperience", new Exp(3, 40)));
            SaveService.Register(new Participant("Ratio", 1f));
            SaveService.Register(new Participant("Bytes", new byte[] { 1, 2, 3, 4 }));
            SaveService.Capture();
        });
        // Json.NET writes the whole float as 1.0 and the byte array as Base64 text. Members follow
        // the order of registration, so reordering the calls above changes this string.
        const string expected = "{\"CharacterStats\":{\"MovementSpeed\":2},\"PlayerExperience\":{\"level\":3,\"exp\":40},\"Ratio\":1.0,\"Bytes\":\"AQIDBA==\"}";
        Assert.Equal(expected, store.GetString("GameSnapshot"));
        Assert.Contains($"[SaveService] Snapshot captured \u2014 4 saveables, {expected.Length} chars", host.Logs.Messages(LogLevel.Info));
        // Four members cost a single flush, because the snapshot is written as one text.
        Assert.Equal(1, store.FlushCount);
    }

    [Fact]
    public void No_participants_store_an_empty_object_and_a_switched_off_capture_does_nothing()
    {
        var store = new MemoryKeyValueStore();
        using var host = TestScenes.Empty(store);
        host.Do(() =>
        {
            // While capture is off the call must leave the store untouched, so neither the key nor
            // the log line may appear.
            SaveService.SetCaptureEnabled(false);
            SaveService.Register(new Participant("A", 1));
            SaveService.Capture();
        });
        Assert.False(store.HasKey("GameSnapshot"));
        Assert.DoesNotContain(host.Logs.All, m => m.Contains("Snapshot captured"));

        host.Do(() =>
        {
            SaveService.SetCaptureEnabled(true);
            // Unregister goes by instance, not by id, so an equal id on another object removes
            // nothing.
            SaveService.Unregister(new Participant("A", 1)); // not the registered one: stays
            Assert.Contains("A", SaveService.RegisteredIds);
            // Reset empties the registry, which is why the capture writes "{}" and not {"A":1}.
            SaveService.Reset();
            SaveService.Capture();
        });
        Assert.Equal("{}", store.GetString("GameSnapshot"));
    }

    [Fact]
    public void A_failing_participant_costs_only_its_own_member()
    {
        var store = new MemoryKeyValueStore();
        using var host = TestScenes.Empty(store);
        host.Do(() =>
        {
            SaveService.Register(new Participant("A", 1));
            SaveService.Register(new Participant("Bad", 2) { ThrowOnCapture = true });
            SaveService.Register(new Participant("C", 3));
            SaveService.Capture();
        });
        // The failing member is left out altogether, without a null in its place, and the log
        // counts the 2 that were written out of 3 registered.
        Assert.Equal("{\"A\":1,\"C\":3}", store.GetString("GameSnapshot"));
        Assert.Contains("Capture error for 'Bad': capture broke", host.Logs.Messages(LogLevel.Error));
        Assert.Contains(host.Logs.All, m => m.Contains("2 saveables"));
    }

    [Fact]
    public void Load_restores_registered_participants_and_survives_a_throwing_one()
    {
        var store = new MemoryKeyValueStore();
        // One member per case: A has an owner that will throw, B has no owner yet, and C has an
        // owner that accepts it.
        store.SetString("GameSnapshot", "{\"A\":{\"x\":1},\"B\":2,\"C\":[3]}");
        using var host = TestScenes.Empty(store);
        var a = new Participant("A", null) { ThrowOnRestore = true };
        var c = new Participant("C", null);
        var missing = new Participant("Z", null);
        host.Do(() =>
        {
            SaveService.Register(a);
            SaveService.Register(c);
            SaveService.Register(missing);
            SaveService.Load();
        });
        Assert.Contains("Restore error for 'A': restore broke", host.Logs.Messages(LogLevel.Error));
        Assert.Equal("[3]", c.Restored.Single().ToString(Newtonsoft.Json.Formatting.None));
        // The snapshot has no member Z, so its participant is not called at all, not even with a
        // null.
        Assert.Empty(missing.Restored);

        var late = new Participant("B", null);
        var unknown = new Participant("Q", null);
        host.Do(() =>
        {
            SaveService.Register(late);
            // B had no owner during Load, yet its member is still held in the loaded cache and can
            // be handed over now. Q has no member there, so its call does nothing.
            SaveService.RestoreSingle(late);
            SaveService.RestoreSingle(unknown);
        });
        Assert.Equal(2, late.Restored.Single().Value<int>());
        Assert.Empty(unknown.Restored);
    }

    [Fact]
    public void Nothing_is_restored_before_a_load_and_no_snapshot_means_an_empty_loaded_cache()
    {
        using var host = TestScenes.Empty(new MemoryKeyValueStore());
        var p = new Participant("A", 1);
        host.Do(() =>
        {
            SaveService.Register(p);
            // No snapshot has been loaded at this point, so there is nothing to restore from and
            // the call is a no-op.
            SaveService.RestoreSingle(p);
            Assert.False(SaveService.IsSnapshotLoaded);
            SaveService.Load();
            // A missing snapshot still counts as loaded, only with no members, so the
            // RestoreSingle that follows finds nothing for A.
            Assert.True(SaveService.IsSnapshotLoaded);
            SaveService.RestoreSingle(p);
        });
        Assert.Empty(p.Restored);
    }

    /// <summary>
    /// Two kinds of damage: valid JSON that is an array instead of an object, and text cut off in
    /// the middle.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"A\":")]
    public void An_unreadable_snapshot_starts_fresh_and_is_kept_aside_before_a_capture_replaces_it(string text)
    {
        var store = new MemoryKeyValueStore();
        store.SetString("GameSnapshot", text);
        using var host = TestScenes.Empty(store);
        var p = new Participant("A", 5);
        host.Do(() =>
        {
            SaveService.Register(p);
            SaveService.Load();
            SaveService.Capture();
        });
        Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.StartsWith("Load deserialize error: ", StringComparison.Ordinal));
        Assert.Empty(p.Restored);
        Assert.Equal("{\"A\":5}", store.GetString("GameSnapshot"));
        var kept = host.Get(() => Enumerable.Range(0, 1).Select(_ => host.Logs.All.First(m => m.Contains("was kept under"))).Single());
        // The log line quotes the key, so the slice runs from just after the first apostrophe up
        // to the last one, which it excludes.
        var key = kept[(kept.IndexOf('\'') + 1)..kept.LastIndexOf('\'')];
        Assert.StartsWith(SaveService.UNREADABLE_SNAPSHOT_PREFIX, key);
        // The copy has to be the damaged text character for character, still there after the
        // capture has replaced the main key.
        Assert.Equal(text, store.GetString(key));
    }

    [Fact]
    public void A_capture_keeps_loaded_members_of_participants_that_are_absent_or_not_yet_restored()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("GameSnapshot", "{\"Ground\":\"pixels\",\"PlayerCargo\":{\"Stone\":4}}");
        using var host = TestScenes.Empty(store);
        var cargo = new Participant("PlayerCargo", new Dictionary<string, int>()); // fresh, empty hold
        host.Do(() =>
        {
            SaveService.Load();                  // nobody registered yet
            SaveService.Register(cargo);         // arrives later, restores itself one frame on
            SaveService.Capture();               // e.g. an app pause in between
        });
        // A participant that is registered but not restored does not overwrite its stored member,
        // so {"Stone":4} wins over the empty hold. Registered ids are written first and unowned
        // members after them, which is why Ground moves to the end.
        Assert.Equal("{\"PlayerCargo\":{\"Stone\":4},\"Ground\":\"pixels\"}", store.GetString("GameSnapshot"));

        cargo.State = new Dictionary<string, int> { ["Stone"] = 5 };
        host.Do(() =>
        {
            // Once restored, the participant speaks for its own member, so the next capture takes
            // its State with Stone 5. Ground still has no owner and is carried over again.
            SaveService.RestoreSingle(cargo);
            SaveService.Capture();
        });
        Assert.Equal("{\"PlayerCargo\":{\"Stone\":5},\"Ground\":\"pixels\"}", store.GetString("GameSnapshot"));
    }

    [Fact]
    public void Registering_twice_under_one_id_replaces_and_keeps_the_place()
    {
        var store = new MemoryKeyValueStore();
        using var host = TestScenes.Empty(store);
        var first = new Participant("A", 1);
        var second = new Participant("A", 2);
        host.Do(() =>
        {
            SaveService.Register(first);
            SaveService.Register(new Participant("B", 3));
            // The second A takes over the first one's slot ahead of B. Unregistering the first
            // afterwards has no effect, since it is no longer the registered instance.
            SaveService.Register(second);
            SaveService.Unregister(first);
            // A null is refused with a warning instead of an exception, and the capture below
            // still works.
            SaveService.Register(null);
            SaveService.Capture();
        });
        Assert.Equal("{\"A\":2,\"B\":3}", store.GetString("GameSnapshot"));
        Assert.Contains("Register error: saveable is null or has no SaveId.", host.Logs.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Collects the copies set aside under a key prefix, mapped from key to text. The bare prefix
    /// matches copies of whole snapshots and of members alike, while adding an id and a dot narrows
    /// it to one participant.
    /// </summary>
    private static Dictionary<string, string> Kept(IKeyValueStore store, string prefix) =>
        store.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToDictionary(k => k, k => store.GetString(k));

    [Fact]
    public void A_member_its_participant_refuses_is_kept_aside_before_fresh_state_replaces_it()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("GameSnapshot", "{\"A\":{\"x\":\"broken\"},\"B\":2}");
        using var host = TestScenes.Empty(store);
        // Load offers A its member and it throws. Unlike a member not yet restored, a refused one
        // no longer blocks the capture, so 7 is written once the old text has been set aside.
        var a = new Participant("A", 7) { ThrowOnRestore = true };
        host.Do(() =>
        {
            SaveService.Register(a);
            SaveService.Register(new Participant("B", 3));
            SaveService.Load();
            SaveService.Capture();
        });
        var kept = Kept(store, SaveService.UNREADABLE_SNAPSHOT_PREFIX + "A.");
        Assert.Equal("{\"x\":\"broken\"}", Assert.Single(kept).Value);
        // B took its member without trouble, but Participant leaves State at 3 on a restore, so 3
        // replaces the stored 2.
        Assert.Equal("{\"A\":7,\"B\":3}", store.GetString("GameSnapshot")); // play goes on with fresh state
        Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.Contains("'A' was refused") && m.Contains(kept.Keys.Single()));

        // A participant that finds the fault later (when it applies the member) says so itself.
        var late = new Participant("Late", 1);
        // RefuseMember works when called directly: this participant was not registered and the
        // snapshot has no such member, yet the token is still kept under its id.
        host.Do(() => SaveService.RefuseMember(late, Newtonsoft.Json.Linq.JToken.Parse("[1]"), "does not fit"));
        Assert.Equal("[1]", Assert.Single(Kept(store, SaveService.UNREADABLE_SNAPSHOT_PREFIX + "Late.")).Value);
    }

    [Theory]
    [InlineData('i')]
    [InlineData('f')]
    public void A_snapshot_stored_as_a_number_is_unreadable_and_kept_not_read_as_empty(char kind)
    {
        var store = new MemoryKeyValueStore();
        // The key exists but holds a number. Treating that as no snapshot would let the capture
        // overwrite it without keeping a copy.
        if (kind == 'i') store.SetInt("GameSnapshot", 12345); else store.SetFloat("GameSnapshot", 1.5f);
        using var host = TestScenes.Empty(store);
        host.Do(() =>
        {
            SaveService.Register(new Participant("A", 5));
            SaveService.Load();
            SaveService.Capture();
        });
        Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.StartsWith("Load deserialize error: ", StringComparison.Ordinal));
        // The copy is the text form of the number, so 12345 is kept as "12345" and 1.5f as "1.5".
        Assert.Equal(kind == 'i' ? "12345" : "1.5", Assert.Single(Kept(store, SaveService.UNREADABLE_SNAPSHOT_PREFIX)).Value);
        Assert.Equal("{\"A\":5}", store.GetString("GameSnapshot"));
    }

    [Fact]
    public void A_capture_before_the_load_keeps_every_stored_member_owned_or_not()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("GameSnapshot", "{\"Currency_Money\":500,\"Ground_Sand\":\"pixels\",\"PlayerExperience\":{\"level\":3,\"exp\":1}}");
        using var host = TestScenes.Empty(store);
        var ground = new Participant("Ground_Sand", "authored");
        var fresh = new Participant("Newcomer", 1);
        host.Do(() =>
        {
            SaveService.Register(ground);  // e.g. a level scene started on its own: the wallet is not here
            SaveService.Register(fresh);
            SaveService.Capture();
        });
        // Ground_Sand is registered but not restored, so the stored "pixels" beats "authored".
        // Newcomer has no stored member and writes its own 1. The two members without an owner
        // follow in their stored order.
        Assert.Equal("{\"Ground_Sand\":\"pixels\",\"Newcomer\":1,\"Currency_Money\":500,\"PlayerExperience\":{\"level\":3,\"exp\":1}}",
            store.GetString("GameSnapshot"));

        host.Do(() =>
        {
            SaveService.Load();
            // Load has just handed the ground its member, so from here its own state counts and
            // "dug" replaces "pixels".
            ground.State = "dug";
            SaveService.Capture();
        });
        Assert.Equal("\"pixels\"", ground.Restored.Single().ToString(Newtonsoft.Json.Formatting.None));
        Assert.Contains("\"Ground_Sand\":\"dug\"", store.GetString("GameSnapshot"));
    }

    [Fact]
    public void Only_the_newest_few_unreadable_copies_are_kept_and_one_text_is_kept_once()
    {
        var store = new MemoryKeyValueStore();
        using var host = TestScenes.Empty(store);
        // Each round stores a different text, "[0]", "[1]" and so on, and there are two more
        // rounds than copies allowed, so the two oldest must be dropped.
        for (var i = 0; i < SaveService.KEPT_COPIES + 2; i++)
        {
            store.SetString("GameSnapshot", "[" + i + "]");
            host.Do(SaveService.Load);
            host.Do(SaveService.Load); // the same damage read twice is one copy
        }
        // Sorting by key has to give the order of age, so this check also requires that later
        // copies get keys that sort later. The texts left start at "[2]".
        var kept = Kept(store, SaveService.UNREADABLE_SNAPSHOT_PREFIX).OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Value);
        Assert.Equal(Enumerable.Range(2, SaveService.KEPT_COPIES).Select(i => "[" + i + "]"), kept);
    }
}
