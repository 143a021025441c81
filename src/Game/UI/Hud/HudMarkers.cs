using Engine;

namespace Game.UI;

/// <summary>Marks the HUD's indicator area. It has no behaviour: the HUD only looks it up, among its active widgets.</summary>
public sealed class IndicatorPanel : Behaviour { }

/// <summary>Marks a health bar on the HUD. Nothing reads it yet.</summary>
public sealed class UIHealthBar : Behaviour { }
