using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Content.Art;
using Game.UI;

namespace Game.Content.Scenes;

/// <summary>
/// The templates of the game's popups (settings, iris cutout, countdown, black screen), each a full-screen
/// popup root that fades in and out over a dimmed backdrop.
/// </summary>
public static class PopupContent
{
    public static readonly Color Toggled = Color.FromHex("#3DDB85");
    public static readonly Color Untoggled = Color.FromHex("#9AA3AE");

    /// <summary>A black square with a soft round hole, painted once.</summary>
    private static readonly Lazy<Sprite> IrisSprite = new(() =>
    {
        var c = new PixelCanvas(256, 256);
        c.Fill(Shape.Rect(0, 0, 256, 256), Color.White);
        c.Fill(Shape.Circle(128, 128, 118), Color.White, Blend.Erase, softness: 3f);
        return c.ToSprite("iris_cutout", ArtScale.Ui);
    });

    private static (RectTransform Root, Image Backdrop) Root(GameObject popupObject, float backdropAlpha = 0.55f)
    {
        var rect = (RectTransform)popupObject.Transform;
        rect.StretchToParent();
        popupObject.AddComponent<Canvas>();
        popupObject.AddComponent<CanvasGroup>();
        popupObject.AddComponent<UIFadeExtension>(f => { f.openDuration = 0.2f; f.closeDuration = 0.2f; });
        var backdrop = UiKit.Image(UiKit.Stretch(rect, "Backdrop"), Color.Black.WithAlpha(backdropAlpha), raycast: true);
        return (rect, backdrop);
    }

    /// <summary>The settings card: the sound volume on a slider, the haptics switch, a close button and a corner cross.</summary>
    public static readonly Template SettingsPopup = new("Settings Popup", popupObject =>
    {
        var (rect, backdrop) = Root(popupObject);
        var card = UiKit.Rect(rect, "Card", new Vector2(860, 780), new Vector2(0, 60));
        UiKit.Image(card, UiKit.Cream, SpriteNames.PanelShadow, raycast: true, corner: 48f);
        UiKit.Text(UiKit.Rect(card, "Title", new Vector2(700, 120), new Vector2(0, 280)), "SETTINGS", 80f, UiKit.Sun);

        // Sound: an icon and a bar to drag.
        UiKit.Image(UiKit.Rect(card, "Sound Icon", new Vector2(110, 110), new Vector2(-300, 110)), UiKit.Sea, SpriteNames.IconSoundOn);
        var track = UiKit.Rect(card, "Sound Slider", new Vector2(480, 56), new Vector2(60, 110));
        UiKit.Image(track, UiKit.Ink.WithAlpha(0.2f), SpriteNames.BarBackground, raycast: true, corner: 28f);
        var fill = UiKit.Stretch(track, "Fill");
        UiKit.Image(fill, UiKit.Sea, SpriteNames.BarFill, corner: 28f);
        var knob = UiKit.Rect(track, "Knob", new Vector2(84, 84));
        UiKit.Image(knob, Color.White, SpriteNames.Circle);
        var slider = track.GameObject.AddComponent<Slider>(s => { s.FillRect = fill; s.HandleRect = knob; s.SetValueWithoutNotify(1f); });

        // Haptics: a switch with its on and off faces.
        UiKit.Image(UiKit.Rect(card, "Haptic Icon", new Vector2(110, 110), new Vector2(-300, -60)), UiKit.Sea, SpriteNames.IconVibration);
        var toggleRect = UiKit.Rect(card, "Haptic Toggle", new Vector2(260, 110), new Vector2(-20, -60));
        UiKit.Image(toggleRect, Color.White.WithAlpha(0.01f), raycast: true);
        toggleRect.GameObject.AddComponent<Button>();
        var on = UiKit.Stretch(toggleRect, "On");
        UiKit.Image(on, Toggled, SpriteNames.Panel, corner: 55f);
        UiKit.Text(UiKit.Stretch(on, "Label"), "ON", 56f, UiKit.Cream);
        var off = UiKit.Stretch(toggleRect, "Off");
        UiKit.Image(off, Untoggled, SpriteNames.Panel, corner: 55f);
        UiKit.Text(UiKit.Stretch(off, "Label"), "OFF", 56f, UiKit.Cream);
        var toggle = toggleRect.GameObject.AddComponent<ToggleButton>(t => { t.onPanel = on.GameObject; t.offPanel = off.GameObject; });

        var close = UiKit.Button(card, "Close Button", "Close", new Vector2(420, 140), new Vector2(0, -260));
        var cross = UiKit.Rect(card, "Back Button", new Vector2(110, 110), new Vector2(360, 330));
        UiKit.Image(cross, UiKit.Sun, SpriteNames.Circle, raycast: true);
        UiKit.Image(UiKit.Rect(cross, "Cross", new Vector2(60, 60)), UiKit.Cream, SpriteNames.IconClose);
        var back = cross.GameObject.AddComponent<Button>();
        popupObject.AddComponent<SettingsPopup>(p =>
        {
            p.background = backdrop;
            p.soundButton = slider;
            p.hapticButton = toggle;
            p.escapeButton = close;
            p.backButton = back;
        });
    }, () => new RectTransform());

