/*
 * Checks the engine's audio, particle and shader-global features by running them in a
 * HeadlessHost. Each test boots a fresh host and builds its objects inside host.Do. The audio and
 * particle tests then advance the host with Seconds or Step and assert on component state or on
 * what the audio recorder logged. The shader test needs no time to pass, so its asserts sit inside
 * one Do call. Objects made in a Do lambda are kept in captured locals so that later steps can
 * read them.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Particles;

namespace Tests.Presentation;

/// <summary>The engine's audio sources, particles and shader globals, headless.</summary>
public sealed class EngineMediaTests
{
    private static HeadlessHost Boot() =>
        new("Media", null, new[] { new SceneDefinition("Media", "Scenes/Media", _ => new GameObject("Root")) });

    /// <summary>
    /// At 1000 samples per second the array length is the duration in milliseconds: 0.5 s gives 500
    /// samples, all zero.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void Audio_sources_loop_overlap_one_shots_and_stop_when_disabled()
    {
        using var host = Boot();
        AudioSource source = null!;
        host.Do(() =>
        {
            source = new GameObject("Speaker").AddComponent<AudioSource>(s => { s.Clip = Clip("hum", 0.5f); s.Loop = true; s.Volume = 0.4f; });
            source.Play();
            source.PlayOneShot(Clip("ping", 0.2f), 0.5f);
            source.PlayOneShot(Clip("ping", 0.2f));
        });
        host.Seconds(0.3f);
        Assert.True(source.IsPlaying);
        // 0.3 s into a 0.5 s loop the playhead has not wrapped yet, while both 0.2 s pings have
        // run out, which leaves the hum as the single voice.
        Assert.InRange(source.Time, 0.28f, 0.32f);
        Assert.Single(AudioSystem.Of(host.Runtime).Voices);
        host.Seconds(0.3f);
        // After 0.6 s in all, the loop has wrapped once: 0.6 - 0.5 = 0.1.
        Assert.InRange(source.Time, 0.08f, 0.12f);

        var rec = AudioSystem.Of(host.Runtime).Recorder!;
        // A one-shot's volume is its scale times the source's: 0.4 x 0.5 = 0.2 for the first ping,
        // 0.4 x 1 = 0.4 for the second.
        Assert.Equal(new[] { ("hum", 0.4f), ("ping", 0.2f), ("ping", 0.4f) },
            rec.Plays.Select(e => (e.ClipName, e.Volume)));
        Assert.Equal(2, rec.OfKind(AudioEventKind.Ended).Count());
        Assert.Single(rec.OfKind(AudioEventKind.Restart));

        host.Do(() => source.GameObject.SetActive(false));
        Assert.False(source.IsPlaying);
        Assert.Equal("hum", Assert.Single(rec.OfKind(AudioEventKind.Stop)).ClipName);
    }

    [Fact]
    public void Particles_burst_move_under_gravity_and_die_after_their_lifetime()
    {
        using var host = Boot();
        ParticleSystem ps = null!;
        host.Do(() =>
        {
            ps = new GameObject("Sparks").AddComponent<ParticleSystem>(p =>
            {
                p.Seed = 1;
                p.EmissionRate = 0f;
                p.Looping = false;
                p.Duration = 0.3f;
                p.Bursts.Add(new ParticleBurst(0f, 12));
                p.Lifetime = new FloatRange(0.5f);
                p.StartSpeed = new FloatRange(0f);
                p.Gravity = new Vector2(0f, -10f);
                p.StartColor = new Color(1f, 0.5f, 0f, 1f);
                p.FadeIn = 0f;
                p.FadeOut = 0.5f;
            });
        });
        // The burst appears in the first step and ages run one step behind. After four steps a
        // particle is 0.3 s old out of 0.5, so its alpha is (1 - 0.6) / 0.5 = 0.8; after six it
        // reaches 0.5 s and is gone.
        host.Step(0.1f);
        Assert.Equal(12, ps.ParticleCount);
        host.Step(0.1f);
        var p0 = ps.Particles[0];
        Assert.True(p0.Position.Y < -0.05f, "gravity pulls the particles down");
        Assert.Equal(1f, ps.ColorOf(p0).a, 3);
        host.Step(0.1f);
        host.Step(0.1f);
        Assert.Equal(0.8f, ps.ColorOf(ps.Particles[0]).a, 3); // 60 % through a life that fades over its second half
        host.Step(0.1f);
        host.Step(0.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsRunning);
    }

    [Fact]
    public void Emission_rate_and_the_particle_cap_hold()
    {
        using var host = Boot();
        ParticleSystem ps = null!;
        host.Do(() => ps = new GameObject("Dust").AddComponent<ParticleSystem>(p => { p.EmissionRate = 50f; p.Lifetime = new FloatRange(10f); p.MaxParticles = 80; }));
        host.Seconds(1f);
        // 50 per second for one second gives about 50, and a 10 s lifetime lets none die. Three
        // seconds would give 150, so there the cap of 80 decides.
        Assert.InRange(ps.ParticleCount, 48, 51);
        host.Seconds(2f);
        Assert.Equal(80, ps.ParticleCount);
        host.Do(() => ps.Stop(clear: true));
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Global_shader_values_and_material_instances_are_kept_by_name()
    {
        using var host = Boot();
        host.Do(() =>
        {
            var marks = new[] { new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8) };
            Shader.SetGlobalVectorArray("_CrackPoints", marks);
            Shader.SetGlobalInt("_CrackCount", 2);
            Shader.SetGlobalMatrix("_GroundToWorld", Matrix4x4.CreateTranslation(1, 2, 0));
            marks[0] = Vector4.Zero; // the globals keep their own copy
            var globals = ShaderGlobals.Current;
            Assert.Equal(new Vector4(1, 2, 3, 4), globals.GetVectorArray("_CrackPoints")[0]);
            Assert.Equal(2, globals.GetInt("_CrackCount"));
            Assert.Equal(new Vector3(1, 2, 0), globals.GetMatrix("_GroundToWorld").Translation);

            var shared = new Material(new Shader("cracks", "void main() {}"));
            shared.SetFloat("_Strength", 1f);
            var a = new GameObject("A").AddComponent<SpriteRenderer>(r => r.SharedMaterial = shared);
            var b = new GameObject("B").AddComponent<SpriteRenderer>(r => r.SharedMaterial = shared);
            // Reading Material gives the renderer its own instance, so this write leaves the
            // shared material that b uses at 1, while the shader object stays common to both.
            a.Material.SetFloat("_Strength", 0.25f);
            Assert.Equal(0.25f, a.Material.GetFloat("_Strength"));
            Assert.Equal(1f, b.SharedMaterial!.GetFloat("_Strength"));
            Assert.Same(shared.Shader, a.Material.Shader);
        });
    }
}
