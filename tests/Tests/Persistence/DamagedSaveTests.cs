/*
 * Writes one kind of damage into an in-memory store, plays the game on it from boot to quit, then
 * compares the store with what it held before. Damage prepares the store, Play runs the session
 * and returns its logs, and AssertSnapshotKept checks the snapshot member by member. A stored
 * value passes if it is still there as equal JSON or was set aside under an "unreadable" key.
 * Several kinds start from a real snapshot, which is itself made by playing once on an empty
 * store.
 */
using Engine;
using Engine.Hosting;
using Engine.Persistence;
using Game;
using Game.Framework;
using Newtonsoft.Json.Linq;

namespace Tests.Persistence;

/// <summary>
/// Damaged saves of every kind booted through the real scenes: the game starts, plays and saves, and every
/// stored member it could not use is still there (kept aside) afterwards.
/// </summary>
public class DamagedSaveTests
{
    private const string Snapshot = "GameSnapshot";

    /// <summary>A real snapshot of the authored game (every ground layer's pixels), made once.</summary>
    private static readonly Lazy<string> RealSnapshot = new(() =>
    {
        var store = new MemoryKeyValueStore();
        Play(store);
        return store.GetString(Snapshot);
    });

    /// <summary>Boots the game, lets it run a little, then closes it like the window does (pause, quit).</summary>
    private static MemoryLogSink Play(IKeyValueStore store)
    {
        using var host = new HeadlessHost(GameApp.CreateOptions(store.TutorialDone(), logToConsole: false), GameApp.FirstScene);
        // The text has to match the logged message exactly, odd capital included, or the wait
        // fails.
        Assert.True(host.Until(() => host.Logs.Messages(LogLevel.Info).Contains("LEvel started"), 1500), "the level never started");
        host.Frames(5);
        host.Runtime.Pause(true);
        host.Runtime.Quit();
        // The entries are copied out because the host is disposed when this method returns.
        var logs = new MemoryLogSink();
        foreach (var e in host.Logs.Entries) logs.Write(e);
        return logs;
    }

    private static string Replace(string snapshot, string id, string json)
    {
        var o = JObject.Parse(snapshot);
        // Assigning through the indexer adds the member if the snapshot lacks it, so the damage
        // lands either way.
        o[id] = JToken.Parse(json);
        return o.ToString(Newtonsoft.Json.Formatting.None);
    }

    private static string FlipInGroundPixels(string snapshot)
    {
        var o = JObject.Parse(snapshot);
        var layer = (JObject)o["Ground_Sand"]!;
        var b64 = layer["RgbaBytes"]!.Value<string>()!;
        // Swaps the middle character for one outside the Base64 alphabet and keeps the length:
        // "ABCD" becomes "AB!D". The JSON around it stays valid, so only this layer is unreadable.
        layer["RgbaBytes"] = b64[..(b64.Length / 2)] + "!" + b64[(b64.Length / 2 + 1)..];
        return o.ToString(Newtonsoft.Json.Formatting.None);
    }

