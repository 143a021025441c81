using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Content.Art;
using Game.Content.Scenes;
using Game.Tutorial;

namespace Game.Content;

/// <summary>
/// The authored pieces of the first-run tutorial.
/// <para>
/// The marker: <see cref="CreateMarker"/> (or <see cref="Marker"/>.Instantiate) makes one
/// <see cref="TutorialMarker"/>, hidden until its <c>Show</c>. Place it anywhere in the level: it positions its
/// circle and arrow in world space itself, so its root only needs no rotation or scale of its own. The circle
/// is a 2.5-unit ring that frames a dig spot or a dock, with the caption riding above it (an arrow-only show
/// therefore has no caption); the arrow sits a little ahead of the submarine's nose side, outside its hull.
/// Both draw on the foreground layer, over the ground, the base and the boat; the caption is a world label.
/// </para>
/// </summary>
public static class TutorialContent
{
    /// <summary>Sorting orders of the marker's sprites on <see cref="SortingLayers.Foreground"/>.</summary>
    private const int RingOrder = 0, ArrowOrder = 1;

    /// <summary>How far from the submarine's centre the arrow's tail starts (the hull is about 1.2 units long).</summary>
    private const float ArrowReach = 1.05f;

    /// <summary>The tutorial marker: a blinking ring with its caption, and an arrow.</summary>
    public static readonly Template Marker = new("Tutorial Marker", BuildMarker);

    /// <summary>Makes a hidden marker under <paramref name="parent"/> (none: the scene's root) and returns it.</summary>
    public static TutorialMarker CreateMarker(Transform? parent = null) =>
        Marker.Instantiate(parent).GetComponent<TutorialMarker>()!;

    // ---- hand hints ----

    /// <summary>A hand that taps at its point (see <see cref="TapHandTutorial"/>).</summary>
    public static readonly Template TapHint = new("Tap Hand Hint", root => BuildHint<TapHandTutorial>(root), () => new RectTransform());

    /// <summary>A hand that presses and slides (see <see cref="SlideHandTutorial"/>).</summary>
    public static readonly Template SlideHint = new("Slide Hand Hint", root => BuildHint<SlideHandTutorial>(root), () => new RectTransform());

    /// <summary>The templates a <see cref="TutorialService"/> makes hints from: one tap and one slide hint.</summary>
    public static List<HandTutorialPrefab> HintPrefabs() => new()
    {
        HandTutorialPrefab.Of<TapHandTutorial>(TapHint),
        HandTutorialPrefab.Of<SlideHandTutorial>(SlideHint),
    };

    /// <summary>
    /// A hint: a small root (no canvas of its own, so the close's fade shows) with a canvas group, the text bubble,
    /// and over it the hand in its container, whose centre is the point shown: the hand's fingertip sits there and
    /// the press scales about it. Nothing in it is a raycast target, so a hint never takes a tap.
    /// </summary>
    private static void BuildHint<T>(GameObject root) where T : BaseHandTutorial, new()
    {
        ((RectTransform)root.Transform).SetSize(new Vector2(10, 10));
        root.AddComponent<CanvasGroup>();

        var bubble = UiKit.Rect(root.Transform, "Text Area", new Vector2(470, 104));
        UiKit.Image(bubble, UiKit.Ink.WithAlpha(0.88f), corner: 52f);
        var text = UiKit.Text(UiKit.Stretch(bubble, "Text"), "", 46f, UiKit.Cream);

        var container = UiKit.Rect(root.Transform, "Hand Container", Vector2.Zero);
        var hand = UiKit.Image(UiKit.Rect(container, "Hand", new Vector2(156, 204)), Color.White, SpriteNames.HandPointer);

        root.AddComponent<T>(h =>
        {
            h.handImage = hand;
            h.handContainer = container;
            h.textArea = bubble;
            h.textMesh = text;
        });
    }

    private static void BuildMarker(GameObject root)
    {
        var circle = new GameObject("Circle", root.Transform);
        circle.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.TutorialRing);
            r.SortingLayer = SortingLayers.Foreground;
            r.SortingOrder = RingOrder;
        });

        // The caption: a world canvas of 100 units per world unit just above the ring.
        var canvasObject = new GameObject("Caption Canvas", new RectTransform(new Vector2(640, 110)), circle.Transform);
        canvasObject.Transform.LocalPosition = new Vector3(0f, 1.75f, 0f);
        canvasObject.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        var canvas = canvasObject.AddComponent<Canvas>(c => { c.RenderMode = CanvasRenderMode.WorldSpace; c.SortingOrder = UiSortOrders.WorldLabels; });
        var label = UiKit.Text(UiKit.Rect(canvas, "Caption", new Vector2(640, 110)), "", 46f, UiKit.Cream);
        label.OutlineWidth = 4f;

        // The arrow turns about the submarine's centre; its picture sits out past the hull, pointing along +x.
        var arrow = new GameObject("Arrow", root.Transform);
        var picture = new GameObject("Arrow Picture", arrow.Transform);
        picture.Transform.LocalPosition = new Vector3(ArrowReach + 0.56f, 0f, 0f);
        picture.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.TutorialArrow);
            r.SortingLayer = SortingLayers.Foreground;
            r.SortingOrder = ArrowOrder;
        });

        root.AddComponent<TutorialMarker>(m =>
        {
            m.circle = circle.Transform;
            m.arrow = arrow.Transform;
            m.infoLabel = label;
        });
    }
}
