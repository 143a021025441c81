using System.Numerics;
using Engine;

namespace Game.Presentation;

/// <summary>
/// Moves background layers with the submarine: each layer travels the target's distance from its
/// start times its factor (0 keeps it still, 1 moves with the target, negative moves against it).
/// </summary>
public sealed class ParallaxHandler : Behaviour
{
    [Serializable]
    public sealed class ParallaxLayer
    {
        public Transform? layer;
        public float parallaxFactor;
    }

    public ParallaxLayer[] layers = Array.Empty<ParallaxLayer>();
    public float globalStrength = 1f;
    private Transform? target;
    private Vector3 targetStartPos;
    private Vector3[] layerStartPos = Array.Empty<Vector3>();
    private bool isInitialized;
    public bool isPaused;

    public bool IsInitialized => isInitialized;

    /// <summary>Starts following <paramref name="movementTarget"/> from where it and the layers are now.</summary>
    public void Init(Transform movementTarget)
    {
        target = movementTarget;
        targetStartPos = movementTarget.Position;
        layerStartPos = new Vector3[layers.Length];
        for (var i = 0; i < layers.Length; i++)
            layerStartPos[i] = layers[i]?.layer is { } l && l != null ? l.Position : Vector3.Zero;
        isInitialized = true;
    }

    public void SetPaused(bool paused) => isPaused = paused;

    protected override void LateUpdate()
    {
        if (!isInitialized || isPaused || target == null) return;
        var p = target.Position;
        var count = Math.Min(layers.Length, layerStartPos.Length);
        for (var i = 0; i < count; i++)
        {
            var entry = layers[i];
            if (entry?.layer == null) continue;
            var f = entry.parallaxFactor * globalStrength;
            var start = layerStartPos[i];
            entry.layer.Position = new Vector3(start.X + (p.X - targetStartPos.X) * f, start.Y + (p.Y - targetStartPos.Y) * f, start.Z);
        }
    }
}
