using Engine;
using Engine.UI;
using Game.Framework;

namespace Game.UI;

/// <summary>An authored popup template together with the popup type its copies carry on their root.</summary>
public sealed class PopupPrefab : KindTemplate<BasePopup>
{
    public PopupPrefab(Type popupType, Template template) : base(popupType, template, "a popup") { }

    public static PopupPrefab Of<T>(Template template) where T : BasePopup => new(typeof(T), template);

    public Type PopupType => Kind;
}

/// <summary>Makes popups from authored templates; every request makes a new instance on top of the others.</summary>
public sealed class PopupService : ServiceScopeBase<PopupService>
{
    public List<PopupPrefab> popupPrefabs = new();
    private Canvas? canvas;
    private UIService? uIService;

    public List<PopupPrefab> PopupPrefabs => popupPrefabs;

    /// <summary>The canvas popups are placed under (the service's own canvas when none is set or it is gone).</summary>
    public Canvas? Canvas
    {
        get
        {
            if (canvas == null) canvas = GetComponent<Canvas>();
            return canvas != null ? canvas : null;
        }
        set => canvas = value;
    }

    private UIService? UIService => uIService != null ? uIService : uIService = ServiceProvider.GetService<UIService>();

    /// <summary>Every live popup, as a new list on each read.</summary>
    public List<BasePopup> Popups
    {
        get
        {
            var list = new List<BasePopup>();
            if (UIService is { } ui)
                foreach (var p in ui.Panels)
                    if (p is BasePopup popup && popup != null) list.Add(popup);
            return list;
        }
    }

    public override void Initialize() => canvas = GetComponent<Canvas>();

    /// <summary>Makes a new, unopened popup of type <typeparamref name="T"/> from its template, drawn above the others.</summary>
    public T? Create<T>(Canvas? canvas = null, PopupPrefab? template = null) where T : BasePopup
    {
        template ??= PopupPrefab.FirstOfKind<T, PopupPrefab>(popupPrefabs);
        canvas ??= Canvas;
        if (template == null)
        {
            Log.Error("Popup prefab can not be found on popupPrefabs List. Please add prefab to list on PopupService!");
            return null;
        }
        return template.Make<T>(canvas != null ? canvas.Transform : null, nameof(PopupService));
    }

    public void Show<T>(float? delay = null, float? duration = null) where T : BasePopup => Create<T>()?.Open(delay, duration);

    public T? Get<T>() where T : BasePopup
    {
        var popups = Popups;
        for (var i = popups.Count - 1; i >= 0; i--)
            if (popups[i] is T t) return t;
        return null;
    }

    public void Hide<T>(float? delay = null, float? duration = null) where T : BasePopup => Get<T>()?.Close(delay, duration);

    public bool IsVisible<T>() where T : BasePopup => Get<T>() is { } popup && popup.IsOpen;

    public bool IsAnyVisible() => Popups.Any(p => p.IsOpen);

    public void HideAll(float? delay = null, float? duration = null)
    {
        foreach (var popup in Popups) popup.Close(delay, duration);
    }
}
