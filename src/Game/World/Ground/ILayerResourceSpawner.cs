using Game.Economy;

namespace Game.World;

/// <summary>
/// What the ground expects of the component beside a layer that releases its resource stock: set-up when the
/// ground service starts, and one notice per released piece.
/// </summary>
public interface ILayerResourceSpawner
{
    void Init();
    event Action<CurrencyData>? OnResourceSpawned;
}
