using Engine;
using Engine.Graphics;
using Game.Framework;

namespace Game.Economy;

/// <summary>The definition of one currency: its kind, its name (which makes the wallet's save keys), art and conversion value.</summary>
public sealed class CurrencyData : DataAsset
{
    public CurrencyType currencyType;
    /// <summary>Prefix of the wallet's save id and typed keys; distinct per currency.</summary>
    public string currencyName = "";
    public Sprite? uiSprite;
    /// <summary>The coin flown to the HUD when this currency is credited.</summary>
    public Template? flowObject;
    /// <summary>Money and experience that one converted unit of this currency yields.</summary>
    public int conversionValue;
    /// <summary>The pickups a ground layer spawns for this currency.</summary>
    public List<Template>? floatingPrefabs = new();

    public CurrencyType CurrencyType => currencyType;
    public string CurrencyName => currencyName;
    public Sprite? UiSprite => uiSprite;
    public Template? FlowObject => flowObject;
    public int ConversionValue => conversionValue;
    public IReadOnlyList<Template> FloatingPrefabs => floatingPrefabs ?? (IReadOnlyList<Template>)Array.Empty<Template>();

    /// <summary>A uniformly random pickup template, or nothing when there are none.</summary>
    public Template? GetRandomFloatingPrefab()
    {
        if (floatingPrefabs == null || floatingPrefabs.Count == 0) return null;
        return floatingPrefabs[GameRandom.Range(0, floatingPrefabs.Count)];
    }
}
