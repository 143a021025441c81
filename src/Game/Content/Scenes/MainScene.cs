/*
 * Assembles the start-up scene: objects carrying the long-lived services, then the popup, ad,
 * overlay and debug canvases, then the loading screen and the transition cover. Build does this in
 * one pass and creates the scene service at the very end, because that service starts loading the
 * game scene and needs the rest to exist by then. Which canvas covers which is decided by their
 * sort orders, not by the order of the calls. UnscaledSpin is the small behaviour that turns the
 * loading badge.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Content.Art;
using Game.Framework;
using Game.Presentation;
using Game.Services;
using Game.UI;

namespace Game.Content.Scenes;

/// <summary>
/// The start-up scene: the services that live for the whole run (scenes, application, UI, sound,
/// haptics, analytics, activity), the loading overlay and the screen transition.
/// </summary>
public static class MainScene
{
    public static readonly SceneDefinition Definition = new(SceneSettings.MainSceneName, SceneSettings.PathOf(SceneSettings.MainSceneName), Build);

    private static void Build(Scene scene)
    {
        var app = new GameObject("Application");
        app.AddComponent<FPSMeter>();
        app.AddComponent<InternetConnectionMonitor>();
        app.AddComponent<ApplicationService>();
        app.AddComponent<TimerService>();
        app.AddComponent<RemoteEventService>();
        app.AddComponent<PlayerActivityTrackerService>();
        app.AddComponent<DailyRewardService>();
        app.AddComponent<SnapShotTrackerService>();

        // The outside services start here; this build's back ends are local stand-ins that log.
        var sdk = new GameObject("SDK");
        sdk.AddComponent<AnalyticsSdkManager>();
        sdk.AddComponent<SocialSdkManager>();
        sdk.AddComponent<GooglePlayManager>();
        sdk.AddComponent<AttPermissionRequest>();

        var sound = new GameObject("Sound");
        sound.AddComponent<AudioSource>();
        // The container is made here in code and handed over with the component, so the sound
        // service needs no asset of its own.
        sound.AddComponent<SFXService>(s => s.sfxContainer = GameSounds.CreateContainer());
        sound.AddComponent<HapticService>();

        var ui = new GameObject("UI");
        ui.AddComponent<UIService>();
        ui.AddComponent<MenuService>();

        var popups = UiKit.Canvas("Popup Canvas", UiSortOrders.Popups);
        // Every popup the game makes comes from a template in this list.
        popups.GameObject.AddComponent<PopupService>(p => p.popupPrefabs.AddRange(PopupContent.All()));

        OnlineServicesUi.BuildAds();
        OnlineServicesUi.BuildNoInternetOverlay();
        OnlineServicesUi.BuildDebugConsole();

        // Must come before the scene service, whose loading this panel covers.
        BuildLoadingPanel();
        BuildTransition();

        // The scene service comes last: it starts loading the game scene as it initialises.
        new GameObject("Scenes").AddComponent<SceneService>();
    }

    private static void BuildLoadingPanel()
    {
        var canvas = UiKit.Canvas("Loading Canvas", UiSortOrders.Loading);
        UiKit.Panel<UILoadingPanel>(canvas, "Loading Panel", _ => { });
        // Fetches the panel just made as the canvas's first child. Anything added to this canvas
        // earlier would take index 0 and receive the contents instead; a child without a
        // RectTransform stops the start-up with an exception.
        var panel = canvas.Transform.GetChild(0) as RectTransform ?? throw new InvalidOperationException();
        // Covers the whole screen and takes touches, so nothing beneath can be pressed during
        // loading.
        UiKit.Image(UiKit.Stretch(panel, "Backdrop"), UiKit.DeepSea, raycast: true);
        var badge = UiKit.Rect(panel, "Badge", new Vector2(360, 360), new Vector2(0, 220));
        UiKit.Image(badge, Color.White, SpriteNames.Logo);
        // A quarter turn per second, so one full turn takes four seconds; the negative sign makes
        // it clockwise. The caption is a sibling of the badge and therefore does not turn.
        badge.GameObject.AddComponent<UnscaledSpin>(s => s.degreesPerSecond = -90f);
        UiKit.Text(UiKit.Rect(panel, "Caption", new Vector2(900, 120), new Vector2(0, -60)), "Diving in...", 72f, UiKit.Cream);

        var bar = UiKit.Rect(panel, "Progress", new Vector2(720, 48), new Vector2(0, -200));
        UiKit.Image(bar, new Color(1, 1, 1, 0.25f), SpriteNames.BarBackground, corner: 24f);
        var fill = UiKit.Rect(bar, "Fill", new Vector2(0, 0));
        // Replaces the zero size given above: the fill takes the track's size, and the slider then
        // controls how much of it shows.
        fill.StretchToParent();
        UiKit.Image(fill, UiKit.Sun, SpriteNames.BarFill, corner: 24f);
        var slider = bar.GameObject.AddComponent<Slider>(s => { s.FillRect = fill; s.Interactable = false; });
        bar.GameObject.AddComponent<ProgressBar>(p => p.filler = slider);
    }

    private static void BuildTransition()
    {
        var canvas = UiKit.Canvas("Transition Canvas", UiSortOrders.Overlays);
        var cover = UiKit.Stretch(canvas, "Cover");
        UiKit.Image(cover, Color.Black, raycast: true);
        var group = cover.GameObject.AddComponent<CanvasGroup>();
        // Starts inactive so that the black picture neither hides the screen nor takes touches
        // before a transition begins. The canvas group on it lets the controller fade the cover as
        // a whole.
        cover.GameObject.SetActive(false);

        var movie = UiKit.Stretch(canvas, "Letterbox");
        // On a canvas 1920 high the top edge is at 960, and 860 plus half of 200 reaches exactly
        // that. The bottom bar mirrors it.
        var upBar = UiKit.Rect(movie, "Top Bar", new Vector2(1080, 200), new Vector2(0, 860));
        UiKit.Image(upBar, Color.Black);
        var downBar = UiKit.Rect(movie, "Bottom Bar", new Vector2(1080, 200), new Vector2(0, -860));
        UiKit.Image(downBar, Color.Black);

        canvas.GameObject.AddComponent<TransitionController>(t =>
        {
            t.m_transitionCanvasGroup = group;
            t.m_MoviePanel = movie.GameObject;
            t.m_upMovieImage = upBar;
            t.m_downMovieImage = downBar;
        });
        canvas.GameObject.AddComponent<SceneController>();
    }
}

/// <summary>Turns its object steadily on real time (the loading badge keeps turning while the game is paused).</summary>
public sealed class UnscaledSpin : Behaviour
{
    /// <summary>
    /// Degrees per second; positive values turn counter-clockwise. The loading badge overrides this
    /// default.
    /// </summary>
    public float degreesPerSecond = 90f;

    /// <summary>
    /// Scaling by the frame's duration keeps the speed independent of the frame rate.
    /// </summary>
    protected override void Update() => Transform.LocalRotation += degreesPerSecond * Time.UnscaledDeltaTime;
}
