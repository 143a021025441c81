using Engine;
using Game.Framework;

namespace Game.UI;

/// <summary>The registry of every live panel and popup, oldest first; gameplay finds HUD widgets through it.</summary>
public sealed class UIService : ServiceScopeBase<UIService>
{
    private readonly List<BasePanel> panels = new();

    public IReadOnlyList<BasePanel> Panels => panels;

    public void Add(BasePanel panel)
    {
        if (panel is null || panels.Contains(panel)) return;
        panels.Add(panel);
    }

    public void Remove(BasePanel panel) => panels.Remove(panel);

    /// <summary>The panel of type <typeparamref name="T"/> registered last, or null.</summary>
    public T? Get<T>() where T : BasePanel
    {
        for (var i = panels.Count - 1; i >= 0; i--)
            if (panels[i] is T t && t != null) return t;
        return null;
    }

    public void Show<T>(float? delay = null, float? duration = null) where T : BasePanel => Get<T>()?.Open(delay, duration);

    public void Hide<T>(float? delay = null, float? duration = null) where T : BasePanel => Get<T>()?.Close(delay, duration);

    public bool IsOpen<T>() where T : BasePanel => Get<T>() is { } panel && panel.IsOpen;
}
