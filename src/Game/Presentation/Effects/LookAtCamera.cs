using System.Numerics;
using Engine;

namespace Game.Presentation;

/// <summary>
/// A billboard: turns the object to look along the line from the main camera to it, with the world
/// up. In our 2D world only the roll about Z is kept, which is upright for every look direction.
/// </summary>
public sealed class LookAtCamera : Behaviour
{
    private Transform? _cameraTransform;

    protected override void OnEnable() => _cameraTransform = Engine.Graphics.Camera.Main?.Transform;

    protected override void Update()
    {
        if (_cameraTransform == null) return;
        Transform.Rotation = LookRoll(Transform.Position - _cameraTransform.Position, Vector3.UnitY);
    }

    /// <summary>
    /// Roll about Z of the rotation that looks along <paramref name="direction"/> with <paramref name="up"/>,
    /// taken as the Z angle of the usual Z-then-X-then-Y Euler decomposition (a pure turn about Y,
    /// such as looking away from a camera behind the object, has none). A zero direction, or one
    /// along the up vector, gives the identity rotation, as the engine does for a look rotation it
    /// cannot build.
    /// </summary>
    public static float LookRoll(Vector3 direction, Vector3 up)
    {
        if (direction.LengthSquared() < 1e-12f) return 0f;
        var forward = Vector3.Normalize(direction);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f) return 0f;
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        return MathF.Atan2(right.Y, trueUp.Y) * Mathf.Rad2Deg;
    }
}
