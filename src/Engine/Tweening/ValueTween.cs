using System.Numerics;

namespace Engine.Tweening;

/// <summary>The arithmetic a value tween needs for its value type.</summary>
public sealed class TweenMath<T>
{
    public TweenMath(Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract, Func<T, float, T> scale)
    {
        Lerp = lerp;
        Add = add;
        Subtract = subtract;
        Scale = scale;
    }

    /// <summary>From a (at 0) to b (at 1), unclamped; must return a and b exactly at 0 and 1.</summary>
    public Func<T, T, float, T> Lerp { get; }
    public Func<T, T, T> Add { get; }
    public Func<T, T, T> Subtract { get; }
    public Func<T, float, T> Scale { get; }
}

/// <summary>The arithmetic of the value types tweens support out of the box.</summary>
public static class TweenMath
{
    // a(1 - t) + bt lands exactly on a at 0 and on b at 1, which a + (b - a)t does not.
    public static TweenMath<float> Float { get; } = new(
        static (a, b, t) => a * (1f - t) + b * t, static (a, b) => a + b, static (a, b) => a - b, static (a, k) => a * k);

    public static TweenMath<Vector2> Vector2 { get; } = new(
        static (a, b, t) => a * (1f - t) + b * t, static (a, b) => a + b, static (a, b) => a - b, static (a, k) => a * k);

    public static TweenMath<Vector3> Vector3 { get; } = new(
        static (a, b, t) => a * (1f - t) + b * t, static (a, b) => a + b, static (a, b) => a - b, static (a, k) => a * k);

    public static TweenMath<Color> Color { get; } = new(
        static (a, b, t) => new Color(
            a.r * (1f - t) + b.r * t, a.g * (1f - t) + b.g * t, a.b * (1f - t) + b.b * t, a.a * (1f - t) + b.a * t),
        static (a, b) => a + b, static (a, b) => a - b, static (a, k) => a * k);
}

/// <summary>Computes a tween's value from its start and end values, its eased and its linear progress.</summary>
internal delegate T ValueShaper<T>(T start, T end, float eased, float linear);

/// <summary>
/// A tween of one value read through a getter and written through a setter. By default it takes the
/// current value as its start when it starts (after its delay) and goes to the end value.
/// </summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenMath<T> _math;
    private readonly T _endSetting;
    private T _start = default!;
    private T _end = default!;
    private bool _relative;
    private bool _from;
    private bool _fromHasValue;
    private T _fromValue = default!;

    internal ValueShaper<T>? shaper;
    internal Func<T, T>? endFromStart;

    internal ValueTween(TweenManager manager, Func<T> getter, Action<T> setter, T endValue, float duration,
        TweenMath<T> math, EngineObject? target)
        : base(manager, manager.DefaultEase)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(math);
        _getter = getter;
        _setter = setter;
        _math = math;
        _endSetting = endValue;
        _end = endValue;
        durationD = float.IsFinite(duration) ? Math.Max(0, duration) : 0;
        this.target = target;
    }

    /// <summary>The value the tween starts from (known once it started, or after <see cref="From()"/>).</summary>
    public T StartValue => _start;

    /// <summary>The value the tween ends on (for relative tweens: known once it started).</summary>
    public T EndValue => _end;

    public bool IsRelative => _relative;
    public bool IsFrom => _from;

    /// <summary>
    /// Plays backward: starts at the end value given to the tween and goes to the current value. The
    /// start value is written at once (also during a delay), so nothing shows the old value first.
    /// </summary>
    public ValueTween<T> From()
    {
        if (HasStarted) return this;
        _from = true;
        _fromHasValue = false;
        _end = _getter();
        ResolveFrom(write: true);
        return this;
    }

    /// <summary>Starts at <paramref name="value"/> (written at once) and goes to the end value.</summary>
    public ValueTween<T> From(T value)
    {
        if (HasStarted) return this;
        _from = true;
        _fromHasValue = true;
        _fromValue = value;
        ResolveFrom(write: true);
        return this;
    }

    /// <summary>
    /// Makes the end value a change from the start value (end = start + value). With <see cref="From()"/>
    /// the start becomes the current value plus the given one.
    /// </summary>
    public ValueTween<T> AsRelative(bool relative = true)
    {
        if (HasStarted) return this;
        _relative = relative;
        if (_from) ResolveFrom(write: true);
        return this;
    }

    private void ResolveFrom(bool write)
    {
        if (_fromHasValue)
        {
            _start = _fromValue;
            _end = _relative ? _math.Add(_fromValue, _endSetting) : _endSetting;
        }
        else
        {
            // _end holds the value current when From() was called.
            _start = _relative ? _math.Add(_end, _endSetting) : _endSetting;
        }
        if (write && !TargetGone) _setter(_start);
    }

    private protected override void Begin()
    {
        if (_from) return;
        _start = _getter();
        _end = endFromStart != null ? endFromStart(_start) : _relative ? _math.Add(_start, _endSetting) : _endSetting;
    }

    private protected override void Sample(int cycle, double inCycle, bool backward)
    {
        if (TargetGone)
        {
            if (owner == null) KillCore();
            return;
        }
        var linear = durationD <= 0 ? 1f : (float)Math.Clamp(inCycle / durationD, 0, 1);
        if (backward) linear = 1f - linear;
        var eased = EaseOf(linear);
        var start = _start;
        var end = _end;
        if (loopMode == LoopMode.Incremental && cycle > 0)
        {
            var shift = _math.Scale(_math.Subtract(_end, _start), cycle);
            start = _math.Add(start, shift);
            end = _math.Add(end, shift);
        }
        var value = shaper != null ? shaper(start, end, eased, linear) : _math.Lerp(start, end, eased);
        _setter(value);
    }
}