    /// <summary>The iris: a dark screen with a round hole; at scale 15 the hole is wider than the screen.</summary>
    public static readonly Template CutoutPopup = new("Cutout Popup", popupObject =>
    {
        var rect = (RectTransform)popupObject.Transform;
        rect.StretchToParent();
        popupObject.AddComponent<Canvas>();
        var group = popupObject.AddComponent<CanvasGroup>();
        var hole = UiKit.Rect(rect, "Cutout", new Vector2(320, 320));
        hole.GameObject.AddComponent<Image>(i => { i.Sprite = IrisSprite.Value; i.Color = Color.Black; i.RaycastTarget = true; });
        // Four wide bands around the hole keep the screen dark however far the iris is opened.
        foreach (var (name, size, at) in new[]
        {
            ("Top", new Vector2(2400, 1200), new Vector2(0, 760)),
            ("Bottom", new Vector2(2400, 1200), new Vector2(0, -760)),
            ("Left", new Vector2(1040, 320), new Vector2(-680, 0)),
            ("Right", new Vector2(1040, 320), new Vector2(680, 0)),
        })
            UiKit.Image(UiKit.Rect(hole, name, size, at), Color.Black, raycast: true);
        var caption = UiKit.Rect(rect, "Caption", new Vector2(800, 120), new Vector2(0, -300));
        var text = UiKit.Text(caption, "", 60f, UiKit.Cream);
        popupObject.AddComponent<CutoutPopup>(p => { p.cutoutObj = hole; p.textRectT = caption; p.text = text; });
        _ = group;
    }, () => new RectTransform());

    /// <summary>A countdown card: a big number that counts down to 0 and closes.</summary>
    public static readonly Template AdsWarningPopup = new("Ads Warning Popup", popupObject =>
    {
        var (rect, backdrop) = Root(popupObject);
        var card = UiKit.Rect(rect, "Card", new Vector2(760, 560), new Vector2(0, 60));
        UiKit.Image(card, UiKit.Cream, SpriteNames.PanelShadow, raycast: true, corner: 48f);
        UiKit.Text(UiKit.Rect(card, "Title", new Vector2(680, 120), new Vector2(0, 170)), "An ad starts in", 64f, UiKit.Sea);
        var counter = UiKit.Text(UiKit.Rect(card, "Counter", new Vector2(400, 240), new Vector2(0, -50)), "", 180f, UiKit.Sun);
        popupObject.AddComponent<AdsWarningPopup>(p => { p.background = backdrop; p.counterText = counter; });
    }, () => new RectTransform());

    /// <summary>A plain black screen.</summary>
    public static readonly Template BlackScreenPopup = new("Black Screen Popup", popupObject =>
    {
        var (_, backdrop) = Root(popupObject, backdropAlpha: 1f);
        popupObject.AddComponent<BlackScreenPopup>(p => p.background = backdrop);
    }, () => new RectTransform());

    /// <summary>
    /// The tutorial's copied upgrade button: a bare screen-wide root, no backdrop, so the rest of the upgrade sheet
    /// stays pressable; the copy it holds is made when the popup is set up.
    /// </summary>
    public static readonly Template TutorialUpgradeButtonPopup = new("Tutorial Upgrade Button Popup", popupObject =>
    {
        var rect = (RectTransform)popupObject.Transform;
        rect.StretchToParent();
        popupObject.AddComponent<Canvas>();
        popupObject.AddComponent<CanvasGroup>();
        popupObject.AddComponent<UIFadeExtension>(f => { f.openDuration = 0.15f; f.closeDuration = 0.15f; });
        popupObject.AddComponent<Game.Tutorial.TutorialUpgradeButtonPopup>();
    }, () => new RectTransform());

    /// <summary>Every popup template of the game, in the popup service's list order.</summary>
    public static IEnumerable<PopupPrefab> All()
    {
        yield return PopupPrefab.Of<SettingsPopup>(SettingsPopup);
        yield return PopupPrefab.Of<CutoutPopup>(CutoutPopup);
        yield return PopupPrefab.Of<AdsWarningPopup>(AdsWarningPopup);
        yield return PopupPrefab.Of<BlackScreenPopup>(BlackScreenPopup);
        yield return PopupPrefab.Of<LostConnectionPopup>(OnlineServicesUi.LostConnectionPopupTemplate);
        yield return PopupPrefab.Of<DroneUpgradeLockedPopup>(DroneUiContent.LockedPopup);
        yield return PopupPrefab.Of<Game.Tutorial.TutorialUpgradeButtonPopup>(TutorialUpgradeButtonPopup);
    }
}
