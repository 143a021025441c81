using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.Persistence;
using Game;
using Game.Content.Scenes;
using Game.Economy;
using Game.Framework;
using Game.UI;
using Game.World;

namespace Tests.Hud;

/// <summary>
/// The real game booted headless from its start-up scene (the logo is skipped) into the running level,
/// with the HUD open. Screen 540 × 960, so one screen pixel is two canvas units.
/// </summary>
internal sealed class HudGame : IDisposable
{
    public HudGame(IKeyValueStore? store = null)
    {
        Store = (store ?? new MemoryKeyValueStore()).TutorialDone();
        Host = new HeadlessHost(GameApp.CreateOptions(Store, logToConsole: false));
        Host.Do(() =>
        {
            AudioSystem.Current.Backend = new RecordingAudioBackend();
            Host.Runtime.Scenes.LoadSceneNow(SceneSettings.MainSceneName);
        });
        Assert.True(Host.Until(() => Hud is { IsOpen: true }, 1200), "the HUD never opened");
    }

    public HeadlessHost Host { get; }
    public IKeyValueStore Store { get; }

    public InGamePanel? Hud => ServiceProvider.HasService<UIService>() ? ServiceProvider.GetService<UIService>()!.Get<InGamePanel>() : null;
    public InGamePanel Panel => Host.Get(() => Hud!);
    public CurrencyHandler Money => Host.Get(() => ServiceProvider.GetService<CurrencyService>()!.GetHandler(CurrencyType.Money)!);
    public ExperienceHandler Player => Host.Get(() => ServiceProvider.GetService<ExperienceService>()!.Handler!);
    public GroundLayerService Ground => Host.Get(() => ServiceProvider.GetService<GroundLayerService>()!);
    public SceneLevelHolder Level => Host.Get(() => (SceneLevelHolder)ServiceProvider.GetService<GameProgressionService>()!.CurrentLevelHolder!);

    public List<string> Errors => Host.Logs.Messages(LogLevel.Error).ToList();

    /// <summary>Screen point of a point of the HUD canvas given from its centre (0.5 px per unit).</summary>
    public static Vector2 Screen(Vector2 canvasPoint) => new Vector2(270, 480) + canvasPoint * 0.5f;

    /// <summary>Screen point of the centre of a UI rectangle.</summary>
    public Vector2 CentreOf(Engine.UI.RectTransform rect) => Host.Get(() => rect.WorldCenter);

    public void Dispose() => Host.Dispose();
}
