using System.Numerics;

namespace Engine.CameraRig;

/// <summary>How a brain blends from one virtual camera to the next.</summary>
public enum CameraBlendStyle
{
    /// <summary>Jumps at once.</summary>
    Cut,
    EaseInOut,
    Linear,
}

/// <summary>A blend style and its length in seconds.</summary>
public struct CameraBlendDefinition
{
    public CameraBlendStyle Style;
    public float Time;

    public CameraBlendDefinition(CameraBlendStyle style, float time)
    {
        Style = style;
        Time = time;
    }

    public readonly bool IsCut => Style == CameraBlendStyle.Cut || Time <= 0f;

    /// <summary>Blend weight of the incoming camera at fraction <paramref name="t"/> (0..1) of the blend.</summary>
    public readonly float Weight(float t)
    {
        t = Mathf.Clamp01(t);
        return Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => t,
            _ => t * t * (3f - 2f * t),
        };
    }
}

/// <summary>What a camera shows: where it is, how it is rolled and how far it sees.</summary>
public struct CameraState
{
    public Vector3 Position;
    /// <summary>Degrees about Z.</summary>
    public float Rotation;
    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize;

    public CameraState(Vector3 position, float rotation, float orthographicSize)
    {
        Position = position;
        Rotation = rotation;
        OrthographicSize = orthographicSize;
    }

    public static CameraState Lerp(CameraState a, CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        a.Rotation + Mathf.DeltaAngle(a.Rotation, b.Rotation) * t,
        Mathf.LerpUnclamped(a.OrthographicSize, b.OrthographicSize, t));
}
