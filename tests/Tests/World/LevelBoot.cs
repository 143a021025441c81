using Engine;
using Engine.Hosting;
using Engine.Persistence;
using Game;
using Game.Framework;

namespace Tests.World;

/// <summary>The real build list booted headless up to the running level, stepped at a fixed frame length.</summary>
internal sealed class LevelBoot : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly float Delta;

    /// <param name="delta">Frame length; the default 1/64 s keeps every game time exact in binary.</param>
    public LevelBoot(IKeyValueStore? store = null, float delta = 1f / 64f)
    {
        Delta = delta;
        Host = new HeadlessHost(GameApp.CreateOptions((store ?? new MemoryKeyValueStore()).TutorialDone(), logToConsole: false));
        var rt = Host.Runtime;
        Host.Do(() => rt.Scenes.LoadSceneNow(GameApp.FirstScene));
        if (!Host.Until(() => Host.Logs.Messages(LogLevel.Info).Contains("LEvel started"), 1500, delta))
            throw new InvalidOperationException("the level never started");
        Host.Frames(2, delta);
    }

    public SceneLevelHolder Level => Host.Get(() => (SceneLevelHolder)ServiceProvider.GetService<GameProgressionService>()!.CurrentLevelHolder!);

    public void Frames(int n) => Host.Frames(n, Delta);
    public void Seconds(float s) => Host.Seconds(s, Delta);
    public bool Until(Func<bool> condition, int maxFrames = 2000) => Host.Until(condition, maxFrames, Delta);

    public void Dispose() => Host.Dispose();
}
