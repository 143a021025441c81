using System.Globalization;
using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Touches played by frame number, for scripted runs (CI, benchmarks, demos): taps and drags go in
/// through the same raw finger path as a real finger, so the game cannot tell them apart. Points are
/// screen pixels, origin bottom-left, y up.
///
/// A drag is a list of waypoints (frame, point): the finger goes down at the first, moves in a straight
/// line from each waypoint to the next one frame at a time, and lifts at the last. Scripted fingers use
/// ids from 9 up, so they never meet the mouse's finger 0.
/// </summary>
public sealed class ScriptedTouch
{
    public const int FirstFingerId = 9;

    public readonly record struct Waypoint(long Frame, Vector2 Point);

    private readonly List<(long Frame, Vector2 Point)> taps = new();
    private readonly List<Waypoint[]> drags = new();

    public IReadOnlyList<(long Frame, Vector2 Point)> Taps => taps;
    public IReadOnlyList<Waypoint[]> Drags => drags;
    public bool IsEmpty => taps.Count == 0 && drags.Count == 0;

    public void AddTap(long frame, Vector2 point) => taps.Add((frame, point));

    /// <summary>Adds a drag; its waypoints must be at least two, in strictly rising frames.</summary>
    public void AddDrag(IReadOnlyList<Waypoint> waypoints)
    {
        if (waypoints.Count < 2) throw new ArgumentException("A drag needs at least two waypoints.", nameof(waypoints));
        for (var i = 1; i < waypoints.Count; i++)
            if (waypoints[i].Frame <= waypoints[i - 1].Frame)
                throw new ArgumentException("A drag's waypoints must come in rising frames.", nameof(waypoints));
        drags.Add(waypoints.ToArray());
    }

    /// <summary>
    /// Plays the script on <paramref name="runtime"/>: frame N's raw events are queued in frame N, like a real
    /// finger's between two frames, so the game sees them as finger events at the start of frame N + 1.
    /// </summary>
    public void Attach(EngineRuntime runtime) => runtime.AddSystem(FramePhase.EarlyFrame, 0, () => Feed(runtime.Input, runtime.Clock.FrameCount));

    /// <summary>Queues the raw events that frame <paramref name="frame"/> holds.</summary>
    public void Feed(TouchInput input, long frame)
    {
        foreach (var (at, point) in taps)
        {
            if (frame == at) input.Down(FirstFingerId, point);
            if (frame == at + 1) input.Up(FirstFingerId, point);
        }
        for (var d = 0; d < drags.Count; d++)
        {
            var path = drags[d];
            var id = FirstFingerId + 1 + d;
            if (frame < path[0].Frame || frame > path[^1].Frame) continue;
            if (frame == path[0].Frame) { input.Down(id, path[0].Point); continue; }
            var point = PointAt(path, frame);
            if (frame == path[^1].Frame) input.Up(id, point);
            else input.Move(id, point);
        }
    }

    /// <summary>Where a drag's finger is at <paramref name="frame"/> (clamped to its ends).</summary>
    public static Vector2 PointAt(IReadOnlyList<Waypoint> path, long frame)
    {
        if (frame <= path[0].Frame) return path[0].Point;
        for (var i = 1; i < path.Count; i++)
        {
            if (frame > path[i].Frame) continue;
            var a = path[i - 1];
            var b = path[i];
            var t = (float)(frame - a.Frame) / (b.Frame - a.Frame);
            return Vector2.Lerp(a.Point, b.Point, t);
        }
        return path[^1].Point;
    }

    /// <summary>Reads "FRAME:X,Y"; false when it is not that.</summary>
    public static bool TryParsePoint(string spec, out Waypoint waypoint)
    {
        waypoint = default;
        var colon = spec.IndexOf(':');
        if (colon <= 0) return false;
        var xy = spec[(colon + 1)..].Split(',');
        if (xy.Length != 2) return false;
        if (!long.TryParse(spec.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 0) return false;
        if (!float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)) return false;
        if (!float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y)) return false;
        waypoint = new Waypoint(frame, new Vector2(x, y));
        return true;
    }

    /// <summary>Reads "FRAME:X,Y/FRAME:X,Y[/...]" (two or more waypoints in rising frames); false when it is not that.</summary>
    public static bool TryParseDrag(string spec, out Waypoint[] waypoints)
    {
        waypoints = Array.Empty<Waypoint>();
        var parts = spec.Split('/');
        if (parts.Length < 2) return false;
        var list = new Waypoint[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!TryParsePoint(parts[i], out list[i])) return false;
            if (i > 0 && list[i].Frame <= list[i - 1].Frame) return false;
        }
        waypoints = list;
        return true;
    }
}
