/*
 * Exercises the UI layer through a headless host: canvas scaling, anchored layout, hit-testing,
 * clicks, slider, scrolling list, toggle and the opening of web addresses. A test builds its
 * objects inside host.Do, then sends touches from outside and compares recorded events or reads
 * state back through host.Get. Layout is given in canvas units while Position and touches are in
 * screen pixels; at the starting screen size one unit is half a pixel. Ui.Screen turns an offset
 * from the canvas centre, in units, into a touch point.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// Covers the scale factor together with the two anchor styles, a fixed corner and a stretched
    /// rect, before and after a screen resize.
    /// </summary>
    [Fact]
    public void Screen_canvas_scales_from_the_reference_resolution_and_places_children_in_screen_pixels()
    {
        using var host = Ui.Host();
        host.Do(() =>
        {
            var canvas = Ui.Canvas();
            // The screen starts at 540 x 960 against a canvas of 1080 x 1920 units, so the factor
            // is 540 / 1080 = 0.5.
            Assert.Equal(0.5f, canvas.ScaleFactor, 4);
            Ui.AssertNear(new Vector2(1080, 1920), canvas.RectTransform.Size);

            // Anchored to the top-right corner, 100 units in from each side.
            var badge = Ui.Rect(canvas, "Badge", new Vector2(200, 100));
            badge.AnchorMin = badge.AnchorMax = Vector2.One;
            // With the pivot in its own top-right corner, Position reports that corner, so the
            // badge's size does not enter the expected value.
            badge.Pivot = Vector2.One;
            badge.AnchoredPosition = new Vector2(-100, -100);
            // 100 units at scale 0.5 are 50 pixels, measured back from the screen's top-right
            // corner at (540, 960).
            Ui.AssertNear(new Vector2(540 - 50, 960 - 50), badge.Position.XY());

            // A stretched panel follows the screen when it is resized; the badge keeps its anchored place.
            var panel = Ui.Rect(canvas, "Panel", Vector2.Zero);
            panel.StretchToParent();
            panel.OffsetMin = new Vector2(20, 40);
            panel.OffsetMax = new Vector2(-20, -40);
            // The offsets take 20 units off the left and right and 40 off the bottom and top: 1080
            // - 40 = 1040 and 1920 - 80 = 1840.
            Ui.AssertNear(new Vector2(1040, 1840), panel.Size);

            // At the reference resolution a unit is one pixel, so the badge's inset grows from 50
            // to 100 pixels while its anchored position and the panel's size, both in units, stay
            // the same.
            host.Runtime.Screen.Resize(1080, 1920);
            Assert.Equal(1f, canvas.ScaleFactor, 4);
            Ui.AssertNear(new Vector2(1080 - 100, 1920 - 100), badge.Position.XY());
            Ui.AssertNear(new Vector2(-100, -100), badge.AnchoredPosition);
            Ui.AssertNear(new Vector2(1040, 1840), panel.Size);
        });
    }

    /// <summary>
    /// Checks that AnchoredPosition and the world position stay in step, whichever of the two, the
    /// parent's size or the parent itself is changed.
    /// </summary>
    [Fact]
    public void Anchored_position_follows_direct_moves_and_survives_reparenting()
    {
        using var host = Ui.Host();
        host.Do(() =>
        {
            var canvas = Ui.Canvas();
            var a = Ui.Rect(canvas, "A", new Vector2(400, 400), new Vector2(-200, 0));
            var b = Ui.Rect(canvas, "B", new Vector2(400, 400), new Vector2(200, 0));
            var child = Ui.Rect(a, "Child", new Vector2(50, 50), new Vector2(10, 20));
            // Changing the anchors keeps the anchored position and therefore moves the rect: (10,
            // 20) now counts from A's top-left corner.
            child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
            Ui.AssertNear(new Vector2(10, 20), child.AnchoredPosition);

            // A world move shows up in the anchored position.
            child.Position += new Vector3(5, 0, 0);
            // The move was 5 screen pixels, which is 5 / 0.5 = 10 units, so x goes from 10 to 20.
            Ui.AssertNear(new Vector2(20, 20), child.AnchoredPosition);

            // Growing the parent moves a top-left anchored child up with the top edge.
            var before = child.Position.Y;
            // A grows from 400 to 600 units around its centre, so its top edge rises by 100 units,
            // or 50 pixels, and carries the child along.
            a.SetSizeWithCurrentAnchors(RectAxis.Vertical, 600);
            Assert.Equal(before + 50f, child.Position.Y, 3);
            Ui.AssertNear(new Vector2(20, 20), child.AnchoredPosition);

            // Local layout values stay when the parent changes without keeping the world position.
            child.Transform.SetParent(b, worldPositionStays: false);
            Ui.AssertNear(new Vector2(20, 20), child.AnchoredPosition);
            // B is still 400 x 400, so its top-left corner lies (-200, 200) units or (-100, 100)
            // pixels from its centre; the child's (20, 20) units add 10 pixels on each axis.
            Ui.AssertNear(b.Position.XY() + new Vector2(-100 + 10, 100 + 10), child.Position.XY());

            // The local point is in canvas units from the child's own position, so 5 pixels right
            // and 5 down come back as (10, -10).
            Assert.True(child.ScreenPointToLocalPoint(child.Position.XY() + new Vector2(5, -5), out var local));
            Ui.AssertNear(new Vector2(10, -10), local);
        });
    }

    /// <summary>
    /// A hook that runs on creation must already see the final width, or code that sizes itself in
    /// Awake would work from a stale value.
    /// </summary>
    [Fact]
    public void Sizes_are_laid_out_before_creation_hooks_read_them()
    {
        using var host = Ui.Host();
        // No real width is negative, so a value still at -1 would show that the probe did not
        // report.
        float seen = -1;
        host.Do(() =>
        {
            var template = new Template("Row", root =>
            {
                var rt = (RectTransform)root.Transform;
                rt.AnchorMin = Vector2.Zero;
                // The anchors span the parent's full width at its bottom edge, which makes
                // SizeDelta.X an amount added to that width rather than the width itself.
                rt.AnchorMax = new Vector2(1, 0);
                rt.SizeDelta = new Vector2(-80, 120);
                // Seen is assigned in the configure callback, which has to run before Awake;
                // assigned afterwards, the probe would find null and report nothing.
                root.AddComponent<WidthProbe>(p => p.Seen = w => seen = w);
            }, () => new RectTransform());
            var canvas = Ui.Canvas();
            template.Instantiate(canvas.Transform);
        });
        // The canvas is 1080 units wide and SizeDelta takes 80 off, which leaves 1000.
        Assert.Equal(1000f, seen, 3);
    }

    /// <summary>
    /// Reads its rect's width in Awake and hands it to the callback, so the test sees the layout
    /// exactly as a creation hook does.
    /// </summary>
    private sealed class WidthProbe : Behaviour
    {
        public Action<float>? Seen;
        protected override void Awake() => Seen?.Invoke(((RectTransform)Transform).Width);
    }

    /// <summary>
    /// Three images share one centre, and the test takes them out of hit-testing one way at a time
    /// to see which becomes topmost.
    /// </summary>
    [Fact]
    public void Hit_testing_goes_topmost_first_and_respects_groups_canvases_and_raycast_targets()
    {
        using var host = Ui.Host();
        host.Do(() =>
        {
            var hud = Ui.Canvas("Hud", UiSortOrders.Hud);
            var popups = Ui.Canvas("Popups", UiSortOrders.Popups);
            var back = Ui.Image(hud, "Back", new Vector2(400, 400));
            var front = Ui.Image(hud, "Front", new Vector2(200, 200));
            var cover = Ui.Image(popups, "Cover", new Vector2(100, 100));
            var ui = UiSystem.Of(host.Runtime);
            var centre = Ui.Screen(Vector2.Zero);

            // The popup canvas sorts above the HUD, and within the HUD the later sibling lies on
            // top, hence cover, front, back.
            Assert.Equal(new Graphic[] { cover, front, back }, ui.Raycast(centre).Select(h => h.Graphic));

            cover.RaycastTarget = false;
            Assert.Same(front, ui.TopmostAt(centre));

            // A group that does not block raycasts takes its graphics out of hit-testing, so the
            // touch reaches the image behind.
            var group = front.GameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
            Assert.Same(back, ui.TopmostAt(centre));
            group.BlocksRaycasts = true;
            group.Interactable = false;
            Assert.Same(front, ui.TopmostAt(centre)); // a non-interactable group still blocks

            // Switching off the canvas component removes its graphics from hit-testing but leaves
            // the objects active. Nothing is hit here because the cover in the other canvas is no
            // longer a raycast target.
            hud.Enabled = false;
            Assert.False(ui.IsOverUi(centre));
            Assert.True(back.GameObject.ActiveInHierarchy);
            hud.Enabled = true;

            front.GameObject.SetActive(false);
            Assert.Same(back, ui.TopmostAt(centre));
            // The widest image reaches 200 units from the centre, so a point 300 units out is over
            // no UI.
            Assert.False(ui.IsOverUi(Ui.Screen(new Vector2(300, 0))));

            // Alpha multiplies down the tree.
            back.Color = Color.White.WithAlpha(0.5f);
            back.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
            hud.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
            // The image's own colour, its group and the canvas's group contribute 0.5 each: 0.5 *
            // 0.5 * 0.5 = 0.125.
            Assert.Equal(0.125f, back.EffectiveAlpha, 4);
        });
    }

    /// <summary>
    /// Starts from one click that works, then breaks one condition at a time and expects the list
    /// of clicks not to grow.
    /// </summary>
    [Fact]
    public void A_click_needs_press_and_release_on_the_same_usable_button_with_nothing_above_it()
    {
        using var host = Ui.Host();
        var clicks = new List<string>();
        Button ok = null!, cancel = null!;
        Image blocker = null!;
        CanvasGroup group = null!;
        host.Do(() =>
        {
            var canvas = Ui.Canvas();
            // The helper is given the shared list, in which a click shows up as the button's name.
            ok = Ui.Button(canvas, "Ok", new Vector2(200, 100), new Vector2(-200, 0), clicks);
            cancel = Ui.Button(canvas, "Cancel", new Vector2(200, 100), new Vector2(200, 0), clicks);
            group = canvas.GameObject.AddComponent<CanvasGroup>();
            var overlay = Ui.Canvas("Overlay", UiSortOrders.Overlays);
            // The blocker fills the whole canvas on a higher sort order, so once active it lies
            // above both buttons. It starts inactive to let the first tap through.
            blocker = Ui.Image(overlay, "Blocker", new Vector2(1080, 1920));
            blocker.GameObject.SetActive(false);
        });
        var okPoint = Ui.Screen(new Vector2(-200, 0));
        var cancelPoint = Ui.Screen(new Vector2(200, 0));

        host.Tap(okPoint);
        Assert.Equal(new[] { "Ok" }, clicks);

        // Pressed on one button, released on the other: nothing.
        host.TouchDown(okPoint); host.Step();
        host.TouchMove(cancelPoint); host.Step();
        host.TouchUp(cancelPoint); host.Step();
        Assert.Single(clicks);

        // Each following block undoes the previous obstacle before adding the next, so every tap
        // fails for one reason: the button, the group's Interactable, the group's BlocksRaycasts,
        // then the covering image.
        host.Do(() => ok.Interactable = false);
        host.Tap(okPoint);
        host.Do(() => { ok.Interactable = true; group.Interactable = false; });
        host.Tap(okPoint);
        host.Do(() => { group.Interactable = true; group.BlocksRaycasts = false; });
        host.Tap(okPoint);
        host.Do(() => { group.BlocksRaycasts = true; blocker.GameObject.SetActive(true); });
        host.Tap(okPoint);
        Assert.Single(clicks);

        host.Do(() => blocker.GameObject.SetActive(false));
        // Removing the listeners drops the one that records Cancel, so only the tap on Ok adds an
        // entry. That second Ok also proves that the earlier obstacles left no lasting effect.
        host.Do(() => cancel.OnClick.RemoveAllListeners());
        host.Tap(cancelPoint);
        host.Tap(okPoint);
        Assert.Equal(new[] { "Ok", "Ok" }, clicks);
    }

    /// <summary>
    /// Game code can read StartedOverUi to tell a touch on a control from one on the play area, so
    /// text must not count as UI.
    /// </summary>
    [Fact]
    public void A_finger_that_lands_on_ui_is_marked_so_it_starts_no_joystick()
    {
        using var host = Ui.Host();
        var starts = new List<bool>();
        host.Do(() =>
        {
            var canvas = Ui.Canvas();
            Ui.Button(canvas, "Gear", new Vector2(100, 100), Vector2.Zero);
            // The label covers 800 x 800 units and comes after the button, so it lies under both
            // taps and over the button at the centre.
            var label = new GameObject("Label", new RectTransform(new Vector2(800, 800)), canvas.Transform);
            label.AddComponent<Text>(t => t.Value = "Labels let touches through");
            host.Runtime.Input.FingerDown += f => starts.Add(f.StartedOverUi);
        });
        host.Tap(Ui.Screen(Vector2.Zero));
        // (300, 300) is inside the label but outside the 100-unit button, so only text is under
        // the finger and the flag is false.
        host.Tap(Ui.Screen(new Vector2(300, 300)));
        Assert.Equal(new[] { true, false }, starts);
    }

    /// <summary>
    /// Follows the value through three routes, the setter, the silent setter and a drag, and
    /// compares the events with the fill rect.
    /// </summary>
    [Fact]
    public void Slider_reports_drags_and_programmatic_changes_clamped_to_its_range()
    {
        using var host = Ui.Host();
        var values = new List<float>();
        Slider slider = null!;
        RectTransform fill = null!;
        host.Do(() =>
        {
            var canvas = Ui.Canvas();
            var bar = Ui.Image(canvas, "Bar", new Vector2(800, 60));
            slider = bar.GameObject.AddComponent<Slider>(s => { s.MinValue = 0; s.MaxValue = 10; });
            fill = Ui.Rect(bar, "Fill", Vector2.Zero);
            // The fill is no raycast target, so a press on the filled part still lands on the bar
            // that carries the slider.
            fill.GameObject.AddComponent<Image>(i => i.RaycastTarget = false);
            slider.FillRect = fill;
            slider.OnValueChanged.AddListener(values.Add);
            slider.Value = 2.5f;
            slider.Value = 2.5f; // no change, no event
            // 50 is above the maximum, so the slider takes and reports 10.
            slider.Value = 50f;
            // Moves the value and the fill without an event, which is why the list ends at 10
            // although the fill then stands at 5 / 10 = 0.5.
            slider.SetValueWithoutNotify(5f);
        });
        Assert.Equal(new[] { 2.5f, 10f }, values);
        Assert.Equal(new Vector2(0.5f, 1f), fill.AnchorMax);

        values.Clear();
        // The bar is 800 units wide and centred, so -400 is its left end, value 0, and 200 is (200
        // + 400) / 800 = 0.75 of the way, value 7.5.
        host.Drag(Ui.Screen(new Vector2(-400, 0)), Ui.Screen(new Vector2(200, 0)), frames: 3);
        Assert.Equal(0f, values[0], 3);
        Assert.Equal(7.5f, values[^1], 3);
        Assert.Equal(7.5f, host.Get(() => slider.Value), 3);
        Ui.AssertNear(new Vector2(0.75f, 1f), fill.AnchorMax);

        // A display-only bar ignores fingers.
        host.Do(() => slider.Interactable = false);
        values.Clear();
        // The value is 7.5 at this point, so a slider that still listened would report a change to
        // 0.
        host.Tap(Ui.Screen(new Vector2(-400, 0)));
        Assert.Empty(values);
    }

    /// <summary>
    /// Runs the same list twice, with two rows that fit and with six that do not, then checks
    /// clipping and a plain tap.
    /// </summary>
    [Fact]
    public void A_list_scrolls_only_when_its_rows_overflow_and_a_drag_does_not_click_a_row()
    {
        using var host = Ui.Host();
        var clicks = new List<string>();
        ScrollRect scroll = null!;
        RectTransform content = null!;
        host.Do(() =>
        {
            var canvas = Ui.Canvas();
            var viewport = Ui.Image(canvas, "Viewport", new Vector2(600, 600));
            content = Ui.Rect(viewport, "Content", new Vector2(0, 0));
            var list = content.GameObject.AddComponent<VerticalLayoutGroup>(l => { l.Spacing = 20; l.PaddingTop = 10; l.PaddingBottom = 10; });
            scroll = viewport.GameObject.AddComponent<ScrollRect>(s => s.Content = content);
            for (var i = 0; i < 2; i++) Ui.Button(content, "Row" + i, new Vector2(100, 200), Vector2.Zero, clicks);
            // Rebuilds at once so that the height can be checked in the same block; for the rows
            // added later a step does it.
            list.Rebuild();
            // Padding, two rows and one gap make 440 units, less than the viewport's 600, so there
            // is nothing to scroll and the drag below must leave the content at 0.
            Assert.Equal(10 + 200 + 20 + 200 + 10, content.Height, 3);
            Assert.False(scroll.Overflows);
        });
        host.Drag(Ui.Screen(new Vector2(0, 150)), Ui.Screen(new Vector2(0, 300)), frames: 5);
        Assert.Equal(0f, host.Get(() => content.AnchoredY), 3);

        host.Do(() => { for (var i = 2; i < 6; i++) Ui.Button(content, "Row" + i, new Vector2(100, 200), Vector2.Zero, clicks); });
        host.Step();
        Assert.True(host.Get(() => scroll.Overflows));
        // Six rows, five gaps and the padding make 1320 units; minus the viewport's 600 this
        // leaves a range of 720.
        Assert.Equal(10 + 6 * 200 + 5 * 20 + 10 - 600, host.Get(() => scroll.ScrollRange), 3);

        // Top row under the finger at first; drag up by 150 screen px = 300 canvas units.
        host.Drag(Ui.Screen(new Vector2(0, 150)), Ui.Screen(new Vector2(0, 450)), frames: 5);
        Assert.Empty(clicks);
        // The content follows the finger for 300 units, with 1 allowed for rounding, and may not
        // pass the end of the range at 720.
        Assert.InRange(host.Get(() => content.AnchoredY), 299f, 720f);
        // Gives any movement left after the release time to end; the list must neither spring back
        // nor run past its range.
        host.Seconds(2f);
        var settled = host.Get(() => content.AnchoredY);
        Assert.InRange(settled, 299f, 720f);

        // Rows outside the viewport are clipped from hit-testing.
        host.Do(() => content.AnchoredY = 0);
        host.Step();
        // The viewport ends 300 units below the centre. Rows lie 220 apart from 290 downwards, so
        // Row3 spans -370 to -570 and would be hit at -400 if it were not clipped.
        Assert.DoesNotContain(host.Get(() => UiSystem.Of(host.Runtime).Raycast(Ui.Screen(new Vector2(0, -400)))), h => h.Graphic.Name.StartsWith("Row"));
        // Row0 spans 290 to 90, so 150 is inside it. This is the point where both drags began, so
        // the single entry shows that they clicked nothing.
        host.Tap(Ui.Screen(new Vector2(0, 150)));
        Assert.Equal(new[] { "Row0" }, clicks);
    }

    /// <summary>
    /// The toggle starts off and must show that state through its two objects before any click
    /// arrives.
    /// </summary>
    [Fact]
    public void Toggle_flips_between_its_two_objects_on_click()
    {
        using var host = Ui.Host();
        var states = new List<bool>();
        Toggle toggle = null!;
        GameObject on = null!, off = null!;
        host.Do(() =>
        {
            var canvas = Ui.Canvas();
            var image = Ui.Image(canvas, "Toggle", new Vector2(200, 100));
            on = Ui.Rect(image, "On", new Vector2(10, 10)).GameObject;
            off = Ui.Rect(image, "Off", new Vector2(10, 10)).GameObject;
            // Both objects are set in the configure callback, so the toggle has them from the
            // start and can hide the "on" object without a click.
            toggle = image.GameObject.AddComponent<Toggle>(t => { t.OnObject = on; t.OffObject = off; });
            toggle.OnValueChanged.AddListener(states.Add);
        });
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        host.Tap(Ui.Screen(Vector2.Zero));
        Assert.Equal(new[] { true }, states);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
    }

    /// <summary>
    /// An address without a scheme is refused just like one with another scheme; a space does not
    /// cause a refusal.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy-policy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com/terms", false)]
    [InlineData("https://example.com/a b; rm -rf ~", true)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened(string address, bool opened)
    {
        using var host = Ui.Host();
        // Stands in for the system browser, so the test launches nothing and can count what would
        // have been opened.
        var recorder = new RecordingUrlOpener();
        host.Do(() =>
        {
            WebBrowser.Of(host.Runtime).Opener = recorder;
            Assert.Equal(opened, WebBrowser.OpenUrl(address));
        });
        Assert.Equal(opened ? 1 : 0, recorder.Opened.Count);
        // The address with spaces is accepted, but the opener must receive it without a literal
        // space.
        if (opened) Assert.DoesNotContain(' ', recorder.Opened[0]);
    }
}
