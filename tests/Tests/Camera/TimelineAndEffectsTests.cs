/*
 * Checks timeline playback, post-process resolution, a view-cone test and the roll of a billboard.
 * Apart from the roll check, which calls a static function directly, each test opens its own empty
 * host, touches engine objects inside host.Do or host.Get, and moves time on with host.Frames. The
 * timeline tests plant probe clips whose behaviours write to a list the test holds, so the order
 * of entries shows when the director called them. The other tests set values, ask for a result and
 * compare it straight away, without stepping a frame.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.PostProcessing;
using Game.Presentation;
using Tests.Core;

namespace Tests.Camera;

public class TimelineTests
{
    /// <summary>
    /// Probes of several clips write to the same list, so the log shows how their calls interleave;
    /// the name prefix tells them apart.
    /// </summary>
    private sealed class Probe : ITimelineClipBehaviour
    {
        public readonly List<string> Log;
        public readonly string Name;
        public Probe(List<string> log, string name) { Log = log; Name = name; }
        public void OnClipStart() => Log.Add(Name + ".start");
        public void OnClipPause() => Log.Add(Name + ".pause");
    }

    private sealed class ProbeClip : ITimelineClipAsset
    {
        public required List<string> Log;
        public required string Name;
        public ITimelineClipBehaviour CreateBehaviour(PlayableDirector director) => new Probe(Log, Name);
    }

    [Fact]
    public void Behaviour_clips_hear_starts_and_pauses_from_the_playhead_and_the_player()
    {
        using var host = TestScenes.Empty();
        var log = new List<string>();
        var director = host.Get(() =>
        {
            var asset = new TimelineAsset();
            var track = asset.AddTrack<BehaviourTrack>("Haptics");
            // The arguments are start and length: a covers 0.2 to 0.5 and b covers 0.6 to 0.8. The
            // gap between them means a must be paused before b starts.
            track.AddClip(0.2, 0.3, new ProbeClip { Log = log, Name = "a" });
            track.AddClip(0.6, 0.2, new ProbeClip { Log = log, Name = "b" });
            return new GameObject("Director").AddComponent<PlayableDirector>(d => d.Asset = asset);
        });
        host.Do(() => director.Play());
        host.Frames(3, 0.1f);                 // 0.3: inside a
        host.Do(() => director.Pause());
        host.Do(() => director.Play());       // resumed inside a
        host.Frames(4, 0.1f);                 // 0.7: a over, inside b
        // Traced: the playhead at 0.3 starts a, Pause and Play add a pause and a second start,
        // then the way to 0.7 passes 0.5, which pauses a, and 0.6, which starts b.
        Assert.Equal(new[] { "a.start", "a.pause", "a.start", "a.pause", "b.start" }, log);
        // The playhead still stands inside b, so Stop has to pause that clip as well as rewind
        // Time to 0.
        host.Do(() => director.Stop());
        Assert.Equal("b.pause", log[^1]);
        Assert.Equal(PlayState.Stopped, host.Get(() => director.State));
        Assert.Equal(0, host.Get(() => director.Time));
    }

    [Fact]
    public void A_timeline_without_wrapping_stops_at_its_end_and_tells_running_clips()
    {
        using var host = TestScenes.Empty();
        var log = new List<string>();
        var stopped = 0;
        var director = host.Get(() =>
        {
            var asset = new TimelineAsset();
            asset.AddTrack<BehaviourTrack>("T").AddClip(0, 0.5, new ProbeClip { Log = log, Name = "a" });
            var d = new GameObject("Director").AddComponent<PlayableDirector>(x => x.Asset = asset);
            // Subscribed before Play, so that no stop can go uncounted.
            d.Stopped += _ => stopped++;
            d.Play();
            return d;
        });
        // Ten steps of 0.1 s run to twice the clip's end at 0.5 s. The count of exactly one shows
        // that the frames after the end do not raise Stopped again.
        host.Frames(10, 0.1f);
        Assert.Equal(new[] { "a.start", "a.pause" }, log);
        Assert.Equal(1, stopped);
        Assert.Equal(PlayState.Stopped, host.Get(() => director.State));
    }
}

public class TimelineCrossingTests
{
    /// <summary>
    /// Logs the frame number instead of a name, because the test has to show that both calls fall
    /// in one particular frame.
    /// </summary>
    private sealed class Probe : ITimelineClipBehaviour
    {
        public required List<string> Log;
        public void OnClipStart() => Log.Add("start@" + Time.FrameCount);
        public void OnClipPause() => Log.Add("pause@" + Time.FrameCount);
    }

    private sealed class ProbeClip : ITimelineClipAsset
    {
        public required List<string> Log;
        public ITimelineClipBehaviour CreateBehaviour(PlayableDirector director) => new Probe { Log = Log };
    }

    // A 5 ms haptic clip falls between two 60 Hz frames: the playhead crosses it without landing inside.
    [Theory]
    [InlineData(DirectorWrapMode.None, 0.105, 7)]  // crossed mid-timeline, between frames 6 (0.1 s) and 7
    [InlineData(DirectorWrapMode.Loop, 0.002, 60)] // crossed as the loop wraps past its start (1 s, begun at 0.01)
    public void A_clip_shorter_than_a_frame_still_starts_and_pauses(DirectorWrapMode wrap, double start, int heardAt)
    {
        using var host = TestScenes.Empty();
        var log = new List<string>();
        host.Do(() =>
        {
            // The fixed length keeps the timeline running long after the 5 ms clip and puts the
            // loop's wrap at 1 s.
            var asset = new TimelineAsset { FixedDuration = 1.0 };
            asset.AddTrack<BehaviourTrack>("Haptics").AddClip(start, 0.005, new ProbeClip { Log = log });
            var d = new GameObject("Director").AddComponent<PlayableDirector>(x => { x.Asset = asset; x.WrapMode = wrap; });
            if (wrap == DirectorWrapMode.Loop) d.Time = 0.01; // begin past the clip, so only the wrap can cross it
            d.Play();
        });
        // Seventy frames go beyond the later expected frame, 60. In the loop case the playhead
        // stands at 0.01 + 59/60 = 0.993 after frame 59, and frame 60 takes it over the 1 s end,
        // across the clip at 0.002 to 0.007.
        host.Frames(70);
        Assert.Equal(new[] { "start@" + heardAt, "pause@" + heardAt }, log.Take(2));
    }
}

public class PostProcessingTests
{
    [Fact]
    public void Only_overridden_values_count_and_the_forced_profile_wins()
    {
        using var host = TestScenes.Empty();
        host.Do(() =>
        {
            var profile = VolumeProfile.CreateFull();
            profile.TryGet<Vignette>(out var vignette);
            // Writing Value alone leaves OverrideState off, so the stack resolves the vignette to
            // 0 although 0.8 is stored.
            vignette.Intensity.Value = 0.8f;          // switched off: ignored
            profile.TryGet<Bloom>(out var bloom);
            bloom.Intensity.Override(2f);
            new GameObject("Volume").AddComponent<PostProcessVolume>(v => v.Profile = profile);

            var stack = PostProcessStack.Of(EngineRuntime.Require());
            var s = stack.Resolve();
            Assert.Equal(0f, s.VignetteIntensity);
            Assert.Equal(2f, s.BloomIntensity);

            // Only the flag changes here; the 0.8 stored earlier now counts.
            vignette.Intensity.OverrideState = true;
            var forced = new VolumeProfile();
            forced.Add<Bloom>().Intensity.Override(0.5f);
            // The forced profile holds only a bloom. It beats the volume's 2 with 0.5, while the
            // vignette still comes from the volume: profiles are combined value by value, not
            // swapped as a whole.
            stack.ForcedProfile = forced;
            s = stack.Resolve();
            Assert.Equal(0.8f, s.VignetteIntensity);
            Assert.Equal(0.5f, s.BloomIntensity);
            Assert.False(s.IsNeutral);

            vignette.Intensity.Value = float.NaN;     // refused
            Assert.Equal(0.8f, vignette.Intensity.Value);
            vignette.Intensity.Value = 5f;            // clamped to its range
            Assert.Equal(1f, vignette.Intensity.Value);
        });
    }
}

public class SceneEffectTests
{
    [Theory]
    [InlineData(44f, true)]
    [InlineData(46f, false)]
    [InlineData(-44f, true)]
    [InlineData(180f, false)]
    public void The_view_cone_holds_targets_within_half_its_angle(float degreesOff, bool inside)
    {
        using var host = TestScenes.Empty();
        host.Do(() =>
        {
            // The angle is the full opening, so 90 degrees allows 45 to either side of the X axis:
            // 44 is in and 46 is out. The mask 1 << 3 selects layer 3, which both targets use.
            var viewer = new GameObject("Viewer").AddComponent<FieldOfView>(f => { f.radius = 10f; f.angle = 90f; f.targetMask = 1 << 3; });
            var dir = Mathf.Rotate(Vector2.UnitX, degreesOff) * 5f;
            var bare = new GameObject("No collider") { Layer = 3 };
            bare.Transform.Position = new Vector3(dir, 0f);
            Assert.False(viewer.FieldOfViewCheck()); // only colliders are seen

            var target = new GameObject("Target") { Layer = 3 };
            var body = target.AddComponent<CircleCollider2D>(c => c.Radius = 0.5f);
            target.Transform.Position = new Vector3(dir, 0f);
            Assert.Equal(inside, viewer.FieldOfViewCheck());
            // The centre is now 15 units away and the nearest edge 14.5, both beyond the radius of
            // 10.
            target.Transform.Position = new Vector3(dir * 3f, 0f); // out of range
            Assert.False(viewer.FieldOfViewCheck());
            // The nearest edge is now at 15 - 6 = 9. The angle still goes by the target's
            // position: at 46 degrees the grown circle overlaps the cone, yet the expected answer
            // stays false.
            body.Radius = 6f; // its centre is still out of range, but it reaches into the circle
            Assert.Equal(inside, viewer.FieldOfViewCheck());
        });
    }

    [Theory]
    [InlineData(0f, 0f, -10f)]
    [InlineData(3f, -2f, -10f)]
    [InlineData(0f, 0f, 0f)]
    public void The_billboard_stays_upright_whatever_the_look_direction(float x, float y, float z)
    {
        // The all-zero case has no direction at all, and the roll must still come out as 0 rather
        // than NaN.
        Assert.Equal(0f, LookAtCamera.LookRoll(new Vector3(x, y, z), Vector3.UnitY), 4);
    }
}
