using System.Numerics;
using Engine;
using Engine.Pooling;
using Game.Economy;
using Game.Framework;
using Game.Presentation;
using Game.UI;

namespace Game.World;

/// <summary>
/// The coin a credited pickup sends to its wallet. The wallet is credited when the coin lands, or at once when any
/// piece of the flight (the HUD's currency panel, the effect camera, the coin template) is missing, so a credit is
/// never lost to a missing piece of presentation.
/// </summary>
public static class CurrencyFlight
{
    public static void Start(CurrencyData currency, int amount, Vector3 worldPosition)
    {
        var cameras = ServiceProvider.HasService<CameraService>() ? ServiceProvider.GetService<CameraService>() : null;
        var hud = ServiceProvider.HasService<UIService>() ? ServiceProvider.GetService<UIService>()?.Get<InGamePanel>() : null;
        var panel = hud != null ? hud.GetCurrencyPanel(currency.CurrencyType) : null;
        var target = panel != null ? panel.FlyTarget : null;
        var fxCamera = cameras?.CoinFxCamera;
        var mainCamera = cameras?.MainCamera;
        var template = currency.FlowObject;
        if (template == null || target == null || fxCamera == null || mainCamera == null)
        {
            Credit(currency, amount);
            return;
        }
        var coin = PoolManager.Spawn(template);
        var flight = coin.GetComponent<CurrencyFlowObject>();
        if (flight == null)
        {
            PoolManager.Despawn(coin);
            Credit(currency, amount);
            return;
        }
        var start = mainCamera.WorldToScreenPoint(worldPosition);
        flight.Play(new Vector2(start.X, start.Y), target.WorldCenter, fxCamera, () => Credit(currency, amount));
    }

    /// <summary>Adds to the wallet of the currency's type; dropped silently without a wallet.</summary>
    public static void Credit(CurrencyData currency, int amount) =>
        ServiceProvider.GetService<CurrencyService>()?.GetHandler(currency.CurrencyType)?.Add(amount);
}
