/*
 * Builds the ad service with its simulated ad and debugger, the no-internet overlay, the debug
 * console and the template of the lost-connection popup. The three public build methods are
 * independent of one another, and each makes its own canvas with a fixed sort order. They share a
 * pattern: create the visible tree under a root, then add the controlling component to the canvas
 * object and give it that root and its controls. The component thus sits outside what it shows and
 * hides, and keeps running while the root is inactive.
 */
using System.Numerics;
using Engine;
using Engine.Ads;
using Engine.UI;
using Game.Content.Art;
using Game.Framework;
using Game.Services;
using Game.UI;

namespace Game.Content.Scenes;

/// <summary>
/// The start-up scene's online and developer pieces: the ad service with its simulated ad and test-mode
/// debugger, the no-internet overlay, the debug console and the lost-connection popup's template.
/// </summary>
public static class OnlineServicesUi
{
    /// <summary>Above the loading screen: an ad covers everything while it shows.</summary>
    public const int AdsSortOrder = UiSortOrders.Loading + 100;
    /// <summary>
    /// Works out at UiSortOrders.Loading + 200, so the console can be opened even over an ad or the
    /// loading screen.
    /// </summary>
    public const int DebugSortOrder = AdsSortOrder + 100;

    public static void BuildAds()
    {
        // The ad components share this object, while the pictures of the simulated ad live on a
        // separate canvas made below.
        var ads = new GameObject("Ads");
        ads.AddComponent<InterstitialCounter>();
        ads.AddComponent<AdsService>(a =>
        {
            // Data for both platforms is loaded whatever the device; the choice between them is
            // not made here.
            a.adsDataAndroid = DataAsset.Load<AdsData>(AdsData.AndroidAssetName);
            a.adsDataIOS = DataAsset.Load<AdsData>(AdsData.IosAssetName);
            a.m_isTest = DeveloperSettings.Current.adsTestMode;
        });
        ads.AddComponent<AdsManager>();

        // The ad draws over the debugger it was shown from.
        var canvas = UiKit.Canvas("Ads Canvas", AdsSortOrder);
        // Built first so that the ad becomes the later sibling on the shared canvas. The debugger
        // lists the Android ad units on every platform.
        BuildMediationDebugger(canvas, DataAsset.Load<AdsData>(AdsData.AndroidAssetName));
        BuildAdOverlay(canvas);
    }

    private static void BuildAdOverlay(Canvas canvas)
    {
        var root = UiKit.Stretch(canvas, "Simulated Ad");
        // Nearly opaque and touch-catching, so the game underneath can be neither read nor pressed
        // while the ad is up.
        UiKit.Image(root, Color.FromHex("#101828").WithAlpha(0.96f), raycast: true);
        var card = UiKit.Rect(root, "Card", new Vector2(900, 1100), new Vector2(0, 60));
        UiKit.Image(card, UiKit.Cream, SpriteNames.Panel, corner: 48f);
        UiKit.Text(UiKit.Rect(card, "Title", new Vector2(820, 140), new Vector2(0, 400)), "SIMULATED AD", 96f, UiKit.Sun);
        UiKit.Text(UiKit.Rect(card, "Note", new Vector2(820, 160), new Vector2(0, 250)), "No ad network is used:\nthis stands in for one.", 44f, UiKit.Ink);
        // This text, the unit and the countdown start empty; they are filled by the overlay
        // component, which receives them below.
        var kind = UiKit.Text(UiKit.Rect(card, "Kind", new Vector2(820, 110), new Vector2(0, 90)), "", 64f, UiKit.Sea);
        var unit = UiKit.Text(UiKit.Rect(card, "Unit", new Vector2(820, 90), new Vector2(0, -20)), "", 44f, UiKit.Ink);
        var countdown = UiKit.Text(UiKit.Rect(card, "Countdown", new Vector2(820, 130), new Vector2(0, -170)), "", 80f, UiKit.Ink);
        var close = UiKit.Button(card, "Close", "Close", new Vector2(600, 150), new Vector2(0, -390));
        // The button creates its label itself, so it is looked up here to let the overlay change
        // its wording. Passing true finds it even while inactive.
        var closeLabel = close.GetComponentInChildren<Text>(true);
        canvas.GameObject.AddComponent<SimulatedAdOverlay>(o =>
        {
            o.root = root.GameObject;
            o.kindText = kind;
            o.unitText = unit;
            o.countdownText = countdown;
            o.closeButton = close;
            o.closeLabel = closeLabel;
        });
    }

