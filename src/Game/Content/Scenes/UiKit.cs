/*
 * Builds the scenes' UI in code from a few layers of static helpers that keep no state between
 * calls. Rect is the base: it makes a parented object, and Stretch turns one into a rectangle that
 * fills its parent. Image and Text add a graphic to a rectangle that already exists, so the
 * rectangle must come first. Button, Sheet and Panel combine these and return the components a
 * caller still has to wire up, such as click listeners and rows.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Content.Art;
using Game.UI;

namespace Game.Content.Scenes;

/// <summary>Small builders for the authored UI of the scenes (reference canvas 1080 × 1920, origin bottom-left).</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#0E1A2B");
    public static readonly Color Cream = Color.FromHex("#FFF6E6");
    public static readonly Color Sun = Color.FromHex("#FFC53D");
    public static readonly Color Sea = Color.FromHex("#1E6FA8");
    public static readonly Color DeepSea = Color.FromHex("#0A2440");

    /// <summary>
    /// With no parent the canvas stays a root object. The sorting order is set in the AddComponent
    /// callback, before the caller receives the canvas.
    /// </summary>
    public static Canvas Canvas(string name, int sortOrder, Transform? parent = null)
    {
        var go = new GameObject(name, new RectTransform());
        if (parent != null) go.Transform.SetParent(parent, false);
        return go.AddComponent<Canvas>(c => c.SortingOrder = sortOrder);
    }

    /// <summary>A rectangle under <paramref name="parent"/>, anchored at its centre.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 size, Vector2 anchored = default)
    {
        var rt = new RectTransform(size);
        _ = new GameObject(name, rt, parent.Transform);
        // Set after parenting, because the position is measured from the anchor in the parent.
        rt.AnchoredPosition = anchored;
        return rt;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Stretch(Component parent, string name)
    {
        // The zero size is only a starting value; StretchToParent then fits the rectangle to its
        // parent.
        var rt = Rect(parent, name, Vector2.Zero);
        rt.StretchToParent();
        return rt;
    }

    /// <summary>
    /// A null sprite, or a name ArtLibrary does not contain, leaves a plain coloured shape instead
    /// of failing. Raycasts are off unless asked for, so decoration does not take taps meant for a
    /// control.
    /// </summary>
    public static Image Image(RectTransform rect, Color color, string? sprite = null, bool raycast = false, float corner = 0f)
    {
        return rect.GameObject.AddComponent<Image>(i =>
        {
            i.Color = color;
            if (sprite != null && ArtLibrary.Contains(sprite))
            {
                i.Sprite = ArtLibrary.Get(sprite);
                // Only sprites with a border are sliced, which keeps their corners undistorted
                // when the rectangle is larger than the art.
                if (i.Sprite.Border != Vector4.Zero) i.Type = ImageType.Sliced;
            }
            i.RaycastTarget = raycast;
            i.CornerRadius = corner;
        });
    }

    public static Text Text(RectTransform rect, string value, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        return rect.GameObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            t.Alignment = align;
            t.OutlineWidth = 3f;
            t.ShadowOffset = new Vector2(0, -4);
        });
    }

    /// <summary>
    /// The image takes the raycasts and shares its object with the Button; the label is a stretched
    /// child. No listener is attached here.
    /// </summary>
    public static Button Button(Component parent, string name, string label, Vector2 size, Vector2 anchored)
    {
        var rect = Rect(parent, name, size, anchored);
        Image(rect, Sun, SpriteNames.Button, raycast: true, corner: 36f);
        var button = rect.GameObject.AddComponent<Button>();
        Text(Stretch(rect, "Label"), label, 64f, Cream);
        return button;
    }

    /// <summary>The parts of a sliding sheet made by <see cref="Sheet"/>.</summary>
    public sealed record SheetParts(RectTransform Holder, RectTransform Sheet, Button Close, RectTransform Rows);

    /// <summary>
    /// A sheet along the bottom of <paramref name="parent"/>: a rounded card of <paramref name="height"/> with its
    /// title at the top, a close cross in the top-right corner and a column of rows under the title.
    /// </summary>
    public static SheetParts Sheet(RectTransform parent, string name, string title, float height, float rowsHeight)
    {
        var holder = Stretch(parent, name);
        var sheet = Rect(holder, "Sheet", Vector2.Zero);
        sheet.AnchorMin = new Vector2(0, 0);
        sheet.AnchorMax = new Vector2(1, 0);
        sheet.Pivot = new Vector2(0.5f, 0);
        // The anchors span the parent's width, so -40 is relative to it: 1080 gives a 1040 wide
        // card with 20 free on each side.
        sheet.SizeDelta = new Vector2(-40, height);
        sheet.AnchoredPosition = Vector2.Zero;
        Image(sheet, Cream, SpriteNames.PanelShadow, raycast: true, corner: 48f);
        var heading = Text(Rect(sheet, "Title", new Vector2(700, 110)), title, 72f, Sun);
        // With anchor and pivot at the top centre, the offset of -30 is the gap above the title,
        // which covers 30 to 140 below the sheet's top edge.
        heading.RectTransform.AnchorMin = heading.RectTransform.AnchorMax = heading.RectTransform.Pivot = new Vector2(0.5f, 1);
        heading.RectTransform.AnchoredPosition = new Vector2(0, -30);
        var close = Rect(sheet, "Close Button", new Vector2(120, 120));
        close.AnchorMin = close.AnchorMax = close.Pivot = new Vector2(1, 1);
        close.AnchoredPosition = new Vector2(-30, -24);
        Image(close, Color.White, SpriteNames.IconClose, raycast: true);
        var closeButton = close.GameObject.AddComponent<Button>();
        var rows = Rect(sheet, "Rows", new Vector2(0, rowsHeight));
        rows.AnchorMin = new Vector2(0, 1);
        rows.AnchorMax = new Vector2(1, 1);
        rows.Pivot = new Vector2(0.5f, 1);
        rows.SizeDelta = new Vector2(0, rowsHeight);
        // Rows start 160 down, below the title (ends at 140) and the cross (ends at 144). A sheet
        // 900 high therefore has room for a rowsHeight of up to 740.
        rows.AnchoredPosition = new Vector2(0, -160);
        rows.GameObject.AddComponent<VerticalLayoutGroup>(l => { l.PaddingLeft = 30; l.PaddingRight = 30; l.Spacing = 16; });
        return new SheetParts(holder, sheet, closeButton, rows);
    }

    /// <summary>A full-screen panel that fades in and out, hidden until opened.</summary>
    public static T Panel<T>(Canvas canvas, string name, Action<T>? configure = null) where T : BasePanel, new()
    {
        var rect = Stretch(canvas, name);
        // The group and the fade go on before the panel, so they are already on the object when T
        // is added.
        rect.GameObject.AddComponent<CanvasGroup>();
        rect.GameObject.AddComponent<UIFadeExtension>(f => { f.openDuration = 0.25f; f.closeDuration = 0.25f; });
        return rect.GameObject.AddComponent<T>(p => configure?.Invoke(p));
    }
}
