/*
 * Runs one async sequence from Start, in which an awaited tween holds back the next phase while
 * discarded ones play beside it. Awake first finds the shape's Image and a LoadingSceneController
 * among the children, inactive ones included; the sequence calls that controller last. Image
 * references are optional, so a missing one drops its own tween.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.Framework;

/// <summary>
/// Plays the animated logo reveal of the boot screen (bars slide in, the badge spins while the
/// title fills in, then everything fades) and ends by asking its load controller to load.
/// </summary>
public sealed class LoadingController : Behaviour
{
    private LoadingSceneController? loadingSceneController;
    private Image? shapeImage;

    public Image? _logoTextImage;
    public Image? _background;
    public RectTransform? _leftImage;
    public RectTransform? _rightImage;
    public RectTransform? _upImage;
    public RectTransform? _downImage;
    public RectTransform? _shapeImage;

    /// <summary>True once the reveal has finished and the load was asked for.</summary>
    public bool IsRevealDone { get; private set; }

    protected override void Awake()
    {
        shapeImage = _shapeImage?.GameObject.GetComponent<Image>();
        loadingSceneController = GetComponentInChildren<LoadingSceneController>(includeInactive: true);
    }

    protected override void Start() => LogoAnimation().Forget();

    public async Task LogoAnimation()
    {
        await GameTask.Delay(0.2f, cancellation: DestroyCancellationToken);

        // Both sides take 0.4 seconds, so awaiting the right one covers the left too. Without a
        // right image nothing is awaited and the vertical pair starts at once.
        if (_leftImage != null) _ = _leftImage.TweenLocalX(0f, 0.4f).From(-1500f).WithEase(Ease.OutBack);
        if (_rightImage != null) await _rightImage.TweenLocalX(0f, 0.4f).From(1500f).WithEase(Ease.OutBack);

        if (_upImage != null) _ = _upImage.TweenLocalY(0f, 0.4f).From(2000f).WithEase(Ease.OutBack);
        if (_downImage != null) await _downImage.TweenLocalY(0f, 0.4f).From(-2000f).WithEase(Ease.OutBack);

        if (shapeImage != null) await shapeImage.TweenColor(Color.White, 0.05f);

        foreach (var bar in new[] { _leftImage, _rightImage, _upImage, _downImage })
            bar?.GameObject.SetActive(false);

        _ = _shapeImage?.TweenRotationBy(-360f, 0.8f).WithEase(Ease.InOutBack);
        // Lasts 0.8 seconds like the unawaited spin, so awaiting it covers both; the null checks
        // keep that wait even without a title image.
        var fill = Tweens.To(() => _logoTextImage?.FillAmount ?? 0f, v => { if (_logoTextImage != null) _logoTextImage.FillAmount = v; }, 1f, 0.8f, this)
            .From(0f);
        await fill;

        await GameTask.Delay(0.2f, cancellation: DestroyCancellationToken);

        var clear = new Color(0, 0, 0, 0);
        _ = _background?.TweenColor(clear, 0.2f);
        _ = _logoTextImage?.TweenColor(clear, 0.2f);
        if (shapeImage != null) await shapeImage.TweenColor(clear, 0.2f);

        IsRevealDone = true;
        // LoadScene ignores loadOnAwake, so that flag must be off for loading to wait for the
        // reveal.
        if (loadingSceneController != null) await loadingSceneController.LoadScene();
    }
}
