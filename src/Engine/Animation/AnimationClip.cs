using System.Numerics;
using Engine.Graphics;

namespace Engine.Animation;

/// <summary>What a curve of a clip drives.</summary>
public enum AnimatedProperty
{
    /// <summary>X, Y, Z of the local position.</summary>
    LocalPosition,
    /// <summary>X of the value: local rotation in degrees.</summary>
    LocalRotation,
    /// <summary>X, Y, Z of the local scale.</summary>
    LocalScale,
    /// <summary>R, G, B, A of the object's renderer colour.</summary>
    SpriteColor,
}

public enum KeyInterpolation
{
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>A value at a time of a clip (seconds from the clip's start).</summary>
public readonly record struct Keyframe(float Time, Vector4 Value)
{
    public static Keyframe Scalar(float time, float value) => new(time, new Vector4(value, 0f, 0f, 0f));
    public static Keyframe Vector(float time, Vector3 value) => new(time, new Vector4(value, 0f));
    public static Keyframe Colour(float time, Color value) => new(time, value);
}

/// <summary>Key frames of one property of one object of the animated tree.</summary>
public sealed class AnimationCurveTrack
{
    /// <summary>Slash-separated child names from the animated object; empty for the object itself.</summary>
    public string Path { get; set; } = "";
    public AnimatedProperty Property { get; set; }
    public KeyInterpolation Interpolation { get; set; } = KeyInterpolation.Linear;
    /// <summary>Key frames in increasing time.</summary>
    public List<Keyframe> Keys { get; set; } = new();

    public float EndTime => Keys.Count == 0 ? 0f : Keys[^1].Time;

    public Vector4 Evaluate(float time)
    {
        if (Keys.Count == 0) return Vector4.Zero;
        if (time <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time >= b.Time) continue;
            var a = Keys[i - 1];
            if (Interpolation == KeyInterpolation.Step || b.Time <= a.Time) return a.Value;
            return Vector4.Lerp(a.Value, b.Value, (time - a.Time) / (b.Time - a.Time));
        }
        return Keys[^1].Value;
    }
}

/// <summary>A named call at a time of a clip, resolved through the animator's event table.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public string? StringParameter { get; set; }
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
}

/// <summary>
/// An animation as data: curves of local position, rotation, scale and sprite colour, events, a
/// length and whether it loops.
/// </summary>
public sealed class AnimationClip
{
    private float? _length;

    public string Name { get; set; } = "Clip";
    public bool Loop { get; set; }
    public List<AnimationCurveTrack> Curves { get; set; } = new();
    public List<AnimationEvent> Events { get; set; } = new();

    /// <summary>Seconds; the last key or event unless set.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            var end = 0f;
            foreach (var c in Curves) end = MathF.Max(end, c.EndTime);
            foreach (var e in Events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => _length = MathF.Max(0f, value);
    }

    public AnimationClip AddCurve(AnimatedProperty property, KeyInterpolation interpolation, params Keyframe[] keys) =>
        AddCurve("", property, interpolation, keys);

    public AnimationClip AddCurve(string path, AnimatedProperty property, KeyInterpolation interpolation, params Keyframe[] keys)
    {
        var sorted = keys.OrderBy(k => k.Time).ToList();
        Curves.Add(new AnimationCurveTrack { Path = path, Property = property, Interpolation = interpolation, Keys = sorted });
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, string? stringParameter = null)
    {
        Events.Add(new AnimationEvent { Time = time, FunctionName = functionName, StringParameter = stringParameter });
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Clip time for a play time: wraps when looping, otherwise holds the end.</summary>
    public float WrapTime(float time)
    {
        var len = Length;
        if (len <= 0f) return 0f;
        if (!Loop) return Math.Clamp(time, 0f, len);
        var t = time % len;
        return t < 0f ? t + len : t;
    }

    /// <summary>Poses <paramref name="root"/> and its named children as the clip stands at <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        var t = WrapTime(time);
        foreach (var curve in Curves)
        {
            var target = Resolve(root.Transform, curve.Path);
            if (target == null) continue;
            var v = curve.Evaluate(t);
            switch (curve.Property)
            {
                case AnimatedProperty.LocalPosition: target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.LocalRotation: target.LocalRotation = v.X; break;
                case AnimatedProperty.LocalScale: target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.SpriteColor:
                    var r = target.GameObject.GetComponent<Renderer>();
                    if (r != null) r.Color = v;
                    break;
            }
        }
    }

    /// <summary>The child at a name path ("Arm/Hand"; empty is the root), walked without allocating (animators sample every frame).</summary>
    internal static Transform? Resolve(Transform root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var t = root;
        var rest = path.AsSpan();
        while (!rest.IsEmpty)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            rest = cut < 0 ? ReadOnlySpan<char>.Empty : rest[(cut + 1)..];
            if (part.IsEmpty) continue;
            Transform? next = null;
            var children = t.children;
            for (var i = 0; i < children.Count && next == null; i++)
                if (part.SequenceEqual(children[i].GameObject.Name)) next = children[i];
            if (next == null) return null;
            t = next;
        }
        return t;
    }
}
