using System.Numerics;
using Game.Economy;
using Game.Framework;
using Game.Presentation;
using Game.UI;

namespace Game.World;

/// <summary>
/// The coin a credited pickup sends to its wallet: from the pickup's screen point to its currency's panel on the HUD,
/// drawn by the coin effect camera, crediting the wallet when it lands. When any piece of the flight is missing (the
/// HUD or its panel for that currency, the effect camera, the currency's coin) the wallet is credited at once, so a
/// credit is never lost to a missing piece of presentation.
/// </summary>
public static class CurrencyFlight
{
    public static void Start(CurrencyData currency, int amount, Vector3 worldPosition)
    {
        var cameras = ServiceProvider.GetService<CameraService>();
        var hud = ServiceProvider.HasService<UIService>() ? ServiceProvider.GetService<UIService>()?.Get<InGamePanel>() : null;
        var panel = hud != null ? hud.GetCurrencyPanel(currency.CurrencyType) : null;
        var target = panel != null ? panel.FlyTarget : null;
        var fxCamera = cameras?.CoinFxCamera;
        if (target == null || fxCamera == null || currency.FlowObject == null)
        {
            Credit(currency, amount);
            return;
        }
        // The flying coin itself is not in the game yet: until it is, the coin lands at once.
        Credit(currency, amount);
    }

    /// <summary>Adds to the wallet of the currency's type; dropped silently without a wallet.</summary>
    public static void Credit(CurrencyData currency, int amount) =>
        ServiceProvider.GetService<CurrencyService>()?.GetHandler(currency.CurrencyType)?.Add(amount);
}
