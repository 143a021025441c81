using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Physics;
using Game;
using Game.Content;
using Game.Economy;
using Game.Framework;
using Game.Submarine;
using Game.UI;

namespace Tests.Base;

/// <summary>
/// The real game booted headless up to the running level, with the base in it, and helpers that play it through
/// the same finger path a player uses: steering by a held stick, leaving a dock by holding the stick, tapping.
/// </summary>
internal sealed class BaseWorld : IDisposable
{
    public static readonly Vector2 StickCentre = new(270f, 420f);

    public readonly HeadlessHost Host;
    public readonly MemoryKeyValueStore Store;
    /// <summary>Every finger event this world's helpers sent, by the frame it was queued in (for replays in the window).</summary>
    public readonly Engine.Input.TouchRecording Touches = new();
    private bool touching;

    /// <param name="firstRun">Leaves the store as it is, so a store without the tutorial's flags starts the tutorial.</param>
    public BaseWorld(MemoryKeyValueStore? store = null, bool firstRun = false)
    {
        Store = store ?? new MemoryKeyValueStore();
        if (!firstRun) Store.TutorialDone();
        Host = new HeadlessHost(GameApp.CreateOptions(Store, logToConsole: false));
        Host.Do(() =>
        {
            AudioSystem.Current.Backend = new RecordingAudioBackend();
            Host.Runtime.Scenes.LoadSceneNow(GameApp.FirstScene);
        });
        Assert.True(Host.Until(() => Level is { IsStarted: true }, 1500), "the level never started");
        Host.Frames(2);
        Assert.True(Host.Until(() => Hold != null, 60), "the level has no boat with a hold");
        Assert.True(Host.Until(() => !Host.Runtime.Input.IsOverUi(StickCentre), 600), "the loading panel never left the screen");
        Assert.True(Host.Until(() => Hold is { IsRestored: true } && Boat!.StatHandler is { IsRestored: true }, 300), "the boat was never restored");
    }

    public SceneLevelHolder? Level => Host.Get(() => ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder as SceneLevelHolder);
    public UBoatCharacter? Boat => Host.Get(() => Level?.Player);
    public ResourceContainerHandler? Hold => Host.Get(() => Boat?.ResourceHandler);
    public ConverterModule Converter => Host.Get(() => EngineObject.FindFirstObjectByType<ConverterModule>()!);
    public UpgradeModule Upgrade => Host.Get(() => EngineObject.FindFirstObjectByType<UpgradeModule>()!);
    public InGamePanel Hud => Host.Get(() => ServiceProvider.GetService<UIService>()!.Get<InGamePanel>()!);
    public Vector2 BoatAt => Host.Get(() => Boat!.Transform.Position.XY());

    public CurrencyHandler Wallet(CurrencyType type) => Host.Get(() => ServiceProvider.GetService<CurrencyService>()!.GetHandler(type)!);
    public ExperienceHandler Experience => Host.Get(() => ServiceProvider.GetService<ExperienceService>()!.Handler!);

    /// <summary>Puts units in the hold and as many in their wallet, as collecting them would have.</summary>
    public void Load(CurrencyType type, int count) => Host.Do(() =>
    {
        Boat!.ResourceHandler!.AddResource(type, count);
        var wallet = ServiceProvider.GetService<CurrencyService>()!.GetHandler(type)!;
        wallet.Add(count);
    });

    /// <summary>Holds the stick at <paramref name="stick"/> (a vector of the joystick's radius).</summary>
    public void Stick(Vector2 stick)
    {
        if (!touching) { Send(Engine.Input.TouchRecording.Kind.Down, 0, StickCentre); touching = true; }
        Send(Engine.Input.TouchRecording.Kind.Move, 0, StickCentre + stick * 100f);
    }

    public void LetGo()
    {
        if (!touching) return;
        Send(Engine.Input.TouchRecording.Kind.Up, 0, StickCentre);
        touching = false;
    }

