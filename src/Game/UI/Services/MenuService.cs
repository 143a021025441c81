using Engine;
using Game.Framework;

namespace Game.UI;

/// <summary>Keeps the one current menu screen and switches between menus.</summary>
public sealed class MenuService : ServiceScopeBase<MenuService>
{
    private BasePanel? currentMenu;
    private UIService? uIService;

    public BasePanel? CurrentMenu => currentMenu != null ? currentMenu : null;

    private UIService? UIService => uIService != null ? uIService : uIService = ServiceProvider.GetService<UIService>();

    /// <summary>Every registered panel, as a new list on each read.</summary>
    public List<BasePanel> Menus => UIService is { } ui ? new List<BasePanel>(ui.Panels) : new List<BasePanel>();

    public T? Get<T>() where T : BasePanel
    {
        var menus = Menus;
        for (var i = menus.Count - 1; i >= 0; i--)
            if (menus[i] is T t && t != null) return t;
        return null;
    }

    /// <summary>Closes the current menu, then opens the last panel of type <typeparamref name="T"/> as the new one.</summary>
    public void Open<T>(float? delay = null, float? duration = null, bool hideAll = true) where T : BasePanel
    {
        if (currentMenu != null) currentMenu.Close(delay, duration);
        currentMenu = Get<T>();
        if (currentMenu != null) currentMenu.Open(delay, duration);
    }

    public void Close<T>(float? delay = null, float? duration = null) where T : BasePanel => Get<T>()?.Close(delay, duration);
}
