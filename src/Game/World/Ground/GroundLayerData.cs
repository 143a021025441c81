using Engine.Graphics;
using Game.Framework;

namespace Game.World;

/// <summary>One ground layer's authored settings: its name (the save id), dig factor, unlock level, damage look and resource stock.</summary>
public sealed class GroundLayerData : DataAsset
{
    /// <summary>The layer's name: its save id and the stem of its spawner's save id.</summary>
    public string layerName = "";
    /// <summary>How much each stamp removes (handed to the destructible sprite).</summary>
    public float paintMultiplier = 1f;
    public int depth;
    /// <summary>Player level needed to dig this layer.</summary>
    public int requiredLevel;
    /// <summary>Optional overlay for the layer's shader.</summary>
    public Texture2D? damageTexture;
    public float damageStrength = 0.6f;
    public float damageRange = 0.5f;
    public float damageTiling = 4f;
    /// <summary>The resources the layer releases when dug.</summary>
    public ResourceDrop[]? resourceDrops;

    public string LayerName => layerName;
    public float PaintMultiplier => paintMultiplier;
    public int Depth => depth;
    public int RequiredLevel => requiredLevel;
    public IReadOnlyList<ResourceDrop> ResourceDrops => resourceDrops ?? Array.Empty<ResourceDrop>();
    public Texture2D? DamageTexture => damageTexture;
    public float DamageStrength => damageStrength;
    public float DamageRange => damageRange;
    public float DamageTiling => damageTiling;

    /// <summary>Pieces the layer holds in all.</summary>
    public int TotalAmount
    {
        get
        {
            if (resourceDrops == null) return 0;
            var sum = 0;
            foreach (var d in resourceDrops) sum += d.amount;
            return sum;
        }
    }

    /// <summary>Money the whole stock is worth once converted.</summary>
    public int TotalMoney
    {
        get
        {
            if (resourceDrops == null) return 0;
            var sum = 0;
            foreach (var d in resourceDrops)
                if (d.currencyData != null) sum += d.amount * d.currencyData.ConversionValue;
            return sum;
        }
    }
}