    private static void BuildMediationDebugger(Canvas canvas, AdsData? ids)
    {
        var root = UiKit.Stretch(canvas, "Mediation Debugger");
        UiKit.Image(root, UiKit.DeepSea.WithAlpha(0.97f), raycast: true);
        UiKit.Text(UiKit.Rect(root, "Title", new Vector2(1000, 140), new Vector2(0, 760)), "Mediation debugger (test mode)", 60f, UiKit.Cream);
        var rows = new List<SimulatedMediationDebugger.Row>();
        // One entry per card, in top to bottom order. Without ad data the ids become empty
        // strings, so both cards are still built and only their names lack an id.
        var units = new (string Unit, AdKind Kind)[]
        {
            (ids?.RewardedKey ?? "", AdKind.Rewarded),
            (ids?.IntersitialKey ?? "", AdKind.Interstitial),
        };
        for (var i = 0; i < units.Length; i++)
        {
            var (unit, kind) = units[i];
            // Cards are 360 high and 420 apart, which leaves a gap of 60: the rewarded card sits
            // at 450 and the interstitial one at 30. A third would land at −390 and still clear
            // the close button, whose top is at −630; a fourth at −810 would cover it.
            var y = 450 - i * 420;
            var card = UiKit.Rect(root, kind + " Unit", new Vector2(960, 360), new Vector2(0, y));
            UiKit.Image(card, UiKit.Cream, SpriteNames.Panel, corner: 40f);
            UiKit.Text(UiKit.Rect(card, "Name", new Vector2(900, 80), new Vector2(0, 120)), kind + ": " + unit, 48f, UiKit.Ink);
            var state = UiKit.Text(UiKit.Rect(card, "State", new Vector2(900, 70), new Vector2(0, 40)), "", 44f, UiKit.Sea);
            var load = UiKit.Button(card, "Load", "Load", new Vector2(380, 130), new Vector2(-210, -90));
            var show = UiKit.Button(card, "Show", "Show", new Vector2(380, 130), new Vector2(210, -90));
            // Keeps each card's buttons and state text together with its ad unit and kind, so the
            // debugger can tell which unit a press belongs to.
            rows.Add(new SimulatedMediationDebugger.Row { adUnit = unit, kind = kind, stateText = state, loadButton = load, showButton = show });
        }
        var close = UiKit.Button(root, "Close", "Close", new Vector2(500, 140), new Vector2(0, -700));
        canvas.GameObject.AddComponent<SimulatedMediationDebugger>(d =>
        {
            d.root = root.GameObject;
            d.closeButton = close;
            d.rows = rows;
        });
    }

    /// <summary>The no-internet overlay, popped in while the device reports no reachability.</summary>
    public static void BuildNoInternetOverlay()
    {
        // Ten above the transition canvas, so the notice stays readable over a transition's black
        // cover.
        var canvas = UiKit.Canvas("No Internet Canvas", UiSortOrders.Overlays + 10);
        var overlay = UiKit.Rect(canvas, "No Internet", new Vector2(900, 520), new Vector2(0, 0));
        UiKit.Image(overlay, UiKit.Cream, SpriteNames.Panel, corner: 48f);
        UiKit.Text(UiKit.Rect(overlay, "Title", new Vector2(820, 130), new Vector2(0, 130)), "No connection", 80f, UiKit.Sea);
        UiKit.Text(UiKit.Rect(overlay, "Message", new Vector2(820, 200), new Vector2(0, -60)), "Check your network.\nThe game goes on when it is back.", 48f, UiKit.Ink);
        // The component gets the card but sits on the canvas, so it can bring the card back after
        // switching it off.
        canvas.GameObject.AddComponent<InternetConnectController>(c => c._noConnectionObject = overlay.GameObject);
    }

