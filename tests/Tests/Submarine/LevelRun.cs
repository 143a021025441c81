using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Haptics;
using Engine.Hosting;
using Engine.Persistence;
using Game;
using Game.Content;
using Game.Content.Scenes;
using Game.Framework;
using Game.Presentation;
using Game.Submarine;
using Game.UI;
using Game.World;

namespace Tests.Submarine;

/// <summary>
/// The real build list booted headless up to the running level, with the submarine found and the
/// sound and haptics recorded. Touches go in through the host's finger path like a real finger.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    /// <summary>A finger that goes down here and moves 150 px down holds the stick straight down.</summary>
    public static readonly Vector2 StickCentre = new(270, 600);
    public static readonly Vector2 StickDown = new(270, 450);
    /// <summary>A light push down (stick length 0.3): the drill bites while the turning ground feeds it fresh sand.</summary>
    public static readonly Vector2 StickPush = new(270, 570);

    public readonly HeadlessHost Host;
    public readonly RecordingAudioBackend Audio = new();
    public UBoatCharacter Boat = null!;
    public GroundLayer Sand = null!, Clay = null!;
    public CameraService Cameras = null!;

    public LevelRun(IKeyValueStore? store = null, Action<HeadlessHost>? beforeLevel = null)
    {
        Host = new HeadlessHost(GameApp.CreateOptions((store ?? new MemoryKeyValueStore()).TutorialDone(), logToConsole: false));
        Host.Do(() => AudioSystem.Current.Backend = Audio);
        beforeLevel?.Invoke(Host);
        Host.Do(() => Host.Runtime.Scenes.LoadSceneNow(GameApp.FirstScene));
        Assert.True(Host.Until(() => Host.Logs.Messages(LogLevel.Info).Contains("LEvel started"), 1500), "the level never started");
        // The loading overlay fades out after the start; until then it takes every touch.
        Assert.True(Host.Until(() => !Engine.UI.UiSystem.Of(Host.Runtime).IsOverUi(StickCentre), 600), "the loading overlay never let go");
        Host.Do(() =>
        {
            Boat = EngineObject.FindFirstObjectByType<UBoatCharacter>()!;
            var layers = EngineObject.FindObjectsByType<GroundLayer>();
            Sand = layers.First(l => l.Name == "Ground_Sand");
            Clay = layers.First(l => l.Name == "Ground_Clay");
            Cameras = ServiceProvider.GetService<CameraService>()!;
        });
        Assert.NotNull(Boat);
    }

    public ShredderWeapon Drill => Boat.ShredderWeapon!;
    public WeaponOverHeatHandler Heat => Boat.OverHeatHandler!;
    public MovementSystem Movement => Boat.MovementSystem!;
    public Vector2 BoatAt => Host.Get(() => Boat.Transform.Position.XY());
    public double Now => Host.Clock.GameTimeD;
    public string LiveCamera => Host.Get(() => Cameras.ActiveVirtualCamera!.Name);
    public string PlayerCamName => Host.Get(() => Cameras.GetCamera(CameraTypes.PlayerCam)!.Name);
    public string ZoomCamName => Host.Get(() => Cameras.GetCamera(CameraTypes.ZoomInCam)!.Name);

    /// <summary>Plays of a sound key (its clips are named after the key, one per variant).</summary>
    public int Plays(string key) => Audio.Plays.Count(p => p.ClipName.StartsWith(key, StringComparison.Ordinal));

    public int Pulses(HapticImpact preset) =>
        Host.Get(() => HapticFeedback.Current.Recorder!.Pulses.Count(p => p.Kind == HapticPulseKind.Preset && p.Preset == preset));

    public void HoldStickDown()
    {
        Host.TouchDown(StickCentre);
        Host.Step();
        Host.TouchMove(StickDown);
        Host.Step();
    }

    public void Release()
    {
        Host.TouchUp(StickPush);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
