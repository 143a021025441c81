using Game.Framework;

namespace Game.Presentation;

/// <summary>
/// The run-time side of a haptic clip on an animation timeline: plays its preset once when the clip
/// starts playing, and again only after the clip was paused. A plain class, so the timeline player
/// hosts it: it calls <see cref="OnBehaviourPlay"/> when playback of the clip starts and
/// <see cref="OnBehaviourPause"/> when it pauses.
/// </summary>
public sealed class HapticBehaviour
{
    public HapticPreset hapticType;
    public bool triggered;

    public void OnBehaviourPlay()
    {
        if (triggered) return;
        triggered = true;
        ServiceProvider.GetService<HapticService>()?.PlayPreset(hapticType);
    }

    public void OnBehaviourPause() => triggered = false;
}

/// <summary>A haptic clip authored on a timeline's haptic track.</summary>
public sealed class TimeLineHapticClip
{
    public HapticPreset hapticType;

    /// <summary>Makes the clip's run-time behaviour for one playback of the timeline.</summary>
    public HapticBehaviour CreatePlayable() => new() { hapticType = hapticType };
}

/// <summary>The timeline track that holds haptic clips.</summary>
public sealed class HapticTrack
{
    public List<TimeLineHapticClip> clips = new();
}