    /// <summary>
    /// Each name must match a case in Damage, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "truncated", "flipped byte in the ground's base64", "wrong types", "huge numbers", "NaN and Infinity",
        "deep nesting", "empty", "junk", "stored as a number", "unreadable single values",
    };

    private static void Damage(string kind, MemoryKeyValueStore store)
    {
        // A small readable snapshot, so that in the case using it the damage lies only in the
        // separate keys.
        var small = "{\"Currency_Money\":120,\"PlayerExperience\":{\"level\":2,\"exp\":4},\"PlayerCargo\":{\"Stone\":3}}";
        switch (kind)
        {
            case "truncated": store.SetString(Snapshot, RealSnapshot.Value[..(RealSnapshot.Value.Length / 3)]); break;
            case "flipped byte in the ground's base64": store.SetString(Snapshot, FlipInGroundPixels(RealSnapshot.Value)); break;
            case "wrong types":
                store.SetString(Snapshot, "{\"Currency_Money\":\"lots\",\"PlayerExperience\":[1,2],\"Ground_Clay\":{\"AlphaWidth\":\"wide\"},\"Currency_Stone\":{}}");
                break;
            case "huge numbers":
                // 1e300 is beyond float, 1e20 beyond a 64-bit integer, and 1e38 fits a float but
                // no integer type of 64 bits or fewer. The rest of the real snapshot stays intact.
                store.SetString(Snapshot, Replace(Replace(Replace(RealSnapshot.Value, "Currency_Money", "1e300"), "PlayerExperience", "{\"level\":1e20,\"exp\":5}"),
                    "Ground_Shale", ((JObject)JObject.Parse(RealSnapshot.Value)["Ground_Shale"]!).Also(l => l["AlphaOffsetX"] = 1e38).ToString(Newtonsoft.Json.Formatting.None)));
                break;
            case "NaN and Infinity":
                // Json.NET reads these bare literals although standard JSON forbids them, so the
                // snapshot is checked member by member, not as an unreadable whole.
                store.SetString(Snapshot, "{\"Currency_Money\":NaN,\"Currency_Stone\":Infinity,\"PlayerExperience\":{\"level\":-Infinity,\"exp\":NaN}}");
                break;
            // The brackets balance, so nothing but the depth is abnormal.
            case "deep nesting": store.SetString(Snapshot, "{\"Currency_Money\":" + new string('[', 5000) + new string(']', 5000) + "}"); break;
            case "empty": store.SetString(Snapshot, ""); break;
            case "junk": store.SetString(Snapshot, "\u0001\u0002 not a save {"); break;
            case "stored as a number": store.SetInt(Snapshot, 42); break;
            case "unreadable single values":
                store.SetString(Snapshot, small);
                store.SetString("PLAYER_ACTIVITY_KEY.InstallTime", "\"the day before\"");
                store.SetString("PLAYER_ACTIVITY_KEY.TotalPlaytimeSeconds", "{");
                store.SetString("HapticState.HapticState", "maybe");
                // Well above 2,147,483,647, the largest 32-bit integer.
                store.SetString("MoneyTotalCollected.Currency", "99999999999999");
                break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_damaged_save_boots_plays_and_saves_and_nothing_stored_is_lost(string kind)
    {
        var store = new MemoryKeyValueStore();
        Damage(kind, store);
        // Taken before the game runs and copied into a dictionary, so later writes to the store
        // cannot alter the expectation.
        var before = store.Keys.ToDictionary(k => k, k => { store.TryGetText(k, out var t); return t; });

        var logs = Play(store);

        // The searched text is how a .NET stack trace line begins; plain error messages about the
        // damage are allowed.
        Assert.DoesNotContain(logs.Messages(LogLevel.Error), m => m.Contains("\n   at ", StringComparison.Ordinal)); // no exception escaped a hook
        Assert.True(store.GetString(Snapshot).StartsWith('{'), "the game saved no snapshot");
        foreach (var (key, text) in before)
        {
            if (key == Snapshot) AssertSnapshotKept(store, text);
            else if (!SameJson(store.GetString(key), text))
                Assert.Contains(store.Keys, k => k.StartsWith(key + SaveService.UNREADABLE_SUFFIX, StringComparison.Ordinal) && store.GetString(k) == text);
        }
    }

    /// <summary>Every stored member is in the new snapshot as it was, or kept aside; an unreadable whole is kept whole.</summary>
    private static void AssertSnapshotKept(MemoryKeyValueStore store, string text)
    {
        // An empty text holds nothing that could be lost.
        if (text.Length == 0) return;
        JObject? old = null;
        // The cast also gives null for valid JSON that is not an object, such as a bare number, so
        // that too must be kept whole.
        try { old = JToken.Parse(text) as JObject; } catch (Newtonsoft.Json.JsonException) { }
        if (old == null)
        {
            Assert.Contains(store.Keys, k => k.StartsWith(SaveService.UNREADABLE_SNAPSHOT_PREFIX, StringComparison.Ordinal) && store.GetString(k) == text);
            return;
        }
        var now = JObject.Parse(store.GetString(Snapshot));
        foreach (var member in old.Properties())
        {
            var was = member.Value.ToString(Newtonsoft.Json.Formatting.None);
            if (now[member.Name] is { } kept && SameJson(kept.ToString(Newtonsoft.Json.Formatting.None), was)) continue;
            // The closing dot stops a member from being satisfied by the kept copy of another
            // whose name merely starts the same.
            var prefix = SaveService.UNREADABLE_SNAPSHOT_PREFIX + member.Name + ".";
            Assert.True(store.Keys.Any(k => k.StartsWith(prefix, StringComparison.Ordinal) && SameJson(store.GetString(k), was)),
                $"the member '{member.Name}' was replaced without being kept aside");
        }
    }

    private static bool SameJson(string a, string b)
    {
        if (a == b) return true;
        // Parsing, writing and parsing again puts both sides in the writer's form, so spacing and
        // member order do not count: {"a":1,"b":2} equals { "b": 2, "a": 1 }. Text that does not
        // parse matches only an identical string.
        try { return JToken.DeepEquals(JToken.Parse(JToken.Parse(a).ToString()), JToken.Parse(JToken.Parse(b).ToString())); }
        catch (Newtonsoft.Json.JsonException) { return false; }
    }
}

internal static class JsonFixtureExtensions
{
    /// <summary>
    /// Lets an object be changed in the middle of an expression, as the "Ground_Shale" damage does.
    /// A class instance comes back changed; a struct would come back as it was, since the action
    /// receives a copy.
    /// </summary>
    public static T Also<T>(this T value, Action<T> change)
    {
        change(value);
        return value;
    }
}
