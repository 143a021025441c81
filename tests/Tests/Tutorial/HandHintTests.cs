/*
 * Checks the tutorial's pointing-hand hints and its info bubble by what can be observed: position,
 * press scale, opacity and what a tap would hit. Apart from the showcase test, the hint tests
 * build a Fixture, which puts a tutorial service and its templates on a bare canvas; its Create
 * method configures a hint before opening it. The timed tests advance the simulated clock with
 * Host.Seconds and read values at chosen moments, so sample times add up from one call to the
 * next. The bubble and showcase tests start a HeadlessHost of their own.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;
using Game.Content;
using Game.Tutorial;
using Game.UI;

namespace Tests.Tutorial;

/// <summary>A hint of the base kind alone, to read the base's defaults.</summary>
internal sealed class PlainHandHint : BaseHandTutorial
{
    /// <summary>
    /// Empty because the defaults test reads this hint's properties and does not open it, so there
    /// is nothing to animate.
    /// </summary>
    public override void PlayHandAnimation(bool isFirst) { }
}

public class HandHintTests
{
    /// <summary>A UI service and a tutorial service on a screen canvas, with the authored tap and slide templates.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// No scene is loaded, so the canvas holds only what the constructor below puts there. The
        /// tap-through test relies on that when it expects to hit nothing at all.
        /// </summary>
        public readonly HeadlessHost Host = new(firstScene: null);
        public TutorialService Service = null!;

        public Fixture(bool withTap = true)
        {
            Host.Do(() =>
            {
                new GameObject("UI").AddComponent<UIService>();
                var canvas = new GameObject("Hint Canvas", new RectTransform()).AddComponent<Canvas>();
                Service = canvas.GameObject.AddComponent<TutorialService>(s =>
                {
                    // Leaving the tap template out is how the missing-template test makes Create
                    // fail for one kind while the slide kind still works.
                    if (withTap) s.handTutorialPrefabs.Add(HandTutorialPrefab.Of<TapHandTutorial>(TutorialContent.TapHint));
                    s.handTutorialPrefabs.Add(HandTutorialPrefab.Of<SlideHandTutorial>(TutorialContent.SlideHint));
                });
            });
        }

        /// <summary>
        /// Makes a hint through the service and opens it unless told not to. The kind must have a
        /// template in the fixture: the service returns null without one, and setting MovementType
        /// would then throw, which is why the missing-template test calls the service directly.
        /// </summary>
        public T Create<T>(Action<T>? configure = null, bool open = true) where T : BaseHandTutorial
        {
            T hint = null!;
            Host.Do(() =>
            {
                hint = Service.Create<T>()!;
                // Set before configure, so a test can still override it. The position checks read
                // AnchoredPosition and expect the configured point there.
                hint.MovementType = MovementType.WhileAnchor;
                configure?.Invoke(hint);
                // Opening comes last because it already shows the first point and starts the
                // animation, so points, text and repeat type have to be in place.
                if (open) hint.Open();
            });
            return hint;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The columns are kind, repeat type, duration and delay between loops. The kind is matched by
    /// the switch in the test, where any name other than "tap" or "slide" gives the plain base
    /// hint.
    /// </summary>
    public static TheoryData<string, RepeatType, float, float> Defaults => new()
    {
        { "base", RepeatType.PingPong, 1f, 0.15f },
        { "slide", RepeatType.PingPong, 0.5f, 0f },
        { "tap", RepeatType.PingPong, 0.3f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Each_kind_of_hint_starts_from_its_own_defaults(string kind, RepeatType repeat, float duration, float delay)
    {
        using var f = new Fixture();
        BaseHandTutorial hint = null!;
        f.Host.Do(() =>
        {
            // The fixture registers no template for the base kind, so that arm instantiates the
            // tap template by hand and adds PlainHandHint to it. These hints bypass the fixture's
            // Create, which would overwrite MovementType and open them.
            hint = kind switch
            {
                "tap" => f.Service.Create<TapHandTutorial>()!,
                "slide" => f.Service.Create<SlideHandTutorial>()!,
                _ => TutorialContent.TapHint.Instantiate(f.Service.Transform).AddComponent<PlainHandHint>(h => h.handImage = null),
            };
        });
        f.Host.Do(() =>
        {
            Assert.Equal(repeat, hint.RepeatType);
            Assert.Equal(duration, hint.Duration);
            Assert.Equal(delay, hint.DelayBetweenLoops);
            Assert.Equal(1f, hint.Scale);
            Assert.Equal(0f, hint.Rotation);
            Assert.Equal("", hint.Text);
            Assert.Equal(Ease.InOutSine, hint.Ease);
            Assert.Equal(new Vector2(0, -100), hint.TextOffset);
            // The default is a list holding the zero point, not an empty list, so an unconfigured
            // hint still has a position to show.
            Assert.Equal(new[] { Vector2.Zero }, hint.AppearPositions);
            Assert.True(hint.AppearInOrder);
            if (hint is SlideHandTutorial slide)
            {
                Assert.True(slide.HasTapAnimation);
                Assert.Equal(new Vector2(200, 0), slide.To);
            }
        });
    }

    [Fact]
    public void The_hand_is_sized_to_its_sprite_with_the_fingertip_on_the_point_and_nothing_takes_a_tap()
    {
        using var f = new Fixture();
        var hint = f.Create<TapHandTutorial>(h => h.AppearPosition = new Vector2(100, 200));
        f.Host.Step();
        f.Host.Do(() =>
        {
            var hand = hint.handImage!;
            Assert.Equal(new Vector2(156, 204), hand.RectTransform.SizeDelta);
            // The pivot is the sprite's own, and scaling happens around the pivot, so the
            // fingertip stays put while the hand presses.
            Assert.Equal(hand.Sprite!.Pivot, hand.RectTransform.Pivot);
            // The fingertip pixel of the sprite sits on the hint's point, whatever the press scale.
            var rect = hand.RectTransform.Rect;
            // Rect is measured from the pivot, so its minimum corner plus the tip's offset within
            // the sprite gives the tip relative to the pivot. This adds up because the rect has
            // the sprite's size, one unit per pixel; a result near zero means that tip and pivot
            // coincide.
            var tip = new Vector2(rect.xMin, rect.yMin) + Game.Content.Art.SpriteFactory.HandPointerTip;
            Assert.True(Vector2.Distance(Vector2.Zero, tip) < 0.5f, $"tip at {tip}");
            Assert.Same(f.Service.Transform, hint.Transform.Parent);
            Assert.Equal(f.Service.Transform.ChildCount - 1, hint.Transform.GetSiblingIndex());
            Assert.Contains(hint, Game.Framework.ServiceProvider.GetService<UIService>()!.Panels);
            // The hand's own centre is probed, the spot where the image would be hit if it
            // accepted taps.
            var point = hint.handContainer!.WorldCenter;
            Assert.Null(UiSystem.Of(f.Host.Runtime).TopmostAt(point));
        });
    }

    [Theory]
    [InlineData(2, new[] { 1, 0, 1, 0 })]
    [InlineData(3, new[] { 1, 2, 0, 1 })]
    public void In_order_each_read_moves_on_first(int count, int[] reads)
    {
        using var f = new Fixture();
        var points = Enumerable.Range(0, count).Select(i => new Vector2(i * 100, 0)).ToList();
        // Left closed because opening consumes a read: the tap test below finds an opened hint
        // already on its second point.
        var hint = f.Create<TapHandTutorial>(h => h.AppearPositions = points, open: false);
        f.Host.Do(() => Assert.Equal(reads, reads.Select(_ => hint.CurrentPositionIndex)));
        f.Host.Do(() =>
        {
            hint.AppearPositions = points;
            // With three points the reads above end on index 1, so without this reset the next
            // read would give 2 instead of the expected 1.
            hint.currentPositionIndex = 0;
            Assert.Equal(reads.Select(i => points[i]), reads.Select(_ => hint.AppearPosition));
            // Setting the single position replaces the whole list with that one point, and a null
            // list reads as the zero point instead of throwing.
            hint.AppearPosition = new Vector2(7, 8);
            Assert.Equal(new[] { new Vector2(7, 8) }, hint.AppearPositions);
            hint.AppearPositions = null;
            Assert.Equal(Vector2.Zero, hint.AppearPosition);
        });
    }

    [Fact]
    public void A_tap_hint_taps_every_nine_tenths_of_a_second_while_paused_showing_its_points_in_turn_from_the_second()
    {
        using var f = new Fixture();
        var a = new Vector2(-200, 100);
        var b = new Vector2(300, -50);
        // Game time is stopped before the hint exists, so the whole timeline below has to run on
        // unscaled time.
        f.Host.Do(() => Time.TimeScale = 0f);
        var hint = f.Create<TapHandTutorial>(h => h.AppearPositions = new List<Vector2> { a, b });
        Vector2 Shown() => f.Host.Get(() => hint.RectTransform!.AnchoredPosition);
        float Press() => f.Host.Get(() => hint.handContainer!.LocalScale.X);

        // Opening has moved the index from 0 to 1, so b shows before a.
        Assert.Equal(b, Shown());
        Assert.Equal(1f, f.Host.Get(() => hint.CanvasGroup!.Alpha));
        // Down to 80 % over 0.3 s, up again over 0.3 s, a 0.3 s rest, then the next point (-1: the press is not read).
        var timeline = new (float at, Vector2 point, float press)[]
        {
            (0.3f, b, 0.8f), (0.6f, b, 1f), (0.85f, b, 1f),
            (0.95f, a, -1f), (1.23f, a, 0.8f), (1.75f, a, 1f),
            (1.87f, b, -1f), (2.65f, b, 1f), (2.77f, a, -1f),
        };
        // One cycle is 0.3 + 0.3 + 0.3 = 0.9 s, so the point changes at 0.9, 1.8 and 2.7 s. The
        // samples sit on both sides of each change, such as 0.85 s on b and 0.95 s on a.
        var elapsed = 0f;
        foreach (var (at, point, press) in timeline)
        {
            // The table holds times from the start, while Seconds advances by an amount, hence the
            // difference.
            f.Host.Seconds(at - elapsed);
            elapsed = at;
            Assert.True(point == Shown(), $"at {at} s the hint shows {Shown()}, expected {point}");
            if (press > 0f) Assert.InRange(Press(), press - 0.03f, press + 0.03f);
        }
    }

    [Fact]
    public void A_slide_hint_stands_still_in_ping_pong_and_slides_to_its_end_on_game_time_in_restart()
    {
        using var f = new Fixture();
        var from = new Vector2(-100, -300);
        var to = new Vector2(250, -300);
        // This hint keeps the default ping-pong repeat and has the same end point as the other, so
        // the repeat type alone accounts for the difference between them.
        var still = f.Create<SlideHandTutorial>(h => { h.AppearPosition = from; h.To = to; });
        var sliding = f.Create<SlideHandTutorial>(h => { h.AppearPosition = from; h.To = to; h.RepeatType = RepeatType.Restart; });
        // Adds the container's offset to the root's position, so movement of either one shows in
        // the result.
        Vector2 Hand(SlideHandTutorial h) => f.Host.Get(() => h.RectTransform!.AnchoredPosition + h.handContainer!.AnchoredPosition);

        // Paused: the slide runs on game time and waits.
        f.Host.Do(() => Time.TimeScale = 0f);
        f.Host.Seconds(1f);
        Assert.Equal(from, Hand(sliding));
        f.Host.Do(() => Time.TimeScale = 1f);

        // Fade in 0.15 s, press 0.25 s, slide 0.5 s: at the end by 0.9 s, and it stays there through the 0.2 s hold.
        f.Host.Seconds(0.05f);
        Assert.InRange(f.Host.Get(() => sliding.handImage!.Color.a), 0.05f, 0.8f);
        Assert.Equal(1f, f.Host.Get(() => still.handImage!.Color.a));
        // Now 0.5 s in. Fade and press take 0.4 s, so the slide has run for 0.1 s of its 0.5 s and
        // the hand is still pressed to 80 %.
        f.Host.Seconds(0.45f);
        var midway = Hand(sliding);
        Assert.True(midway.X > from.X + 10 && midway.X < to.X - 10, $"mid-slide at {midway}");
        Assert.InRange(f.Host.Get(() => sliding.handContainer!.LocalScale.X), 0.79f, 0.81f);
        // This reaches 1.0 s, inside the hold that lasts from 0.9 to 1.1 s.
        f.Host.Seconds(0.5f);
        Assert.True(Vector2.Distance(to, Hand(sliding)) < 0.5f, $"slid to {Hand(sliding)}");
        Assert.Equal(from, Hand(still));
        Assert.Equal(1f, f.Host.Get(() => still.handContainer!.LocalScale.X));

        // Then, after a 0.2 s hold, the hand fades over 0.15 s and the loop starts over from the first point.
        f.Host.Seconds(0.2f);
        // At 1.2 s the fade-out is 0.1 s into its 0.15 s, so less than half the opacity is left.
        Assert.InRange(f.Host.Get(() => sliding.handImage!.Color.a), 0f, 0.5f);
        Assert.Equal(Vector3.Zero, f.Host.Get(() => sliding.textArea!.LocalScale));
        // The pass ends at 0.9 + 0.2 + 0.15 = 1.25 s. This sample at 1.28 s is just inside the
        // next one, with the hand back near its start and still faint.
        f.Host.Seconds(0.08f);
        Assert.True(Hand(sliding).X < from.X + 60, $"restarted at {Hand(sliding)}");
        Assert.True(f.Host.Get(() => sliding.handImage!.Color.a) < 0.8f, "the next pass fades in again");
    }

    [Fact]
    public void Asking_for_a_kind_without_a_template_logs_and_returns_nothing()
    {
        using var f = new Fixture(withTap: false);
        TapHandTutorial? hint = null;
        f.Host.Do(() => hint = f.Service.Create<TapHandTutorial>());
        Assert.Null(hint);
        Assert.Contains("Tutorial prefab is missing!", f.Host.Logs.Messages(LogLevel.Error));
        Assert.NotNull(f.Host.Get(() => f.Service.Create<SlideHandTutorial>()));
    }

    /// <summary>
    /// Both time scales must give the same result, so the closing fade may not depend on game time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Closing_fades_the_hint_out_over_the_fade_time_then_destroys_it(float timeScale)
    {
        using var f = new Fixture();
        var hint = f.Create<TapHandTutorial>(h => h.Text = "Tap!");
        f.Host.Seconds(0.2f);
        f.Host.Do(() => Time.TimeScale = timeScale);
        f.Host.Do(() => hint.Close());
        // Waits for the fade to become visible first, so the two 0.1 s waits below count from its
        // start: the hint is half-transparent after one and gone after the other.
        Assert.True(f.Host.Until(() => hint.CanvasGroup!.Alpha < 1f, 10));
        f.Host.Seconds(0.1f);
        Assert.True(f.Host.Get(() => hint != null));
        Assert.InRange(f.Host.Get(() => hint.CanvasGroup!.Alpha), 0.01f, 0.99f);
        Assert.True(f.Host.Get(() => hint.textArea!.GameObject.ActiveInHierarchy));
        f.Host.Seconds(0.1f);
        // The local variable is not reassigned, so this comparison is true because the engine
        // treats a destroyed object as equal to null.
        Assert.True(f.Host.Get(() => hint == null));
        Assert.DoesNotContain(hint, f.Host.Get(() => Game.Framework.ServiceProvider.GetService<UIService>()!.Panels));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_info_bubble_fills_then_shows_its_text_the_right_way_round_even_mirrored(bool mirrored)
    {
        using var host = new HeadlessHost(firstScene: null);
        TutorialInfoIndicator indicator = null!;
        host.Do(() =>
        {
            var canvas = new GameObject("Canvas", new RectTransform()).AddComponent<Canvas>();
            var go = new GameObject("Info", new RectTransform(new Vector2(200, 200)), canvas.Transform);
            // The odd scale and rotation show what Init touches: it sets x to 1 or -1 for
            // mirroring, keeps y at 2 and turns the rotation back to 0.
            go.Transform.LocalScale = new Vector3(1f, 2f, 1f);
            go.Transform.LocalRotation = 30f;
            // Starts full, so the zero fill checked after Init proves a reset.
            var fill = go.AddComponent<Image>(i => { i.Type = ImageType.Filled; i.FillMethod = FillMethod.Radial360; i.FillAmount = 1f; });
            var text = new GameObject("Text", new RectTransform(new Vector2(180, 60)), go.Transform).AddComponent<Text>();
            indicator = go.AddComponent<TutorialInfoIndicator>(i => { i.fillImage = fill; i.infoText = text; });
            // Game time stays stopped for the whole test, so opening and closing both have to run
            // on unscaled time.
            Time.TimeScale = 0f;
        });
        host.Do(() =>
        {
            indicator.Init("Full!", mirrored);
            Assert.Equal("Full!", indicator.infoText!.Value);
            Assert.Equal(new Vector3(mirrored ? -1f : 1f, 2f, 1f), indicator.Transform.LocalScale);
            Assert.Equal(0f, indicator.Transform.LocalRotation);
            Assert.Equal(0f, indicator.fillImage!.FillAmount);
            Assert.Equal(Vector3.Zero, indicator.infoText.Transform.LocalScale);
            indicator.ActivateIndicator(mirrored);
        });
        host.Seconds(0.4f);
        Assert.Equal(1f, host.Get(() => indicator.fillImage!.FillAmount), 2);
        // Y is read instead of X because a mirrored text has a negative x scale, which would pass
        // this check at any size.
        Assert.True(host.Get(() => indicator.infoText!.Transform.LocalScale.Y) < 0.2f);
        host.Seconds(0.3f);
        // The text's own mirror undoes the bubble's: its world x scale is positive either way.
        Assert.Equal(new Vector3(mirrored ? -1f : 1f, 1f, 1f), host.Get(() => indicator.infoText!.Transform.LocalScale));
        Assert.True(host.Get(() => indicator.infoText!.Transform.LocalToWorld.M11) > 0f);

        var closed = 0;
        // Closing runs the opening backwards: the text is gone by 0.25 s, then the ring empties.
        // The counter shows that the callback waits for the ring and runs exactly once.
        host.Do(() => indicator.DeactivateIndicator(() => closed++));
        host.Seconds(0.25f);
        Assert.Equal(Vector3.Zero, host.Get(() => indicator.infoText!.Transform.LocalScale));
        Assert.Equal(0, closed);
        host.Seconds(0.45f);
        Assert.Equal(0f, host.Get(() => indicator.fillImage!.FillAmount), 3);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_ui_showcase_shows_a_tap_and_a_slide_hint_that_never_take_a_tap()
    {
        using var host = new HeadlessHost(Game.Content.Scenes.UiShowcaseScene.Name, scenes: Game.Content.Scenes.BuildList.Scenes);
        var director = host.Get(() => EngineObject.FindFirstObjectByType<Game.Content.Scenes.UiShowcaseDirector>()!);
        // The scene's director fills in the hints itself, so the test waits up to 120 frames for
        // both to be open before reading them.
        Assert.True(host.Until(() => director.TapHint != null && director.TapHint.IsOpen && director.SlideHint!.IsOpen, 120));
        host.Do(() =>
        {
            var tap = director.TapHint!;
            var slide = director.SlideHint!;
            Assert.Equal(Game.Content.Scenes.UiShowcaseDirector.TapPoint, tap.RectTransform!.AnchoredPosition);
            // Restart is needed for movement here, since a slide hint in its default ping-pong
            // mode stands still.
            Assert.Equal(RepeatType.Restart, slide.RepeatType);
            Assert.True(tap.textArea!.GameObject.ActiveInHierarchy);
            Assert.Equal("Tap to dig!", tap.textMesh!.Value);
            var ui = UiSystem.Of(host.Runtime);
            // What a finger meets there is what lies under the hint (the popup's backdrop), never the hint.
            foreach (var hint in new BaseHandTutorial[] { tap, slide })
                foreach (var point in new[] { hint.handContainer!.WorldCenter, hint.textArea!.WorldCenter })
                {
                    var hit = ui.TopmostAt(point);
                    // Unlike on the bare fixture canvas, something may lie under the hint, so a
                    // hit is accepted as long as neither it nor a parent is a hint.
                    Assert.True(hit == null || hit.GetComponentInParent<BaseHandTutorial>() == null, $"{hit} takes taps on {hint.GameObject.Name}");
                }
        });
    }
}
