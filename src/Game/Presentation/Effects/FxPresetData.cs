using Engine;
using Game.Framework;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Presentation;

/// <summary>
/// A feedback preset: effects that start together and spread out by their own delays. Authored
/// presets are read from JSON where each effect names its kind; only the kinds listed in
/// <see cref="KnownKinds"/> are read, never a type taken from the data.
/// </summary>
[Serializable]
public sealed class FxPresetData : DataAsset
{
    public const string KindField = "kind";

    /// <summary>The effect kinds a preset may hold, by the name written in the data.</summary>
    public static readonly IReadOnlyDictionary<string, Func<EffectBaseData>> KnownKinds = new Dictionary<string, Func<EffectBaseData>>
    {
        [nameof(PPEffectData)] = () => new PPEffectData(),
        [nameof(CameraImpulseEffectData)] = () => new CameraImpulseEffectData(),
        [nameof(HapticEffectData)] = () => new HapticEffectData(),
        [nameof(TimeScaleEffectData)] = () => new TimeScaleEffectData(),
    };

    public List<EffectBaseData> glitchEffects = new();

    /// <summary>Plays every effect through the scene's feedback service.</summary>
    public void PlayPreset()
    {
        var service = ServiceProvider.GetService<FXService>();
        if (service == null)
        {
            Log.Warning("[FxPresetData] No FXService: preset '" + Name + "' is not played.");
            return;
        }
        foreach (var effect in glitchEffects)
        {
            if (effect == null) continue;
            effect.InjectPPService(service);
            effect.PlayEffect();
        }
    }

    public string ToJson()
    {
        var effects = new JArray();
        foreach (var e in glitchEffects)
        {
            if (e == null) continue;
            var o = JObject.FromObject(e);
            o.AddFirst(new JProperty(KindField, e.GetType().Name));
            effects.Add(o);
        }
        return new JObject { ["name"] = Name, ["glitchEffects"] = effects }.ToString(Formatting.None);
    }

    /// <summary>Reads a preset; an effect of an unknown kind or a malformed one is skipped with a warning.</summary>
    public static FxPresetData FromJson(string json)
    {
        var preset = new FxPresetData();
        JObject root;
        try { root = JObject.Parse(json); }
        catch (JsonException e)
        {
            Log.Error("[FxPresetData] The preset could not be read: " + e.Message);
            return preset;
        }
        preset.Name = Text(root["name"]) ?? preset.Name;
        if (root["glitchEffects"] is not JArray items) return preset;
        var serializer = JsonSerializer.CreateDefault();
        foreach (var item in items)
        {
            if (item is not JObject o) continue;
            var kind = Text(o[KindField]);
            if (kind == null || !KnownKinds.TryGetValue(kind, out var make))
            {
                Log.Warning("[FxPresetData] Skipping an effect of unknown kind '" + (kind ?? "(none)") + "' in preset '" + preset.Name + "'.");
                continue;
            }
            var effect = make();
            try
            {
                o.Remove(KindField);
                using var reader = o.CreateReader();
                serializer.Populate(reader, effect);
                preset.glitchEffects.Add(effect);
            }
            catch (JsonException e)
            {
                Log.Warning("[FxPresetData] Skipping a malformed " + kind + " in preset '" + preset.Name + "': " + e.Message);
            }
        }
        return preset;
    }

    // A text value of the data, or null for anything else (an object where a name belongs is not a name).
    private static string? Text(JToken? token) => token is JValue { Type: JTokenType.String } v ? (string?)v : null;
}
