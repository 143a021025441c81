using System.Collections;
using System.Numerics;
using Engine;
using Game.Economy;
using Game.Framework;
using Game.UI;
using Game.World;

namespace Game.Content.Scenes;

/// <summary>
/// A showcase of the flights and the result screens in the real game: it starts the game as the boot scene
/// would, sends a few coins flying from the water to the HUD once the level runs, then completes the level
/// (nothing in play does) and presses the win screen's button, so its ten coins fly into its wallet.
/// </summary>
public static class FlowShowcaseScene
{
    public const string Name = "FlowShowcase";
    public static readonly SceneDefinition Definition = new(Name, "Scenes/" + Name, _ =>
        new GameObject("Flow Showcase").AddComponent<FlowShowcaseDirector>());
}

/// <summary>Drives the flow showcase (see <see cref="FlowShowcaseScene"/>).</summary>
public sealed class FlowShowcaseDirector : Behaviour
{
    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        SceneManager.LoadSceneAsync(SceneSettings.MainSceneName, LoadSceneMode.Additive);
        StartRoutine(Show());
    }

    private static SceneLevelHolder? Level =>
        ServiceProvider.HasService<GameProgressionService>() ? ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder as SceneLevelHolder : null;

    private IEnumerator Show()
    {
        while (Level == null || Level.Player == null) yield return null;
        yield return Wait.Seconds(1f);
        var stone = SettingsConfiguration.GameSettings?.Currencies.FirstOrDefault(c => c.CurrencyType == CurrencyType.Stone);
        var money = SettingsConfiguration.GameSettings?.Currencies.FirstOrDefault(c => c.CurrencyType == CurrencyType.Money);
        for (var i = 0; i < 6; i++)
        {
            if (stone != null) CurrencyFlight.Start(stone, 1, new Vector3(-3f + i * 1.2f, 8f, 0f));
            if (money != null && i % 2 == 0) CurrencyFlight.Start(money, 5, new Vector3(3f - i, 6f, 0f));
            yield return Wait.Seconds(0.12f);
        }
        yield return Wait.Seconds(1.5f);
        Level!.AllEnemiesDead();
        WinGamePanel? win = null;
        while ((win = ServiceProvider.GetService<UIService>()?.Get<WinGamePanel>()) is not { IsOpen: true }) yield return null;
        yield return Wait.Seconds(0.8f);
        win.ClickContinue();
    }
}
