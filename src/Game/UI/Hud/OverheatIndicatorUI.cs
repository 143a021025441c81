using Engine;
using Game.Submarine;

namespace Game.UI;

/// <summary>The HUD gauge of the drill's heat; the drill binds it to its heat handler when it initialises.</summary>
public sealed class OverheatIndicatorUI : Behaviour
{
    private WeaponOverHeatHandler? handler;

    public WeaponOverHeatHandler? Handler => handler;

    public void Init(WeaponOverHeatHandler heatHandler) => handler = heatHandler;
}
