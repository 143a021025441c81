/*
 * Assembles the play scene's object tree from code when its definition is built. Build makes the
 * economy services first, then the HUD, then the win and lose panels on their own canvas, and last
 * the object that carries the progression and game services. Both result panels come from one
 * generic builder, which lays out the shared card and hands the finished widgets to a callback
 * that stores them in that panel's own fields. The panels begin with placeholder texts, and the
 * level list is created in code too.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Economy;
using Game.Framework;
using Game.UI;

namespace Game.Content.Scenes;

/// <summary>
/// The game scene (scene stack index 0): the game and progression services with the level list,
/// the wallets and the player level, and the in-game screens.
/// </summary>
public static class GameScene
{
    public static readonly SceneDefinition Definition = new(SceneSettings.GameSceneName, SceneSettings.PathOf(SceneSettings.GameSceneName), Build);

    /// <summary>The level list: one level, the level scene.</summary>
    public static LevelData CreateLevelData() => new()
    {
        Name = "LevelData",
        levels = new List<LevelHolder>
        {
            new SceneLevel { Name = "Sunny Reef", id = "level-1", sunnyScene = new SceneReference(LevelScene.Path) },
        },
    };

    private static void Build(Scene scene)
    {
        var economy = new GameObject("Economy");
        economy.AddComponent<CurrencyService>();
        economy.AddComponent<ExperienceService>(e => e.levelData = Resources.Load<ExperienceLevelData>(GameData.ExperienceTableName));

        var hud = UiKit.Canvas("HUD Canvas", UiSortOrders.Hud);
        var hudPanel = HudContent.Build(hud);
        // Goes inside the panel returned by the HUD builder, so it has to follow that call.
        CargoBinContent.BuildHudView(hudPanel);

        var menus = UiKit.Canvas("Menu Canvas", UiSortOrders.Menus);
        // The callback maps the shared widgets to fields, because the two panel types name their
        // button differently: clickContinueButton here, retryLevel on the lose panel.
        BuildResultPanel<WinGamePanel>(menus, "Win Panel", "Level complete!", (p, button, amount, level) =>
        {
            p.clickContinueButton = button;
            p.currencyAmountText = amount;
            p.levelText = level;
        });
        BuildResultPanel<LoseGamePanel>(menus, "Lose Panel", "Try again!", (p, button, amount, level) =>
        {
            p.retryLevel = button;
            p.currencyAmountText = amount;
            p.levelText = level;
        });

        var game = new GameObject("Game");
        game.AddComponent<GameProgressionService>(p => p.levelData = CreateLevelData());
        game.AddComponent<GameService>();
    }

    /// <summary>The screen's own money widget at the top: the payout's coins fly into it.</summary>
    private static void BuildScreenWallet(RectTransform root)
    {
        var pill = UiKit.Rect(root, "Wallet", new Vector2(360, 120), new Vector2(0, 760));
        UiKit.Image(pill, UiKit.Ink.WithAlpha(0.8f), Art.SpriteNames.Panel, corner: 60f);
        var icon = UiKit.Rect(pill, "Icon", new Vector2(130, 130), new Vector2(-120, 2));
        var iconImage = UiKit.Image(icon, Color.White, Art.SpriteNames.IconCoin);
        var amount = UiKit.Text(UiKit.Rect(pill, "Amount", new Vector2(220, 100), new Vector2(50, 0)), "0", 70f, UiKit.Cream, TextAnchor.MiddleLeft);
        // Stays null when there are no game settings or no money entry among the currencies; the
        // widget is still built, with a null currency.
        var money = SettingsConfiguration.GameSettings?.Currencies.FirstOrDefault(c => c != null && c.CurrencyType == Economy.CurrencyType.Money);
        pill.GameObject.AddComponent<UICurrencyPanel>(p =>
        {
            p.currencyText = amount;
            p.currencyImage = iconImage;
            p.cachedCurrencyData = money;
            p.boingTarget = pill;
        });
    }

    /// <summary>
    /// Lays out one result screen and passes its button, amount text and level text to wire. It
    /// runs once per panel type, so each screen owns a separate wallet.
    /// </summary>
    private static void BuildResultPanel<T>(Canvas canvas, string name, string heading, Action<T, Button, Text, Text> wire) where T : BasePanel, new()
    {
        T? panel = null;
        panel = UiKit.Panel<T>(canvas, name);
        var root = (RectTransform)panel.Transform;
        // Made before the card so that the card and wallet draw over it; it takes raycasts across
        // the whole panel.
        UiKit.Image(UiKit.Stretch(root, "Dim"), new Color(0, 0, 0, 0.55f), raycast: true);
        var card = UiKit.Rect(root, "Card", new Vector2(860, 900));
        UiKit.Image(card, UiKit.Cream, Art.SpriteNames.Panel, corner: 48f);
        UiKit.Text(UiKit.Rect(card, "Heading", new Vector2(760, 140), new Vector2(0, 300)), heading, 88f, UiKit.Sun);
        var level = UiKit.Text(UiKit.Rect(card, "Level", new Vector2(760, 100), new Vector2(0, 170)), "", 60f, UiKit.Ink);
        var amount = UiKit.Text(UiKit.Rect(card, "Amount", new Vector2(760, 140), new Vector2(0, 10)), "0", 110f, UiKit.Sun);
        var button = UiKit.Button(card, "Continue", "Continue", new Vector2(520, 160), new Vector2(0, -280));
        BuildScreenWallet(root);
        // Only the lose panel has a message. It spans -165 to -75 on the card, in the gap between
        // the amount's lower edge at -60 and the button's top at -200.
        if (panel is LoseGamePanel lose)
            lose.messageText = UiKit.Text(UiKit.Rect(card, "Message", new Vector2(760, 90), new Vector2(0, -120)), "", 52f, UiKit.Ink);
        wire(panel, button, amount, level);
    }
}
