using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Framework;

namespace Game.World;

/// <summary>
/// The water above the ground where dug pieces gather: they swim up to a random height of its collider's bounding box,
/// and restored pieces come back at a random point of it. Points are drawn in the box, not tested against the shape.
/// Registers itself with the running level before its first frame.
/// </summary>
public sealed class ResourceDropZone : Behaviour
{
    private Collider2D? bounds;

    protected override void Awake() => bounds = GetComponent<Collider2D>();

    protected override void Start()
    {
        if (ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder is SceneLevelHolder holder)
            holder.RegisterDropZone(this);
    }

    private Bounds2D Box
    {
        get
        {
            bounds ??= GetComponent<Collider2D>();
            if (bounds != null) return bounds.Bounds;
            var p = Transform.Position;
            return new Bounds2D(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
        }
    }

    /// <summary>A uniformly random point of the bounding box (x drawn first, then y).</summary>
    public Vector2 RandomPoint()
    {
        var box = Box;
        var x = GameRandom.Range(box.Min.X, box.Max.X);
        var y = GameRandom.Range(box.Min.Y, box.Max.Y);
        return new Vector2(x, y);
    }

    /// <summary>A uniformly random height of the bounding box.</summary>
    public float RandomHeight()
    {
        var box = Box;
        return GameRandom.Range(box.Min.Y, box.Max.Y);
    }
}
