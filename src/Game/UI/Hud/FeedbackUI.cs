using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The HUD toast over the game view: "Needs LV 2" when the drill hits a layer the player's level has
/// not unlocked. Each call starts the toast again from nothing: it pops in with a wobble, holds for a
/// second and shrinks away, about 1.6 s in all, on game time.
/// </summary>
public sealed class FeedbackUI : Behaviour
{
    public const string RequiredLevelFormat = "Needs LV {0}";

    public RectTransform? root;
    public Text? messageText;
    public float showScaleDuration = 0.3f;
    public Ease showEase = Ease.OutBack;
    public float punchRotateAngle = 15f;
    public float punchDuration = 0.4f;
    public float holdDuration = 1f;
    public float hideScaleDuration = 0.2f;
    public Ease hideEase = Ease.InBack;
    private TweenSequence? sequence;

    /// <summary>Whether the toast is on screen or on its way in or out.</summary>
    public bool IsShowing => sequence != null && sequence.IsPlaying;

    protected override void Awake()
    {
        if (root != null) root.LocalScale = Vector3.Zero;
    }

    /// <summary>Shows "Needs LV {level}", restarting the toast if it is already up.</summary>
    public void ShowRequiredLevel(int level)
    {
        if (messageText != null) messageText.Value = string.Format(CultureInfo.InvariantCulture, RequiredLevelFormat, level);
        sequence?.Kill();
        sequence = null;
        if (root == null) return;
        root.LocalScale = Vector3.Zero;
        root.LocalRotation = 0f;
        // The hold starts when the longer of the pop-in and its wobble has ended.
        sequence = Tweens.Sequence()
            .Append(root.TweenScale(1f, showScaleDuration).WithEase(showEase))
            .Join(root.TweenPunchRotation(punchRotateAngle, punchDuration, vibrato: 10, elasticity: 1f))
            .AppendInterval(holdDuration)
            .Append(root.TweenScale(0f, hideScaleDuration).WithEase(hideEase))
            .WithTarget(root);
    }

    protected override void OnDestroy() => sequence?.Kill();
}
