/*
 * Builds a showcase scene entirely in code, then opens its parts once it runs. Build creates four
 * canvases, for the HUD, the menu, the popups and the hints, using Box, Label and ButtonBox for
 * the pieces. The popup canvas also carries the services and the director, whose Start opens the
 * menu, creates a welcome popup from the registered template and sets up two hand hints. From then
 * on the menu button creates further popups, and each popup's OK button closes it. Panel and popup
 * attach their click listeners in PreOpen and detach them in PreClose.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Tutorial;
using Game.UI;

namespace Game.Content.Scenes;

/// <summary>
/// A small scene that shows the UI: a HUD bar, a menu panel with a slider and a toggle, a
/// welcome popup on top whose OK button closes it, and two hand hints below the panel (a tap and a
/// slide) drawn over everything, which never take a tap.
/// </summary>
public static class UiShowcaseScene
{
    public const string Name = "UiShowcase";
    public static readonly SceneDefinition Definition = new(Name, "Scenes/UiShowcase", Build);

    public static readonly Color Cream = Color.FromHex("#FFF4DC");
    public static readonly Color Ink = Color.FromHex("#2B2140");
    public static readonly Color Gold = Color.FromHex("#F5B430");
    public static readonly Color Teal = Color.FromHex("#2DBACB");

    private static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => c.BackgroundColor = Color.FromHex("#0D4487"));

        // HUD: a bar along the top.
        var hud = UiCanvas("HUD Canvas", UiSortOrders.Hud);
        var bar = Box(hud.Transform, "Top Bar", Vector2.Zero, Vector2.Zero, Ink.WithAlpha(0.85f), 36f);
        // The zero size and position passed to Box are replaced here. Anchored across the top with
        // a width of -40, the bar is 1040 wide on a 1080 canvas, 150 high and 20 below the top
        // edge.
        bar.RectTransform.AnchorMin = new Vector2(0, 1);
        bar.RectTransform.AnchorMax = new Vector2(1, 1);
        bar.RectTransform.Pivot = new Vector2(0.5f, 1);
        bar.RectTransform.SizeDelta = new Vector2(-40, 150);
        bar.RectTransform.AnchoredPosition = new Vector2(0, -20);
        Label(bar.Transform, "Title", "QUILLHAVEN", 64, Color.White, new Vector2(900, 120));

        // The menu panel.
        var menus = UiCanvas("Menu Canvas", UiSortOrders.Menus);
        var panelObject = new GameObject("Menu Panel", new RectTransform(new Vector2(860, 1000)), menus.Transform);
        panelObject.AddComponent<Canvas>();
        panelObject.AddComponent<CanvasGroup>();
        panelObject.AddComponent<UIFadeAndAnchoredScaleExtension>(e => e.openEase = Engine.Tweening.Ease.OutBack);
        Box(panelObject.Transform, "Body", new Vector2(860, 1000), Vector2.Zero, Cream, 48f, outline: true);
        Label(panelObject.Transform, "Heading", "Settings", 72, Ink, new Vector2(700, 120), new Vector2(0, 380));
        // Shares the track's width of 600 and its centre, so the left-aligned text starts at the
        // track's left end, x = -300.
        Label(panelObject.Transform, "Volume Label", "Sound", 48, Ink, new Vector2(600, 80), new Vector2(0, 200), TextAnchor.MiddleLeft);
        var track = Box(panelObject.Transform, "Volume", new Vector2(600, 48), new Vector2(0, 120), Ink.WithAlpha(0.25f), 24f);
        var fill = new GameObject("Fill", new RectTransform(Vector2.Zero), track.Transform);
        // Raycasts are off so that the fill does not take a press meant for the track, which holds
        // the Slider.
        fill.AddComponent<Image>(i => { i.Color = Teal; i.CornerRadius = 24f; i.RaycastTarget = false; });
        // The starting value of 0.7 is set without raising a change event, as is the toggle's
        // state below.
        track.GameObject.AddComponent<Slider>(s => { s.FillRect = (RectTransform)fill.Transform; s.SetValueWithoutNotify(0.7f); });
        var toggle = Box(panelObject.Transform, "Haptics", new Vector2(600, 110), new Vector2(0, -40), Ink.WithAlpha(0.12f), 28f);
        // Both captions sit in the same place, one for each state; the Toggle receives them as its
        // on and off objects.
        var on = Label(toggle.Transform, "On", "Haptics: ON", 44, Ink, new Vector2(560, 90)).GameObject;
        var off = Label(toggle.Transform, "Off", "Haptics: OFF", 44, Ink.WithAlpha(0.5f), new Vector2(560, 90)).GameObject;
        toggle.GameObject.AddComponent<Toggle>(t => { t.OnObject = on; t.OffObject = off; t.SetIsOnWithoutNotify(true); });
        var popupButton = ButtonBox(panelObject.Transform, "Show Popup", "Show popup", new Vector2(520, 140), new Vector2(0, -300), Teal);
        // Added last, because the panel needs the finished button for its listener.
        var menu = panelObject.AddComponent<ShowcaseMenuPanel>(p => p.popupButton = popupButton);

        // Popups and the services on their canvas.
        var popups = UiCanvas("Popup Canvas", UiSortOrders.Popups);
        popups.GameObject.AddComponent<UIService>();
        popups.GameObject.AddComponent<MenuService>();
        // Registering the template under ShowcasePopup is what lets the menu and the director call
        // Create with that type.
        popups.GameObject.AddComponent<PopupService>(s => s.popupPrefabs.Add(PopupPrefab.Of<ShowcasePopup>(WelcomePopup)));
        popups.GameObject.AddComponent<UiShowcaseDirector>();

        // Hand hints over the popups, made by the tutorial service from its templates.
        var hints = UiCanvas("Hint Canvas", UiSortOrders.Popups + 10);
        hints.GameObject.AddComponent<TutorialService>(s => s.handTutorialPrefabs.AddRange(TutorialContent.HintPrefabs()));
        _ = menu;
    }

    /// <summary>The welcome popup: a dimmed backdrop, a rounded card, a message and an OK button.</summary>
    public static readonly Template WelcomePopup = new("Welcome Popup", root =>
    {
        // The cast relies on the second delegate of this template, which supplies a RectTransform
        // for the root.
        var rect = (RectTransform)root.Transform;
        rect.StretchToParent();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasGroup>();
        root.AddComponent<UIFadeExtension>();
        var dim = new GameObject("Backdrop", new RectTransform(), root.Transform);
        ((RectTransform)dim.Transform).StretchToParent();
        var backdrop = dim.AddComponent<Image>(i => i.Color = Color.Black.WithAlpha(0.55f));
        var card = Box(root.Transform, "Card", new Vector2(800, 620), new Vector2(0, 60), Color.White, 48f, outline: true);
        card.Transform.LocalScale = Vector3.One;
        card.GameObject.AddComponent<UIScaleExtension>(e => e.openEase = Engine.Tweening.Ease.OutBack);
        Label(card.Transform, "Title", "Welcome aboard!", 68, Ink, new Vector2(720, 110), new Vector2(0, 200));
        Label(card.Transform, "Message", "Dig the ground, vacuum the gems,\nand upgrade your submarine.", 40, Ink, new Vector2(720, 160), new Vector2(0, 40));
        var ok = ButtonBox(card.Transform, "OK Button", "OK", new Vector2(360, 140), new Vector2(0, -190), Gold);
        // The scaling sits on the card while the popup component sits on the root, so the
        // extension is fetched here and handed over through the extensions list. The card scales
        // and the backdrop only fades with the root.
        var cardExtension = card.GameObject.GetComponent<UIScaleExtension>()!;
        // The popup comes last because it takes references to the button, the backdrop and the
        // card's extension, all made above.
        root.AddComponent<ShowcasePopup>(p => { p.okButton = ok; p.background = backdrop; p.extensions.Add(cardExtension); });
    }, () => new RectTransform());

    public static Canvas UiCanvas(string name, int sortOrder)
    {
        var go = new GameObject(name, new RectTransform());
        return go.AddComponent<Canvas>(c => c.SortingOrder = sortOrder);
    }

    /// <summary>
    /// Position is measured from the parent's centre until a caller changes the anchors, as the HUD
    /// bar does. Without outline the callback returns early, and only the colour and corner radius
    /// are set.
    /// </summary>
    private static Image Box(Transform parent, string name, Vector2 size, Vector2 position, Color color, float radius, bool outline = false)
    {
        var go = new GameObject(name, new RectTransform(size), parent);
        ((RectTransform)go.Transform).AnchoredPosition = position;
        return go.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            if (!outline) return;
            i.OutlineWidth = 6f;
            i.OutlineColor = Ink;
            i.ShadowOffset = new Vector2(0, -14);
        });
    }

    /// <summary>
    /// The box is the area the text is aligned in, not a measure of the text; leaving out the
    /// position centres it in the parent.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 box, Vector2 position = default, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, new RectTransform(box), parent);
        ((RectTransform)go.Transform).AnchoredPosition = position;
        return go.AddComponent<Text>(t => { t.Value = text; t.FontSize = size; t.Color = color; t.Alignment = align; });
    }

    /// <summary>
    /// Calls Box without its outline and sets a thinner one, 5 instead of 6, with a shorter shadow.
    /// The caption's box is as large as the button, so it stays centred at any size.
    /// </summary>
    private static Button ButtonBox(Transform parent, string name, string caption, Vector2 size, Vector2 position, Color color)
    {
        var image = Box(parent, name, size, position, color, 40f);
        image.OutlineWidth = 5f;
        image.OutlineColor = Ink;
        image.ShadowOffset = new Vector2(0, -10);
        var label = Label(image.Transform, "Label", caption, 56, Color.White, size);
        label.OutlineWidth = 3f;
        return image.GameObject.AddComponent<Button>();
    }
}

/// <summary>The showcase's menu: its button opens a new welcome popup.</summary>
public sealed class ShowcaseMenuPanel : BasePanel
{
    /// <summary>
    /// Set by Build. While it is null the panel still opens and closes, but no listener is
    /// attached.
    /// </summary>
    public Button? popupButton;

    /// <summary>
    /// Paired with the removal in PreClose. Without that, a panel opened a second time would hold
    /// two listeners, and one tap would create two popups.
    /// </summary>
    public override void PreOpen() => popupButton?.OnClick.AddListener(ShowPopup);
    public override void PreClose() => popupButton?.OnClick.RemoveListener(ShowPopup);

    /// <summary>
    /// Each tap creates a new popup and does not reuse an earlier one. If the service or the popup
    /// is missing, the tap does nothing.
    /// </summary>
    private void ShowPopup() => Framework.ServiceProvider.GetService<PopupService>()?.Create<ShowcasePopup>()?.Open();
}

/// <summary>The welcome popup: OK closes it (and the popup base destroys it shortly after).</summary>
public sealed class ShowcasePopup : BasePopup
{
    public Button? okButton;

    /// <summary>
    /// OK listens only between PreOpen and PreClose, the same pairing as in the menu panel.
    /// </summary>
    public override void PreOpen() => okButton?.OnClick.AddListener(OnOk);
    public override void PreClose() => okButton?.OnClick.RemoveListener(OnOk);

    private void OnOk() => Close();
}

/// <summary>Opens the menu, the welcome popup and the two hand hints once the scene is up.</summary>
public sealed class UiShowcaseDirector : Behaviour
{
    /// <summary>Where the hints show, in the hint canvas (centre origin): under the menu panel, clear of every button.</summary>
    public static readonly Vector2 TapPoint = new(-250, -720), SlideFrom = new(110, -720), SlideTo = new(400, -720);

    /// <summary>
    /// Null until Start has run, and afterwards too if no service supplied a popup. It is not
    /// cleared here when the popup closes, and popups opened from the menu do not replace it.
    /// </summary>
    public ShowcasePopup? Popup { get; private set; }
    public TapHandTutorial? TapHint { get; private set; }
    public SlideHandTutorial? SlideHint { get; private set; }

    /// <summary>
    /// Runs after Build has added the services and their templates. Each lookup tolerates a missing
    /// service, so the other parts still open.
    /// </summary>
    protected override void Start()
    {
        Framework.ServiceProvider.GetService<MenuService>()?.Open<ShowcaseMenuPanel>();
        Popup = Framework.ServiceProvider.GetService<PopupService>()?.Create<ShowcasePopup>();
        Popup?.Open();

        var hints = Framework.ServiceProvider.GetService<TutorialService>();
        TapHint = hints?.Create<TapHandTutorial>();
        if (TapHint != null)
        {
            TapHint.MovementType = MovementType.WhileAnchor;
            // The menu panel is 1000 high and centred, so its lower edge is at -500. The hint at
            // -720 and its text, 120 higher at -600, both stay below it.
            TapHint.AppearPosition = TapPoint;
            TapHint.Text = "Tap to dig!";
            TapHint.TextOffset = new Vector2(0, 120);
            // Opened only after the position and text are set, so the hint starts with its final
            // values; the slide hint keeps the same order.
            TapHint.Open();
        }
        SlideHint = hints?.Create<SlideHandTutorial>();
        if (SlideHint != null)
        {
            SlideHint.MovementType = MovementType.WhileAnchor;
            SlideHint.RepeatType = RepeatType.Restart;
            SlideHint.AppearPosition = SlideFrom;
            SlideHint.To = SlideTo;
            // The hand covers 290 units, from x = 110 to 400, in 0.8 seconds; with the 0.3 second
            // pause a loop takes about 1.1 seconds.
            SlideHint.Duration = 0.8f;
            SlideHint.DelayBetweenLoops = 0.3f;
            SlideHint.Text = "Slide to steer";
            // Half the run, (400 - 110) / 2 = 145, puts the text over the middle of the slide at x
            // = 255 rather than over its start.
            SlideHint.TextOffset = new Vector2((SlideTo.X - SlideFrom.X) / 2f, 120);
            SlideHint.Open();
        }
    }
}
