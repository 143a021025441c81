namespace Game.UI;

/// <summary>
/// The in-game HUD root through which gameplay reaches its widgets. The widgets themselves
/// (currencies, experience bar, layer progress, heat, cargo) are not built yet: this panel opens and
/// closes with the level and holds nothing else.
/// </summary>
public sealed class InGamePanel : BasePanel
{
}