    public static void BuildDebugConsole()
    {
        var canvas = UiKit.Canvas("Debug Canvas", DebugSortOrder);
        var root = UiKit.Rect(canvas, "Debug Console", new Vector2(960, 1500), new Vector2(0, 0));
        UiKit.Image(root, UiKit.Ink.WithAlpha(0.94f), SpriteNames.Panel, raycast: true, corner: 40f);
        UiKit.Text(UiKit.Rect(root, "Title", new Vector2(900, 110), new Vector2(0, 650)), "Debug console (F1)", 60f, UiKit.Sun);

        // Full-width buttons are 130 high and 160 apart, which leaves 30 between them. A new one
        // needs the same step, and the rows below have to move down with it.
        var levelUp = UiKit.Button(root, "LevelUp", "Level up", new Vector2(820, 130), new Vector2(0, 490));
        var money = UiKit.Button(root, "Add100Money", "Add 100 money", new Vector2(820, 130), new Vector2(0, 330));

        UiKit.Text(UiKit.Rect(root, "StatType Label", new Vector2(820, 70), new Vector2(0, 200)), "Stat type", 44f, UiKit.Cream);
        // Both pickers have the same shape: a 520 wide value between two 140 wide buttons at ±340.
        // That leaves 10 on each side and reaches ±410, flush with the 820 wide buttons.
        var previousStat = UiKit.Button(root, "StatType Previous", "<", new Vector2(140, 120), new Vector2(-340, 110));
        var statType = UiKit.Text(UiKit.Rect(root, "StatType", new Vector2(520, 120), new Vector2(0, 110)), "", 50f, UiKit.Cream);
        var nextStat = UiKit.Button(root, "StatType Next", ">", new Vector2(140, 120), new Vector2(340, 110));

        UiKit.Text(UiKit.Rect(root, "StatLevel Label", new Vector2(820, 70), new Vector2(0, -10)), "Stat level", 44f, UiKit.Cream);
        var lower = UiKit.Button(root, "StatLevel Lower", "-", new Vector2(140, 120), new Vector2(-340, -100));
        var statLevel = UiKit.Text(UiKit.Rect(root, "StatLevel", new Vector2(520, 120), new Vector2(0, -100)), "", 56f, UiKit.Cream);
        var raise = UiKit.Button(root, "StatLevel Raise", "+", new Vector2(140, 120), new Vector2(340, -100));

        var setLevel = UiKit.Button(root, "SetStatLevel", "Set stat level", new Vector2(820, 130), new Vector2(0, -260));
        var logLevels = UiKit.Button(root, "LogStatLevels", "Log stat levels", new Vector2(820, 130), new Vector2(0, -420));
        var close = UiKit.Button(root, "Close", "Close", new Vector2(500, 120), new Vector2(0, -620));

        // All the controls here are plain buttons and texts, so swapping two of them still
        // compiles. Check each pair, such as previous and next or lower and raise, when editing.
        canvas.GameObject.AddComponent<DebugConsole>(c =>
        {
            c.root = root.GameObject;
            c.levelUpButton = levelUp;
            c.add100MoneyButton = money;
            c.setStatLevelButton = setLevel;
            c.logStatLevelsButton = logLevels;
            c.previousStatButton = previousStat;
            c.nextStatButton = nextStat;
            c.lowerLevelButton = lower;
            c.raiseLevelButton = raise;
            c.statTypeText = statType;
            c.statLevelText = statLevel;
            c.closeButton = close;
        });
    }

    /// <summary>The rewarded-ad retry popup: a card with a message and a retry button.</summary>
    public static readonly Template LostConnectionPopupTemplate = new("Lost Connection Popup", root =>
    {
        // Relies on the template's last argument, which gives the root a RectTransform; with a
        // plain transform this cast would throw.
        var rect = (RectTransform)root.Transform;
        rect.StretchToParent();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasGroup>();
        // Opening and closing each take 0.2 seconds.
        root.AddComponent<UIFadeExtension>(f => { f.openDuration = 0.2f; f.closeDuration = 0.2f; });
        var dim = UiKit.Stretch(rect, "Backdrop");
        // The dimmed backdrop fills the popup and takes touches, so the screen behind cannot be
        // used while the question is open. The image is kept because the popup needs it as its
        // background.
        var backdrop = UiKit.Image(dim, Color.Black.WithAlpha(0.55f), raycast: true);
        var card = UiKit.Rect(rect, "Card", new Vector2(860, 640), new Vector2(0, 40));
        UiKit.Image(card, UiKit.Cream, SpriteNames.Panel, corner: 48f);
        UiKit.Text(UiKit.Rect(card, "Title", new Vector2(780, 130), new Vector2(0, 210)), "Connection lost", 80f, UiKit.Sea);
        UiKit.Text(UiKit.Rect(card, "Message", new Vector2(780, 180), new Vector2(0, 40)), "The ad could not load.\nTry again?", 50f, UiKit.Ink);
        var retry = UiKit.Button(card, "Retry", "Retry", new Vector2(520, 150), new Vector2(0, -190));
        root.AddComponent<LostConnectionPopup>(p =>
        {
            p.background = backdrop;
            p.retryButton = retry;
        });
    }, () => new RectTransform());
}
