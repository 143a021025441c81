/*
 * Fades a single shared canvas group between clear and black, and uses that cover to hide scene
 * changes. A name fired through SceneEvents reaches each enabled SceneController, whose routine
 * waits for the cover, loads the scene additively, activates it and asks TransitionController to
 * uncover. The transition variants are built mostly from Cover and Uncover and differ in clock,
 * delays and what runs while the screen is black. They all drive the same group, so overlapping
 * calls act on one alpha value and one active flag.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.Framework;

/// <summary>
/// Covers the screen with a full-screen black canvas group and uncovers it again, in several
/// ready-made variants, and slides two letterbox bars in and out.
/// </summary>
public sealed class TransitionController : Behaviour
{
    public CanvasGroup? m_transitionCanvasGroup;
    public GameObject? m_MoviePanel;
    public RectTransform? m_upMovieImage;
    public RectTransform? m_downMovieImage;

    private static TransitionController? instance;

    static TransitionController() => EngineRuntime.RegisterStaticReset(() => instance = null);

    public static TransitionController? Instance => instance;

    protected override void Awake()
    {
        // The null test looks only at the reference, so an instance that was destroyed but is
        // still referenced is checked separately and replaced.
        if (instance is null || instance.IsDestroyed) instance = this;
        else if (!ReferenceEquals(instance, this))
        {
            // Returning here skips Initialized for the duplicate.
            DestroyImmediate(GameObject);
            return;
        }
        Initialized();
    }

    protected override void OnDestroy()
    {
        // Only the registered instance clears the field, so destroying a duplicate leaves the
        // surviving controller reachable.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Initialized()
    {
        if (m_transitionCanvasGroup != null) m_transitionCanvasGroup.Alpha = 0f;
        m_MoviePanel?.SetActive(false);
        // 200 and -200 are the resting positions of the bars when out, and 0 is their position
        // when in; OpenMovieEffect and CloseMovieEffect tween between the same values.
        if (m_upMovieImage != null) m_upMovieImage.AnchoredPosition = new Vector2(0, 200);
        if (m_downMovieImage != null) m_downMovieImage.AnchoredPosition = new Vector2(0, -200);
    }

    private CanvasGroup Group => m_transitionCanvasGroup ?? throw new InvalidOperationException("The transition has no canvas group.");

    private ValueTween<float> Cover(float duration, bool unscaled)
    {
        // Uncover switches this object off when it finishes, so every cover has to switch it on
        // again first.
        Group.GameObject.SetActive(true);
        return Group.TweenAlpha(1f, duration).WithEase(Ease.OutSine).SetUnscaled(unscaled);
    }

    private ValueTween<float> Uncover(float duration, bool unscaled) =>
        Group.TweenAlpha(0f, duration).SetUnscaled(unscaled).OnComplete(() => Group.GameObject.SetActive(false));

    public ValueTween<float> StartTransition(float duration) => Cover(duration, unscaled: false);

    /// <summary>For routines: covers the screen and waits until it is covered.</summary>
    public IWaitable WaitStartCompletion(float duration) => StartTransition(duration);

    /// <summary>
    /// Returns at once. EndTransition(0.1f) starts the fade 0.1 s later and has the group clear and
    /// inactive about 0.35 s after the call, even while the time scale is 0.
    /// </summary>
    public void EndTransition(float delay) =>
        Tweens.DelayedCall(delay, () => Uncover(0.25f, unscaled: true), this).SetUnscaled();

    public void DirectTransition(float duration)
    {
        Group.GameObject.SetActive(true);
        Group.Alpha = 1f;
        Uncover(duration, unscaled: true);
    }

    public void DirectTransitionAction(Action? action, float actionDelay, float duration)
    {
        Group.GameObject.SetActive(true);
        Group.Alpha = 1f;
        // Runs synchronously, with the group already opaque, before the delay to the uncover
        // starts counting.
        action?.Invoke();
        Tweens.DelayedCall(actionDelay, () => Uncover(duration, unscaled: true), this).SetUnscaled();
    }

    public void TransitionScene(Action<Tween>? action) => StartRoutine(TransitionSceneRoutine(action));

    private IEnumerator TransitionSceneRoutine(Action<Tween>? action)
    {
        var cover = Cover(0.5f, unscaled: false);
        yield return cover;
        // A null action ends the routine with the group still opaque and active.
        if (action == null) yield break;
        Group.Alpha = 1f;
        var fade = Uncover(0.25f, unscaled: false);
        // The action receives the uncover tween, already created, so it can follow the fade.
        action(fade);
    }

    public void TransitionAction(Action? action, float actionDelay, bool actionStartDelayState, float actionStartDelay)
    {
        // Both delays count from the end of the cover, not one after the other. With
        // actionStartDelay 0.3 and actionDelay 1, the action runs at 0.5 s and the fade starts at
        // 1.2 s.
        Cover(0.2f, unscaled: true).OnComplete(() =>
        {
            if (actionStartDelayState) Tweens.DelayedCall(actionStartDelay, () => action?.Invoke(), this).SetUnscaled();
            else action?.Invoke();
            Tweens.DelayedCall(actionDelay, () => Uncover(0.2f, unscaled: true), this).SetUnscaled();
        });
    }

    public void TransitionAction(float actionDelay)
    {
        Cover(0.5f, unscaled: true).OnComplete(() =>
            Tweens.DelayedCall(actionDelay, () => Uncover(0.3f, unscaled: true), this).SetUnscaled());
    }

    public async Task AsyncTransitionAction(Task? task, float actionDelay, bool actionStartDelayState, float actionStartDelay)
    {
        await Cover(0.2f, unscaled: false);
        if (actionStartDelayState) await GameTask.Delay(actionStartDelay, ignoreTimeScale: true);
        // Here the waits add up: the start delay, then the task, then actionDelay. The task is
        // only awaited, so its work may already be under way before the screen is black.
        if (task != null) await task;
        await GameTask.Delay(actionDelay, ignoreTimeScale: true);
        await Group.TweenAlpha(0f, 0.2f);
        Group.GameObject.SetActive(false);
    }

    public async Task TransitionActionUnitask(Action? action, float actionDelay)
    {
        await Cover(0.2f, unscaled: true);
        action?.Invoke();
        // The tween's own delay holds the black screen. With actionDelay 1 the whole call takes
        // about 0.2 + 1 + 0.3 = 1.5 s of unscaled time.
        await Group.TweenAlpha(0f, 0.3f).WithDelay(actionDelay).SetUnscaled();
        Group.GameObject.SetActive(false);
    }

    public async Task TransitionUnitask(float actionDelay)
    {
        await Cover(0.05f, unscaled: true);
        await GameTask.Delay(actionDelay);
        await Group.TweenAlpha(0f, 0.3f).SetUnscaled();
        Group.GameObject.SetActive(false);
    }

    public void OpenMovieEffect(float delay)
    {
        Tweens.DelayedCall(delay, () =>
        {
            m_MoviePanel?.SetActive(true);
            m_upMovieImage?.TweenAnchorPosY(0f, 0.4f);
            m_downMovieImage?.TweenAnchorPosY(0f, 0.4f);
        }, this).SetUnscaled();
    }

    public async Task CloseMovieEffect()
    {
        m_upMovieImage?.TweenAnchorPosY(200f, 0.4f);
        // Both slides last 0.4 s, so waiting for the lower bar covers the upper one too; hiding
        // the panel earlier would cut the slide short.
        if (m_downMovieImage != null) await m_downMovieImage.TweenAnchorPosY(-200f, 0.4f);
        m_MoviePanel?.SetActive(false);
    }
}

/// <summary>The static announcement of a scene change.</summary>
public static class SceneEvents
{
    public static event Action<string>? OnChangeScene;

    static SceneEvents() => EngineRuntime.RegisterStaticReset(() => OnChangeScene = null);

    public static void Fire_OnChangeScene(string sceneName) => OnChangeScene?.Invoke(sceneName);
}

/// <summary>Answers scene-change announcements: covers the screen, loads the scene, makes it active and uncovers.</summary>
public sealed class SceneController : Behaviour
{
    protected override void OnEnable() => SceneEvents.OnChangeScene += AddScene;
    /// <summary>
    /// The event is static and would otherwise keep calling a disabled controller.
    /// </summary>
    protected override void OnDisable() => SceneEvents.OnChangeScene -= AddScene;

    public void AddScene(string sceneName)
    {
        StartRoutine(AddSceneCR(sceneName));
        // Runs as soon as the routine has been started, without waiting for the load.
        Game.Services.InternetConnectController.CheckInternetConnection();
    }

    private IEnumerator AddSceneCR(string sceneName)
    {
        var transition = TransitionController.Instance;
        if (transition != null) yield return transition.WaitStartCompletion(0.5f);

        var load = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        if (load == null) yield break;
        yield return load;

        var earlier = SceneManager.GetSceneByName(sceneName);
        // True when the active scene is an older copy with the same name, as in a reload. That
        // copy is unloaded first, so the lookup by name below can find the new one. Scenes with
        // other names stay loaded.
        if (earlier != null && !ReferenceEquals(earlier, load.Scene) && ReferenceEquals(SceneManager.GetActiveScene(), earlier))
        {
            var unload = SceneManager.UnloadSceneAsync(earlier);
            if (unload != null) yield return unload;
        }
        var fresh = SceneManager.GetSceneByName(sceneName);
        if (fresh != null) SceneManager.SetActiveScene(fresh);
        transition?.EndTransition(0.1f);
    }
}