    /// <summary>Steers the boat by the stick until it is within <paramref name="near"/> of <paramref name="target"/>, then lets go.</summary>
    public void SteerTo(Vector2 target, float near = 0.25f, float seconds = 20f)
    {
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            var offset = target - BoatAt;
            if (offset.Length() <= near) break;
            var stick = offset.Length() > 1.5f ? Vector2.Normalize(offset) : offset / 1.5f;
            Stick(Vector2.Normalize(stick) * MathF.Max(stick.Length(), 0.35f));
            Host.Step();
        }
        LetGo();
        Assert.True(Vector2.Distance(BoatAt, target) <= near + 0.3f, $"the boat stopped at {BoatAt}, short of {target}");
    }

    /// <summary>Steers the boat back and forth over a box, rows 0.5 apart, so its touch sensor passes over all of it.</summary>
    public void Sweep(Vector2 centre, Vector2 halfSize)
    {
        var rows = (int)MathF.Ceiling(halfSize.Y * 2f / 0.5f) + 1;
        for (var r = 0; r < rows; r++)
        {
            var y = centre.Y + halfSize.Y - r * (halfSize.Y * 2f / (rows - 1));
            var leftToRight = (r & 1) == 0;
            SteerTo(new Vector2(centre.X + (leftToRight ? -halfSize.X : halfSize.X), y), 0.3f);
            SteerTo(new Vector2(centre.X + (leftToRight ? halfSize.X : -halfSize.X), y), 0.3f);
        }
    }

    /// <summary>Steers into a dock and waits until the area locks the boat.</summary>
    public void DockAt(InteractableAreaBase area)
    {
        var at = Host.Get(() => area.Transform.Position.XY());
        SteerTo(at, 0.3f);
        Assert.True(Host.Until(() => area.IsLocked, 300), "the boat did not dock: " + string.Join("; ", Host.Logs.All.Where(m => m.Contains("Interactable")).Distinct()) + " boat " + Boat?.Name + " at " + BoatAt);
    }

    /// <summary>Leaves a dock by letting the stick rest, then holding it toward <paramref name="direction"/>.</summary>
    public void HoldToLeave(InteractableAreaBase area, Vector2 direction)
    {
        LetGo();
        Host.Frames(3);
        Assert.True(Host.Until(() => !area.IsLocked, 120, () => Stick(Vector2.Normalize(direction))), "holding the stick did not release the boat");
    }

    /// <summary>Taps a screen point (pixels, y up).</summary>
    public void Tap(Vector2 at)
    {
        Send(Engine.Input.TouchRecording.Kind.Down, 1, at);
        Host.Step();
        Send(Engine.Input.TouchRecording.Kind.Up, 1, at);
        Host.Step();
    }

    /// <summary>Queues a raw finger event for the next frame and records it.</summary>
    private void Send(Engine.Input.TouchRecording.Kind kind, int finger, Vector2 at)
    {
        Touches.Add(Host.Clock.FrameCount, kind, finger, at);
        switch (kind)
        {
            case Engine.Input.TouchRecording.Kind.Down: Host.TouchDown(at, finger); break;
            case Engine.Input.TouchRecording.Kind.Move: Host.TouchMove(at, finger); break;
            default: Host.TouchUp(at, finger); break;
        }
    }

    /// <summary>Taps the middle of a button on a screen canvas.</summary>
    public void Tap(Engine.UI.Button button) => Tap(Host.Get(() => ((Engine.UI.RectTransform)button.Transform).WorldCenter));

    /// <summary>The upgrade sheet's row of a stat.</summary>
    public StatEntryUI Row(string statKey) => Host.Get(() => Hud.UpgradePanel!.Entries.First(e => e.Key.statKey == statKey).Value);

    public int Sounds(string key) =>
        AudioSystem.Of(Host.Runtime).Recorder!.Plays.Count(e => e.ClipName.StartsWith(key, StringComparison.Ordinal));

    public void Dispose() => Host.Dispose();
}

internal static class HostExtensions
{
    /// <summary>Steps until <paramref name="condition"/>, doing <paramref name="each"/> before every frame.</summary>
    public static bool Until(this HeadlessHost host, Func<bool> condition, int maxFrames, Action each)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (host.Get(condition)) return true;
            each();
            host.Step();
        }
        return host.Get(condition);
    }
}
