using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Submarine;

namespace Game.UI;

/// <summary>
/// The floating touch joystick: a background that pops up where the finger went down and a handle that
/// follows the stick, at most <see cref="handleRadius"/> canvas units from the centre. It listens to the
/// input's move attempts, which come whether or not steering is enabled, so the stick keeps drawing
/// while control is locked. The touch input binds it (<see cref="Init"/>) when it initialises.
/// Idle (background inactive) → shown on touch → shrinking on release → idle; a new touch during the
/// shrink stops it and pops the background up again.
/// </summary>
public sealed class JoystickVisualUI : Behaviour
{
    public RectTransform? background;
    public RectTransform? handle;
    public float handleRadius = 75f;
    public Vector3 shownScale = Vector3.One;
    public float showDuration = 0.15f;
    public Ease showEase = Ease.OutBack;
    public float hideDuration = 0.1f;
    public Ease hideEase = Ease.InBack;
    private RectTransform? rootRect;
    private InputHandler? input;
    private Tween? scaleTween;

    public InputHandler? Input => input;

    /// <summary>Whether the background is up (or on its way up or down).</summary>
    public bool IsShown => background != null && background.GameObject.ActiveSelf;

    public void Init(InputHandler inputHandler)
    {
        Unbind();
        input = inputHandler;
        rootRect = Transform as RectTransform;
        if (background != null) background.GameObject.SetActive(false);
        if (handle != null) handle.AnchoredPosition = Vector2.Zero;
        input.OnTouchBegan += HandleTouchBegan;
        input.OnMoveAttempt += HandleMove;
        input.OnTouchEnded += HandleTouchEnded;
    }

    public void HandleTouchBegan(Vector2 screenPosition)
    {
        if (background == null) return;
        // The HUD canvas is screen-space: no camera.
        if (rootRect != null && rootRect.ScreenPointToLocalPoint(screenPosition, out var local))
            background.AnchoredPosition = local;
        if (handle != null) handle.AnchoredPosition = Vector2.Zero;
        background.GameObject.SetActive(true);
        background.LocalScale = Vector3.Zero;
        scaleTween?.Kill();
        scaleTween = background.TweenScale(shownScale, showDuration).WithEase(showEase);
    }

    public void HandleMove(Vector2 direction)
    {
        if (handle != null) handle.AnchoredPosition = direction * handleRadius;
    }

    public void HandleTouchEnded()
    {
        scaleTween?.Kill();
        scaleTween = null;
        if (background == null) return;
        var shrinking = background;
        scaleTween = shrinking.TweenScale(Vector3.Zero, hideDuration).WithEase(hideEase)
            .OnComplete(() => shrinking.GameObject.SetActive(false));
    }

    private void Unbind()
    {
        if (input == null) return;
        input.OnTouchBegan -= HandleTouchBegan;
        input.OnMoveAttempt -= HandleMove;
        input.OnTouchEnded -= HandleTouchEnded;
        input = null;
    }

    protected override void OnDestroy()
    {
        Unbind();
        scaleTween?.Kill();
    }
}
