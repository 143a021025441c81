/*
 * Supplies the host, UI builders and helpers used by the UI tests. The builders stack: Button
 * calls Image, which calls Rect, and each returns the component it made, so a test can go on to
 * configure it. The UI tests here call them inside host.Do.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Tests.UI;

/// <summary>Small builders for UI trees in a headless engine (540 × 960 screen: canvas scale 0.5).</summary>
internal static class Ui
{
    /// <summary>
    /// Starts with no scene, so a test sees only the objects it builds.
    /// </summary>
    public static HeadlessHost Host() => new(firstScene: null);

    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name, new RectTransform());
        return go.AddComponent<Canvas>(c => c.SortingOrder = sortOrder);
    }

    public static RectTransform Rect(Component parent, string name, Vector2 size, Vector2 anchored = default)
    {
        var rt = new RectTransform(size);
        _ = new GameObject(name, rt, parent.Transform);
        rt.AnchoredPosition = anchored;
        return rt;
    }

    public static Image Image(Component parent, string name, Vector2 size, Vector2 anchored = default)
    {
        var rt = Rect(parent, name, size, anchored);
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>
    /// When a list is given, each click appends the button's name, so several buttons can share one
    /// list and show their click order.
    /// </summary>
    public static Button Button(Component parent, string name, Vector2 size, Vector2 anchored, List<string>? clicks = null)
    {
        var image = Image(parent, name, size, anchored);
        var button = image.GameObject.AddComponent<Button>();
        if (clicks != null) button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>Screen point of a canvas point (canvas centre is the screen centre, 0.5 px per unit).</summary>
    public static Vector2 Screen(Vector2 canvasPoint) => new Vector2(270, 480) + canvasPoint * 0.5f;

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
