using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Framework;
using Game.UI;

namespace Game.Tutorial;

/// <summary>How a hand hint repeats its gesture.</summary>
public enum RepeatType
{
    /// <summary>The gesture plays in place, back and forth, and the hint stays visible.</summary>
    PingPong = 0,
    /// <summary>The hint fades in, plays the gesture, fades out and starts over.</summary>
    Restart = 1,
}

/// <summary>How a hand hint is placed as it opens.</summary>
public enum MovementType
{
    /// <summary>At a world position (on a screen canvas: screen pixels).</summary>
    WhilePos = 0,
    /// <summary>At an anchored position in its parent.</summary>
    WhileAnchor = 1,
}

/// <summary>
/// A screen-space hint: an animated hand that gestures at one of several points, with an optional text bubble.
/// <para>
/// Life cycle: a copy made by <see cref="TutorialService.Create{T}"/> takes the defaults of its kind at creation
/// (<see cref="SetDefaults"/>), so the caller sets the properties after creating it and before opening it. The
/// open places the hint and starts the gesture loop (<see cref="PlayHandAnimation"/>, one point per pass); the close
/// fades it out over 0.15 s and destroys it. The hint is never a raycast target, so taps go through it.
/// </para>
/// <para>
/// Appear points: in order, every read of <see cref="AppearPosition"/> moves on to the next point first, so the
/// first point a hint shows is the second of its list (with three points: 1, 2, 0, 1, ...). The open's placement
/// and the first pass of the gesture share one read.
/// </para>
/// </summary>
public abstract class BaseHandTutorial : BasePanel
{
    public const float FadeDuration = 0.15f;

    public Image? handImage;
    /// <summary>The animated part; its tweens carry it as their id.</summary>
    public RectTransform? handContainer;
    public RectTransform? textArea;
    public Text? textMesh;
    public float duration;
    public float scale;
    public float rotation;
    public float delayBetweenLoops;
    public string text = "";
    public bool appearInOrder;
    public int currentPositionIndex;
    public RepeatType repeatType;
    public Vector2 textOffset;
    public Ease ease;
    public MovementType movementType;
    public List<Vector2>? appearPositions;

    /// <summary>The point the open placed the hint at, which the first pass of the gesture shows.</summary>
    protected Vector2 openPoint;

    public float Duration { get => duration; set => duration = value; }
    public float Scale { get => scale; set => scale = value; }
    public float Rotation { get => rotation; set => rotation = value; }
    public float DelayBetweenLoops { get => delayBetweenLoops; set => delayBetweenLoops = value; }
    public string Text { get => text; set => text = value; }
    public bool AppearInOrder { get => appearInOrder; set => appearInOrder = value; }
    public RepeatType RepeatType { get => repeatType; set => repeatType = value; }
    public Vector2 TextOffset { get => textOffset; set => textOffset = value; }
    public Ease Ease { get => ease; set => ease = value; }
    public MovementType MovementType { get => movementType; set => movementType = value; }
    public List<Vector2>? AppearPositions { get => appearPositions; set => appearPositions = value; }

    /// <summary>
    /// The next point to show: none listed gives (0, 0); in order the next one (see <see cref="CurrentPositionIndex"/>),
    /// otherwise one at random. Setting it leaves a list of that one point.
    /// </summary>
    public Vector2 AppearPosition
    {
        get
        {
            if (appearPositions == null || appearPositions.Count == 0) return Vector2.Zero;
            if (appearInOrder) return appearPositions[CurrentPositionIndex];
            return appearPositions[GameRandom.Range(0, appearPositions.Count)];
        }
        set => appearPositions = new List<Vector2> { value };
    }

    /// <summary>Moves on to the next point (wrapping round) and returns its index.</summary>
    public int CurrentPositionIndex
    {
        get
        {
            var count = appearPositions?.Count ?? 0;
            currentPositionIndex = count > 0 ? (currentPositionIndex + 1) % count : 0;
            return currentPositionIndex;
        }
    }

    public override void Initialize()
    {
        base.Initialize();
        SetDefaults();
    }

    /// <summary>The values of a fresh hint of this kind; kinds run the base's first, and it refreshes the hand last.</summary>
    public virtual void SetDefaults()
    {
        repeatType = RepeatType.PingPong;
        duration = 1f;
        scale = 1f;
        rotation = 0f;
        delayBetweenLoops = 0.15f;
        text = "";
        ease = Ease.InOutSine;
        textOffset = new Vector2(0f, -100f);
        appearPositions = new List<Vector2> { Vector2.Zero };
        appearInOrder = true;
        UpdateImage();
    }

    /// <summary>Sizes the hand to its sprite and puts its pivot where the sprite's is, so the fingertip sits on the point.</summary>
    public void UpdateImage()
    {
        if (handImage == null || handImage.Sprite == null) return;
        handImage.SetNativeSize();
        handImage.RectTransform.Pivot = handImage.Sprite.Pivot;
    }

    /// <summary>Shows <paramref name="targetText"/> in the bubble (a blank text hides it), with a small punch when asked.</summary>
    public virtual void SetText(string targetText, bool withAnimation)
    {
        if (textArea != null) textArea.GameObject.SetActive(!string.IsNullOrWhiteSpace(targetText));
        text = targetText;
        if (textMesh != null) textMesh.Value = targetText;
        if (textArea == null) return;
        if (withAnimation) textArea.TweenPunchScale(textArea.LocalScale * 0.1f, 0.1f, 10, 1f);
        textArea.AnchoredPosition = textOffset;
    }

    public override void PreOpen()
    {
        base.PreOpen();
        Transform.LocalScale = Vector3.One;
        if (handContainer != null) handContainer.LocalScale = new Vector3(scale, scale, 1f);
        if (handImage != null) handImage.Transform.LocalRotation = rotation;
        openPoint = AppearPosition;
        if (movementType == MovementType.WhileAnchor)
        {
            if (RectTransform != null) RectTransform.AnchoredPosition = openPoint;
        }
        else
        {
            Transform.Position = new Vector3(openPoint, 0f);
        }
        if (CanvasGroup != null) Tweens.KillTarget(CanvasGroup);
        PlayHandAnimation(true);
        if (textArea == null) return;
        if (string.IsNullOrWhiteSpace(text)) textArea.GameObject.SetActive(false);
        else SetText(text, false);
    }

    /// <summary>Fades the hint out, then takes back the defaults and destroys it.</summary>
    public override void PostClose()
    {
        KillHandTweens();
        if (CanvasGroup == null)
        {
            Finish();
            return;
        }
        Tweens.KillTarget(CanvasGroup);
        // Unscaled like the gesture, so a hint closed while the game is paused still goes away.
        CanvasGroup.TweenAlpha(0f, FadeDuration).SetUnscaled().OnComplete(Finish);
    }

    private void Finish()
    {
        SetDefaults();
        UpdateImage();
        Destroy(GameObject);
    }

    protected override void OnDisable() => KillHandTweens();

    /// <summary>One pass of the gesture; each pass ends by starting the next.</summary>
    public abstract void PlayHandAnimation(bool isFirst);

    /// <summary>The point a pass shows: the first pass shows where the open placed the hint, later ones move on.</summary>
    protected Vector2 PassPoint(bool isFirst) => isFirst ? openPoint : AppearPosition;

    protected void KillHandTweens()
    {
        if (handContainer is not null) Tweens.Kill(handContainer);
    }

    protected Vector3 ContainerScale(float factor) => new(scale * factor, scale * factor, 1f);
}
