using Engine.Animation;
using Game.Framework;

namespace Game.Presentation;

/// <summary>
/// The run-time side of a haptic clip on a timeline: plays its preset once when playback of the clip
/// starts, and again only after the clip was paused (the playhead left it, or the player paused).
/// </summary>
public sealed class HapticBehaviour : ITimelineClipBehaviour
{
    public HapticPreset hapticType;
    public bool triggered;

    public void OnClipStart()
    {
        if (triggered) return;
        triggered = true;
        ServiceProvider.GetService<HapticService>()?.PlayPreset(hapticType);
    }

    public void OnClipPause() => triggered = false;
}

/// <summary>A haptic clip authored on a timeline's haptic track: the preset it plays.</summary>
public sealed class TimeLineHapticClip : ITimelineClipAsset
{
    public HapticPreset hapticType;

    /// <summary>Makes the clip's behaviour for one playback, carrying the clip's preset.</summary>
    public HapticBehaviour CreatePlayable() => new() { hapticType = hapticType };

    public ITimelineClipBehaviour CreateBehaviour(PlayableDirector director) => CreatePlayable();
}

/// <summary>
/// The timeline track that holds haptic clips: a behaviour track, whose clips hear when they start
/// and pause.
/// </summary>
public static class HapticTrack
{
    public static BehaviourTrack AddTo(TimelineAsset timeline, string name = "Haptics") => timeline.AddTrack<BehaviourTrack>(name);

    /// <summary>Adds a clip that plays <paramref name="preset"/> when the playhead reaches <paramref name="start"/>.</summary>
    public static TimelineClip AddClip(BehaviourTrack track, double start, double duration, HapticPreset preset) =>
        track.AddClip(start, duration, new TimeLineHapticClip { hapticType = preset }, "Haptic " + preset);
}
