/*
 * Checks the sound service: which clip, volume and pitch a request plays, what becomes of its
 * player, and how the volume is saved. Boot makes a scene with one service and a small container
 * of sounds, and the tests read the recorder, the object pool and the service's list of tracked
 * players. A one-shot's player goes back to the object pool when its clip ends. A looping player
 * is tracked instead and plays until Remove or RemoveAllSound destroys it.
 */
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Pooling;
using Game.Framework;
using Game.Presentation;

namespace Tests.Presentation;

public sealed class SfxServiceTests
{
    /// <summary>
    /// The service saves its volume as text under this key. A store without it gives volume 1.
    /// </summary>
    private const string VolumeKey = "Quillhaven.SoundState.SoundFxVolume";

    /// <summary>
    /// One sample per millisecond, so a clip of 0.5 s is 500 silent samples and the player's return
    /// time follows from the array length.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// One entry per case: a plain one-shot, a sound with two clips and a pitch spread, a loop, and
    /// a sound without clips. A fresh container is built on each call, so tests do not share sound
    /// data.
    /// </summary>
    private static SfxContainer Container() => new()
    {
        sfxDatas =
        {
            new SfxData { sfxKey = SfxKeyContainer.dirt_break, sfxVolume = 0.7f, sfxClips = { Clip("dirt_a", 0.5f) } },
            new SfxData { sfxKey = SfxKeyContainer.crit, sfxVolume = 0.9f, pitchThreshold = 0.1f, sfxClips = { Clip("crit_a", 0.2f), Clip("crit_b", 0.2f) } },
            new SfxData { sfxKey = SfxKeyContainer.sfx_upgrade_arms, hasLoopFX = true, sfxVolume = 0.6f, sfxClips = { Clip("arms", 1f) } },
            new SfxData { sfxKey = "silent", sfxVolume = 1f },
        },
    };

    private static (HeadlessHost Host, SFXService Service) Boot(IKeyValueStore? store = null)
    {
        SFXService service = null!;
        var def = new SceneDefinition("Sound", "Scenes/Sound", _ =>
        {
            var go = new GameObject("Sound");
            // The container is set in the AddComponent callback, so the service has its sounds
            // before the test asks for one.
            service = go.AddComponent<SFXService>(s => s.sfxContainer = Container());
        });
        return (new HeadlessHost("Sound", store, new[] { def }), service);
    }

    private static RecordingAudioBackend Recorder(HeadlessHost host) => AudioSystem.Of(host.Runtime).Recorder!;

    [Fact]
    public void A_one_shot_plays_once_and_its_player_returns_to_the_pool_after_the_clip_length()
    {
        var (host, service) = Boot();
        using var _ = host;
        var player = host.Get(() => service.PlayOneShot(SfxKeyContainer.dirt_break, 0f))!;
        var play = Assert.Single(Recorder(host).Events);
        // The volume comes straight from the sound data. The pitch is exactly 1 because this entry
        // sets no pitch spread.
        Assert.Equal((AudioEventKind.PlayOneShot, "dirt_a", 0.7f, 1f), (play.Kind, play.ClipName, play.Volume, play.Pitch));
        Assert.Empty(service.TrackedPlayers);

        // The clip lasts 0.5 s: at 0.4 s the player is still out and sounding, at 0.55 s it is
        // back in the pool and inactive.
        host.Seconds(0.4f);
        Assert.True(host.Get(() => ObjectPool.Current.IsSpawned(player.GameObject)));
        Assert.True(player.AudioSource!.IsPlaying);
        host.Seconds(0.15f);
        Assert.False(host.Get(() => ObjectPool.Current.IsSpawned(player.GameObject)));
        Assert.False(player.GameObject.ActiveSelf);

        // The next sound reuses the same player.
        var again = host.Get(() => service.PlayOneShot(SfxKeyContainer.dirt_break, 0f))!;
        Assert.Same(player, again);
    }

    [Fact]
    public void Looping_players_are_tracked_and_all_stopped_and_removed()
    {
        var (host, service) = Boot();
        using var _ = host;
        var first = host.Get(() => service.PlayOneShot(SfxKeyContainer.sfx_upgrade_arms, 0f))!;
        var second = host.Get(() => service.PlayOneShot(SfxKeyContainer.sfx_upgrade_arms, 0f))!;
        Assert.Equal(new[] { first, second }, service.TrackedPlayers);
        // 2.5 s is more than twice the 1 s clip, so a player that did not loop would have ended by
        // now.
        host.Seconds(2.5f);
        Assert.True(first.AudioSource!.IsPlaying && second.AudioSource!.IsPlaying);
        Assert.True(first.AudioSource.Loop);

        // One player is removed directly and the other through the service, so RemoveAllSound
        // meets a list from which a player may already be gone. Each stops once, which gives the
        // two Stop events below.
        host.Do(() => first.Remove());
        host.Step();
        Assert.True(first == null);
        host.Do(service.RemoveAllSound);
        host.Step();
        Assert.True(second == null);
        Assert.Empty(service.TrackedPlayers);
        Assert.Equal(2, Recorder(host).OfKind(AudioEventKind.Stop).Count());
        Assert.Empty(AudioSystem.Of(host.Runtime).Voices);
    }

