using Engine;

namespace Game.Submarine;

/// <summary>
/// Display settings for drawing the ground sensor while tuning the boat: the detection zone, the forward
/// sweep, the detect point, the carve area and the colliders in range. It has no behaviour of its own in
/// the running game; a debug view reads these settings.
/// </summary>
public sealed class ShredderDebugVisualizer : Behaviour
{
    public bool drawDetectionZone = true;
    public bool drawForwardSweep = true;
    public bool drawDetectPoint = true;
    public bool drawCarveArea = true;
    public bool drawColliders;
    public Color detectionZoneColor = new(0.2f, 0.9f, 1f, 0.35f);
    public Color forwardSweepColor = new(1f, 0.85f, 0.2f, 0.5f);
    public Color detectPointColor = new(1f, 0.2f, 0.2f, 1f);
    public Color carveAreaColor = new(1f, 0.5f, 0.1f, 0.4f);
    public Color colliderColor = new(0.4f, 1f, 0.4f, 0.6f);
    /// <summary>World radius of the detect point's marker.</summary>
    public float detectPointRadius = 0.06f;
}
