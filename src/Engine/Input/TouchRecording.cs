using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>
/// Raw finger events by frame: recorded from a headless run and played back in the window, so a long scripted
/// session replays exactly (no interpolation, no argument-length limits). A frame's events go into the touch
/// input in that frame's early phase, so the game sees them in the next frame, exactly as events queued before
/// a headless step are seen in that step: record each event with the frame count at the time it was queued.
/// <para>Text form, one event a line, invariant numbers: "FRAME down|move|up FINGER X Y" (pixels, origin
/// bottom-left, y up). Lines starting with '#' and blank lines are skipped.</para>
/// </summary>
public sealed class TouchRecording
{
    public enum Kind { Down, Move, Up }

    public readonly record struct Event(long Frame, Kind Kind, int Finger, Vector2 Point);

    private readonly List<Event> events = new();

    public IReadOnlyList<Event> Events => events;

    public void Add(long frame, Kind kind, int finger, Vector2 point)
    {
        if (events.Count > 0 && frame < events[^1].Frame)
            throw new ArgumentException("Events must be added in frame order.", nameof(frame));
        events.Add(new Event(frame, kind, finger, point));
    }

    public string Write()
    {
        var sb = new StringBuilder();
        foreach (var e in events)
            sb.Append(e.Frame.ToString(CultureInfo.InvariantCulture)).Append(' ')
              .Append(e.Kind.ToString().ToLowerInvariant()).Append(' ')
              .Append(e.Finger.ToString(CultureInfo.InvariantCulture)).Append(' ')
              .Append(e.Point.X.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
              .Append(e.Point.Y.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads the text form; a bad line throws a <see cref="FormatException"/> naming its number.</summary>
    public static TouchRecording Parse(string text)
    {
        var recording = new TouchRecording();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 5
                || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 0
                || !Enum.TryParse<Kind>(parts[1], ignoreCase: true, out var kind) || !Enum.IsDefined(kind)
                || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var finger)
                || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)
                || !float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y))
                throw new FormatException($"Touch recording line {i + 1}: expected \"FRAME down|move|up FINGER X Y\", got '{line}'.");
            if (recording.events.Count > 0 && frame < recording.events[^1].Frame)
                throw new FormatException($"Touch recording line {i + 1}: frame {frame} comes before the previous line's.");
            recording.events.Add(new Event(frame, kind, finger, new Vector2(x, y)));
        }
        return recording;
    }

    /// <summary>Plays the recording on <paramref name="runtime"/> from its early-frame phase.</summary>
    public void Attach(EngineRuntime runtime)
    {
        var next = 0;
        runtime.AddSystem(FramePhase.EarlyFrame, 0, () =>
        {
            var frame = runtime.Clock.FrameCount;
            while (next < events.Count && events[next].Frame < frame) next++; // a frame the loop never ran
            for (; next < events.Count && events[next].Frame == frame; next++)
            {
                var e = events[next];
                switch (e.Kind)
                {
                    case Kind.Down: runtime.Input.Down(e.Finger, e.Point); break;
                    case Kind.Move: runtime.Input.Move(e.Finger, e.Point); break;
                    default: runtime.Input.Up(e.Finger, e.Point); break;
                }
            }
        });
    }
}