    [Fact]
    public void A_loop_started_from_its_data_is_tracked_and_stopped_with_the_rest()
    {
        var (host, service) = Boot();
        using var _ = host;
        // These two are not in the container. The overload that takes the data itself must sort
        // loops from one-shots in the same way as the one that takes a key.
        var ambientData = new SfxData { sfxKey = "ambient", hasLoopFX = true, sfxVolume = 0.3f, sfxClips = { Clip("ambient_bed", 4f) } };
        var oneShotData = new SfxData { sfxKey = "blip", sfxVolume = 0.5f, sfxClips = { Clip("blip", 0.1f) } };
        var ambient = host.Get(() => service.PlayOneShot(ambientData, 0f))!;
        var arms = host.Get(() => service.PlayOneShot(SfxKeyContainer.sfx_upgrade_arms, 0f))!;
        host.Do(() => service.PlayOneShot(oneShotData, 0f));
        // The order is that of the calls. The blip is missing because it does not loop.
        Assert.Equal(new[] { ambient, arms }, service.TrackedPlayers);
        // 5 s runs past the 4 s clip, so a sound that still plays proves the loop.
        host.Seconds(5f);
        Assert.True(ambient.AudioSource!.IsPlaying && ambient.AudioSource.Loop);

        // The level context removes its ambient player itself and then every sound, in the same frame.
        host.Do(() =>
        {
            ambient.Remove();
            // Runs before the frame in which the removed ambient player goes away, so the service
            // may still meet it while it clears the rest.
            service.RemoveAllSound();
        });
        host.Step();
        Assert.True(ambient == null && arms == null);
        Assert.Empty(service.TrackedPlayers);
        Assert.Empty(AudioSystem.Of(host.Runtime).Voices);
    }

    [Theory]
    [InlineData("no_such_sound", "No sound with the key 'no_such_sound'")]
    [InlineData("silent", "Sound 'silent' has no clip to play")]
    public void An_unknown_key_or_a_sound_without_clips_warns_and_leaks_no_player(string key, string warning)
    {
        var (host, service) = Boot();
        using var _ = host;
        // Three calls give three warnings, so a bad key is reported each time. A spawned count of
        // 0 afterwards shows that no player stays out of the pool, even for "silent", whose key
        // does exist.
        for (var i = 0; i < 3; i++) Assert.Null(host.Get(() => service.PlayOneShot(key, 0f)));
        Assert.Equal(3, host.Logs.Messages(LogLevel.Warning).Count(m => m.Contains(warning)));
        Assert.Equal(0, host.Get(() => ObjectPool.Current.SpawnedCount));
        Assert.Empty(Recorder(host).Events);
        Assert.Empty(service.TrackedPlayers);
    }

    [Fact]
    public void The_pitch_spread_and_the_clip_pick_follow_the_sound_data()
    {
        var (host, service) = Boot();
        using var _ = host;
        // A spread of 0.1 means pitches from 0.9 to 1.1, and the two outer checks show that the
        // pitch really varies both ways. With two clips about 100 of the 200 plays should be
        // crit_a; 60 to 140 is more than five standard deviations (about 7) to either side, so
        // chance hardly ever breaks it.
        for (var i = 0; i < 200; i++) host.Do(() => service.PlayOneShot(SfxKeyContainer.crit, 0f));
        var plays = Recorder(host).Plays.ToList();
        Assert.All(plays, p => Assert.InRange(p.Pitch, 0.9f, 1.1f));
        Assert.Contains(plays, p => p.Pitch < 0.97f);
        Assert.Contains(plays, p => p.Pitch > 1.03f);
        Assert.InRange(plays.Count(p => p.ClipName == "crit_a"), 60, 140);
    }

    [Fact]
    public void The_saved_volume_is_applied_again_after_a_restart()
    {
        var store = new MemoryKeyValueStore();
        var (first, firstService) = Boot(store);
        using (first)
        {
            Assert.Equal(1f, first.Get(() => firstService.SoundFxVolume));
            first.Do(() => firstService.SetSoundFxState(0f));
            Assert.Equal(0f, AudioListener.Volume);
            // Ends the first session before the second host boots on the same store, which is all
            // that carries the volume over.
            first.Quit();
        }

        var (second, secondService) = Boot(store);
        using (second)
        {
            Assert.Equal(0f, second.Get(() => secondService.SoundFxVolume));
            // The saved 0 has to reach the listener and the audio backend at start-up, without
            // another call to SetSoundFxState.
            Assert.Equal(0f, second.Get(() => AudioListener.Volume));
            Assert.Equal(0f, AudioSystem.Of(second.Runtime).Recorder!.ListenerVolume);
        }
        Assert.Equal("0.0", store.GetString(VolumeKey));
    }
}
