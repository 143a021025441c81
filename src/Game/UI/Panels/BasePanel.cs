using System.Collections;
using Engine;
using Engine.UI;
using Game.Framework;
using Game.Presentation;

namespace Game.UI;

/// <summary>
/// A full-screen panel or popup: it opens and closes through a routine, drives its animation
/// extensions and its child panels, and reports itself open or closed only when all of them have
/// finished. Subclasses change behaviour through the hooks (<see cref="Initialize"/>, the pre and
/// post hooks of open and close, and the two progress routines).
/// </summary>
public class BasePanel : Behaviour
{
    private SFXService? sFXService;
    /// <summary>Child panels that open and close together with this one (authored).</summary>
    public List<BasePanel> panels = new();
    /// <summary>Animation extensions placed on other objects than the panel's own (authored).</summary>
    public List<BasePanelExtension> extensions = new();

    private Canvas? canvas;
    private CanvasGroup? canvasGroup;
    private RectTransform? rectTransform;
    private List<BasePanel> runtimePanels = new();
    private List<BasePanelExtension> runtimeExtensions = new();
    private Routine? uiOpeningRoutine;

    public Canvas? Canvas => canvas;
    public CanvasGroup? CanvasGroup => canvasGroup;
    public RectTransform? RectTransform => rectTransform;
    public IReadOnlyList<BasePanel> Panels => runtimePanels;
    public IReadOnlyList<BasePanelExtension> Extensions => runtimeExtensions;
    public bool IsStarted { get; private set; }
    public bool IsOpen { get; private set; }
    public bool IsOppening { get; private set; }
    public bool IsClosing { get; private set; }

    /// <summary>The sound service, looked up on first use.</summary>
    public SFXService? SFXService => sFXService ??= ServiceProvider.GetService<SFXService>();

    // ---- creation and destruction ----

    protected override void Awake()
    {
        InternalInitialize();
        ServiceProvider.GetService<UIService>()?.Add(this);
    }

    private void InternalInitialize()
    {
        if (IsStarted) return;
        canvas = GetComponent<Canvas>();
        canvasGroup = GetComponent<CanvasGroup>();
        rectTransform = Transform as RectTransform;
        SetBlocksRaycasts(false);
        SetInteractable(false);
        runtimePanels = new List<BasePanel>(panels);
        runtimeExtensions = new List<BasePanelExtension>(GetComponents<BasePanelExtension>());
        runtimeExtensions.AddRange(extensions);
        foreach (var extension in runtimeExtensions)
            if (extension != null) extension.Initialize(this);
        if (rectTransform != null) rectTransform.AnchoredPosition = System.Numerics.Vector2.Zero;
        Initialize();
        IsStarted = true;
    }

    protected override void OnDestroy()
    {
        if (ServiceProvider.HasService<UIService>()) ServiceProvider.GetService<UIService>()?.Remove(this);
    }

    // ---- hooks ----

    /// <summary>Runs once at creation, after the extensions were initialised.</summary>
    public virtual void Initialize() { }
    public virtual void PreClose() { }
    public virtual void PostClose() { }
    public virtual void PreOpen() { }
    public virtual void PostOpen() { }

    /// <summary>An extra waiting step of the close (the base waits one frame).</summary>
    public virtual IEnumerator CRCloseProgress()
    {
        yield return null;
    }

    /// <summary>An extra waiting step of the open (the base waits one frame).</summary>
    public virtual IEnumerator CROpenProgress()
    {
        yield return null;
    }

    // ---- open and close ----

    public void Open() => Open(null, null);
    public void Open(float duration) => Open(null, duration);
    public void OpenDelayed(float delay) => Open(delay, null);

    public void Open(float? delay, float? duration)
    {
        if (IsOppening) return;
        if (uiOpeningRoutine != null)
        {
            IsClosing = false;
            StopRoutine(uiOpeningRoutine);
        }
        uiOpeningRoutine = StartRoutine(OpenRoutine(delay, duration));
    }

    public void Close() => Close(null, null);
    public void Close(float duration) => Close(null, duration);
    public void CloseDelayed(float delay) => Close(delay, null);

    public void Close(float? delay, float? duration)
    {
        if (IsClosing) return;
        if (uiOpeningRoutine != null)
        {
            IsOppening = false;
            StopRoutine(uiOpeningRoutine);
        }
        uiOpeningRoutine = StartRoutine(CloseRoutine(delay, duration));
    }

    private IEnumerator OpenRoutine(float? delay, float? duration)
    {
        SetCanvasState(true);
        SetBlocksRaycasts(true);
        SetInteractable(true);
        PreOpen();
        IsOppening = true;
        foreach (var panel in runtimePanels.ToArray())
            if (panel != null) panel.Open(delay, duration);
        foreach (var extension in runtimeExtensions.ToArray())
            if (extension != null) extension.Open(delay, duration);
        yield return null;
        yield return CROpenProgress();
        while (AnyExtension(static e => e.IsOppening)) yield return null;
        while (AnyPanel(static p => p.IsOppening)) yield return null;
        IsOpen = true;
        IsOppening = false;
        PostOpen();
    }

    private IEnumerator CloseRoutine(float? delay, float? duration)
    {
        PreClose();
        IsClosing = true;
        foreach (var panel in runtimePanels.ToArray())
            if (panel != null) panel.Close(delay, duration);
        foreach (var extension in runtimeExtensions.ToArray())
            if (extension != null) extension.Close(delay, duration);
        yield return null;
        yield return CRCloseProgress();
        while (AnyExtension(static e => e.IsClosing)) yield return null;
        while (AnyPanel(static p => p.IsClosing)) yield return null;
        IsClosing = false;
        IsOpen = false;
        PostClose();
        SetInteractable(false);
        SetBlocksRaycasts(false);
        SetCanvasState(false);
    }

    // A destroyed extension or child panel no longer holds the panel up.
    private bool AnyExtension(Func<BasePanelExtension, bool> flag)
    {
        foreach (var e in runtimeExtensions)
            if (e != null && flag(e)) return true;
        return false;
    }

    private bool AnyPanel(Func<BasePanel, bool> flag)
    {
        foreach (var p in runtimePanels)
            if (p != null && flag(p)) return true;
        return false;
    }

    // ---- switches ----

    public void SetCanvasState(bool isEnabled)
    {
        if (canvas != null) canvas.Enabled = isEnabled;
    }

    public void SetInteractable(bool isInteractable)
    {
        if (canvasGroup != null) canvasGroup.Interactable = isInteractable;
    }

    public void SetBlocksRaycasts(bool blocksRaycasts)
    {
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = blocksRaycasts;
    }
}
