using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// What the upgrade sheet and the drone sheet share: hidden below the screen (and inactive) until the
/// first <see cref="Open"/>, which slides the sheet up in 0.35 s (out-back); its close button slides it out
/// in 0.3 s (in-back), hides it and runs the opener's callback once.
/// </summary>
public abstract class SlidingSheet : Behaviour
{
    public const float OpenDuration = 0.35f;
    public const float CloseDuration = 0.3f;

    public RectTransform? panelRect;
    public Button? closeButton;
    private float offscreenY;
    private Action? onClosedCallback;
    private Tween? slideTween;

    public float OffscreenY => offscreenY;

    /// <summary>Whether the sheet is up or on its way in or out.</summary>
    public bool IsVisible => GameObject.ActiveSelf;

    /// <summary>From the close button's press until the sheet has slid out.</summary>
    public bool IsClosing { get; private set; }

    protected override void Awake()
    {
        offscreenY = panelRect != null ? -panelRect.Height : 0f;
        if (panelRect != null) panelRect.AnchoredPosition = new System.Numerics.Vector2(0f, offscreenY);
        GameObject.SetActive(false);
    }

    /// <summary>Makes or refreshes the rows before the sheet slides in.</summary>
    protected abstract void PrepareRows();

    /// <summary>Slides the sheet in; <paramref name="onClosed"/> runs once when it has slid out after its close button.</summary>
    public void Open(Action? onClosed = null)
    {
        PrepareRows();
        onClosedCallback = onClosed;
        IsClosing = false;
        GameObject.SetActive(true);
        // A slide still running (an open during the slide-out) must not hide the sheet when it ends.
        slideTween?.Kill();
        slideTween = null;
        if (panelRect != null)
        {
            panelRect.AnchoredPosition = new System.Numerics.Vector2(0f, offscreenY);
            slideTween = panelRect.TweenAnchorPosY(0f, OpenDuration).WithEase(Ease.OutBack);
        }
        if (closeButton != null)
        {
            closeButton.OnClick.RemoveListener(Close);
            closeButton.OnClick.AddListener(Close);
        }
    }

    public void Close()
    {
        IsClosing = true;
        closeButton?.OnClick.RemoveListener(Close);
        slideTween?.Kill();
        slideTween = null;
        if (panelRect == null)
        {
            Closed();
            return;
        }
        slideTween = panelRect.TweenAnchorPosY(offscreenY, CloseDuration).WithEase(Ease.InBack).OnComplete(Closed);
    }

    private void Closed()
    {
        slideTween = null;
        IsClosing = false;
        GameObject.SetActive(false);
        var callback = onClosedCallback;
        onClosedCallback = null;
        callback?.Invoke();
    }

    protected override void OnDestroy() => slideTween?.Kill();
}
