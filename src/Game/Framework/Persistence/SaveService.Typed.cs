using Newtonsoft.Json;

namespace Game.Framework;

public static partial class SaveService
{
    /// <summary>The stored value under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static T GetData<T>(string key, T defaultValue)
    {
        if (string.IsNullOrEmpty(key))
        {
            Engine.Log.Info("Get error: Key is null or empty, returning default value.");
            return defaultValue;
        }
        var text = "";
        try
        {
            // The text of whatever kind holds the key: a number stored by other code still reads.
            if (!Store.TryGetText(key, out text) || string.IsNullOrEmpty(text)) return defaultValue;
            var value = JsonConvert.DeserializeObject<T>(text);
            return value is null ? defaultValue : value;
        }
        catch (Exception e)
        {
            // The next write replaces this text: keep it aside first, and say so once per text.
            var kept = KeepAside(key + UNREADABLE_SUFFIX, text);
            if (reportedUnreadable.Add(key + "\n" + text))
                Engine.Log.Warning("Get error: Deserialization error, returning default value." + e.Message +
                                   (kept != null ? $" The stored text was kept under '{kept}'." : ""));
            return defaultValue;
        }
    }

    private static readonly HashSet<string> reportedUnreadable = new(StringComparer.Ordinal);

    /// <summary>Stores the JSON text of <paramref name="value"/>; it is durable after the store's next flush.</summary>
    public static void SetData<T>(string key, T value)
    {
        if (string.IsNullOrEmpty(key))
        {
            Engine.Log.Info("Set error: Key is null or empty.");
            return;
        }
        try
        {
            Store.SetString(key, JsonConvert.SerializeObject(value));
        }
        catch (Exception e)
        {
            Engine.Log.Info("Set error: Serialization error." + e.Message);
        }
    }

    public static bool Has<T>(string key) => !string.IsNullOrEmpty(key) && Store.HasKey(key);

    public static void Delete<T>(string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        if (!Store.HasKey(key))
        {
            Engine.Log.Info("Key does not exist: " + key);
            return;
        }
        Store.DeleteKey(key);
        Engine.Log.Info("Key deleted successfully: " + key);
    }
}
