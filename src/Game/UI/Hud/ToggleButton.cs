using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// A two-state button (sound, haptics): one of two child objects shows the state, and a change can give
/// the button a short scale shake. The owner decides what a click means and calls
/// <see cref="SetActivePanel"/>; a toggle missing either state object ignores it, shake included.
/// </summary>
public sealed class ToggleButton : Behaviour
{
    public bool isOn = true;
    public GameObject? onPanel;
    public GameObject? offPanel;
    private Button? _button;
    private Tween? shakeSequence;

    public bool IsOn => isOn;

    /// <summary>The button on the same object, taken at creation.</summary>
    public Button? button => _button;

    protected override void Awake()
    {
        SetActivePanel(isOn, true);
        _button = GetComponent<Button>();
    }

    public void SetActivePanel(bool isOn, bool playShakeAnimation)
    {
        if (onPanel == null || offPanel == null) return;
        onPanel.SetActive(isOn);
        offPanel.SetActive(!isOn);
        this.isOn = isOn;
        if (!playShakeAnimation) return;
        Transform.LocalScale = Vector3.One;
        shakeSequence?.Kill();
        // The id is the button object, so whoever holds the object can stop its shake.
        shakeSequence = Tweens.Sequence()
            .Append(Transform.TweenShakeScale(0.1f, 0.2f, vibrato: 5))
            .WithEase(Ease.OutQuad)
            .WithId(GameObject)
            .WithTarget(Transform);
    }

    protected override void OnDestroy() => shakeSequence?.Kill();
}
