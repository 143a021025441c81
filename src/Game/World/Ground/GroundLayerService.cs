using Engine;
using Engine.Physics;
using Game.Economy;
using Game.Framework;

namespace Game.World;

/// <summary>
/// Owns the ground: sets the pivot's body turning once, initialises every layer below it, keeps the total
/// progress (weighted by pixel counts) and re-raises the layers' progress and spawned resources.
/// </summary>
public sealed class GroundLayerService : ServiceScopeBase<GroundLayerService>
{
    public Transform? rotationPivot;
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 10f;
    private GroundLayer[] layers = [];
    private Rigidbody2D? rotationBody;
    private float totalProgress = 1f;
    private readonly List<(ILayerResourceSpawner Spawner, Action<CurrencyData> Handler)> spawnerHandlers = new();

    public event Action<float>? OnTotalProgressChanged;
    public event Action<GroundLayer, float>? OnLayerProgressChanged;
    public event Action<CurrencyData>? OnResourceSpawned;

    public Transform? RotationPivot => rotationPivot;
    public float TotalProgress => totalProgress;
    public IReadOnlyList<GroundLayer> Layers => layers;

    public override void Initialize()
    {
        rotationBody = rotationPivot != null ? rotationPivot.GetComponent<Rigidbody2D>() : null;
        if (rotationBody != null) rotationBody.AngularVelocity = rotationSpeed;

        layers = GetComponentsInChildren<GroundLayer>().ToArray();
        foreach (var layer in layers)
        {
            layer.Init();
            if (layer.GetComponent<ILayerResourceSpawner>() is { } spawner)
            {
                Action<CurrencyData> handler = c => OnResourceSpawned?.Invoke(c);
                spawner.OnResourceSpawned += handler;
                spawnerHandlers.Add((spawner, handler));
            }
        }
        RecomputeTotal();
    }

    public override void DeInitialize()
    {
        foreach (var (spawner, handler) in spawnerHandlers)
            if (spawner is not EngineObject o || o) spawner.OnResourceSpawned -= handler;
        spawnerHandlers.Clear();
    }

    /// <summary>A layer changed (a carve, or its saved pixels applied): recompute the total, then tell the layer's and the total's listeners.</summary>
    public void NotifyLayerChanged(GroundLayer layer)
    {
        RecomputeTotal();
        OnLayerProgressChanged?.Invoke(layer, layer.Progress);
        OnTotalProgressChanged?.Invoke(totalProgress);
    }

    public GroundLayer? GetLayer(int index) => index >= 0 && index < layers.Length ? layers[index] : null;

    private void RecomputeTotal()
    {
        long current = 0, pristine = 0;
        foreach (var layer in layers)
        {
            if (!layer || layer.Data == null) continue;
            current += layer.AlphaCount;
            pristine += layer.OriginalAlphaCount;
        }
        totalProgress = pristine >= 1 ? (float)((double)current / pristine) : 1f;
    }

    public void DebugSaveSnapshot() => SaveService.Capture();
    public void DebugLoadSnapshot() => SaveService.Load();
    public void DebugDeleteSnapshot() => SaveService.DeleteSnapshot();
}
