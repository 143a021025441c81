using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;

namespace Game.Tutorial;

/// <summary>Which pointers a tutorial step shows; a step may combine both.</summary>
[Flags]
public enum TutorialMarkerParts
{
    Circle = 1,
    Arrow = 2,
}

/// <summary>
/// The world-space pointer of the first-run tutorial: a blinking circle placed on the step's target, an arrow
/// that stays beside the submarine and nudges toward the target, and an optional caption.
/// <para>
/// Life cycle: at creation it collects the circle's sprite renderers (inactive ones included) and hides its own
/// object. <see cref="Show"/> activates it with the parts, target and text of a step (a second call replaces
/// them); <see cref="Hide"/> hides it. The circle is placed once per show and follows nothing; the arrow is
/// recomputed after every update of each frame. Both the blink and the nudge run on unscaled time, so the
/// marker keeps moving while the game is paused.
/// </para>
/// </summary>
public sealed class TutorialMarker : Behaviour
{
    // The float π the nudge has always used; keep it so the nudge phase stays what it was.
    private const float Pi = 3.1415927f;

    /// <summary>The circle graphic (authored); its sprite renderers blink.</summary>
    public Transform? circle;
    /// <summary>The arrow graphic (authored); turned about z so its +x points at the target.</summary>
    public Transform? arrow;
    /// <summary>Closer than this (world units) to the target, the submarine needs no arrow.</summary>
    public float arrowHideDistance = 2f;
    /// <summary>The caption (authored; may be none).</summary>
    public Text? infoLabel;
    /// <summary>How far (world units) the arrow swings out from the player toward the target.</summary>
    public float nudgeDistance = 0.3f;
    /// <summary>Nudges per second.</summary>
    public float nudgeFrequency = 2f;
    public float blinkMinAlpha = 0.2f;
    /// <summary>Seconds of one way of the blink (1 → <see cref="blinkMinAlpha"/>); a full cycle is twice this.</summary>
    public float blinkDuration = 0.5f;
    public Ease blinkEase = Ease.InOutSine;

    private bool showing;
    private Vector3 targetPosition;
    private Transform? playerTransform;
    private TutorialMarkerParts activeParts;
    private SpriteRenderer[] circleRenderers = Array.Empty<SpriteRenderer>();
    private Tween? circleBlink;

    public bool IsShowing => showing;
    public Vector3 TargetPosition => targetPosition;
    public TutorialMarkerParts ActiveParts => activeParts;
    /// <summary>The running blink, or null.</summary>
    public Tween? CircleBlink => circleBlink;
    public IReadOnlyList<SpriteRenderer> CircleRenderers => circleRenderers;

    protected override void Awake()
    {
        if (circle != null) circleRenderers = circle.GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).ToArray();
        GameObject.SetActive(false);
    }

    protected override void OnDisable() => StopBlink();

    /// <summary>
    /// Shows the marker for a step: the circle (placed at <paramref name="targetWorldPosition"/>) and the arrow
    /// beside <paramref name="player"/>, as <paramref name="parts"/> asks, and the caption when
    /// <paramref name="infoText"/> is not blank. The circle blinks from full alpha again on every call.
    /// </summary>
    public void Show(Vector3 targetWorldPosition, Transform player, TutorialMarkerParts parts, string infoText)
    {
        targetPosition = targetWorldPosition;
        playerTransform = player;
        activeParts = parts;
        showing = true;
        GameObject.SetActive(true);

        var withCircle = (parts & TutorialMarkerParts.Circle) != 0;
        var withArrow = (parts & TutorialMarkerParts.Arrow) != 0;
        circle?.GameObject.SetActive(withCircle);
        arrow?.GameObject.SetActive(withArrow);
        if (withCircle && circle != null) circle.Position = targetWorldPosition;
        if (withArrow) UpdateArrow();

        if (infoLabel != null)
        {
            infoLabel.GameObject.SetActive(!string.IsNullOrWhiteSpace(infoText));
            infoLabel.Value = infoText;
        }
        StartBlink(withCircle);
    }

    public void Hide()
    {
        showing = false;
        StopBlink();
        GameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (showing && (activeParts & TutorialMarkerParts.Arrow) != 0) UpdateArrow();
    }

    public void StartBlink(bool useCircle)
    {
        StopBlink();
        if (useCircle) circleBlink = CreateBlink(circleRenderers);
    }

    /// <summary>Stops the blink where it is (the alpha stays as the tween left it).</summary>
    public void StopBlink()
    {
        circleBlink?.Kill(complete: false);
        circleBlink = null;
    }

    /// <summary>
    /// A blink of <paramref name="renderers"/>: full alpha at once, then down to <see cref="blinkMinAlpha"/> and
    /// back, over <see cref="blinkDuration"/> each way, endlessly, on unscaled time.
    /// </summary>
    public Tween CreateBlink(SpriteRenderer[] renderers)
    {
        SetAlpha(renderers, 1f);
        var alpha = 1f;
        return Tweens.To(() => alpha, a =>
            {
                alpha = a;
                SetAlpha(renderers, a);
            }, blinkMinAlpha, blinkDuration, this)
            .WithLoops(-1, LoopMode.Yoyo)
            .WithEase(blinkEase)
            .SetUnscaled();
    }

    /// <summary>Sets the alpha of every renderer, keeping its colour.</summary>
    public static void SetAlpha(SpriteRenderer[] renderers, float alpha)
    {
        foreach (var renderer in renderers)
            if (renderer != null) renderer.Color = renderer.Color.WithAlpha(alpha);
    }

    /// <summary>
    /// Puts the arrow beside the player, nudged toward the target, and turns it to face the target; hides it
    /// while the player is within <see cref="arrowHideDistance"/> of the target. Only x and y count; the arrow
    /// keeps the player's z.
    /// </summary>
    public void UpdateArrow()
    {
        if (arrow == null) return;
        // A player that is gone (a level being torn down) leaves nothing to point from.
        if (playerTransform == null)
        {
            SetArrowActive(false);
            return;
        }
        var p = playerTransform.Position;
        var dx = targetPosition.X - p.X;
        var dy = targetPosition.Y - p.Y;
        var squared = dx * dx + dy * dy;
        if (squared < arrowHideDistance * arrowHideDistance)
        {
            SetArrowActive(false);
            return;
        }
        SetArrowActive(true);

        var s = MathF.Sin(Time.UnscaledTime * nudgeFrequency * 2f * Pi);
        var d = MathF.Sqrt(squared);
        var direction = d > 0.00001f ? new Vector2(dx / d, dy / d) : Vector2.Zero;
        var offset = (s * 0.5f + 0.5f) * nudgeDistance;
        arrow.Position = new Vector3(p.X + direction.X * offset, p.Y + direction.Y * offset, p.Z);
        arrow.Rotation = MathF.Atan2(dy, dx) * (180f / Pi);
    }

    private void SetArrowActive(bool active)
    {
        if (arrow != null && arrow.GameObject.ActiveSelf != active) arrow.GameObject.SetActive(active);
    }
}
