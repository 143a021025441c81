using System.Numerics;
using Game.Economy;
using Game.Framework;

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
        // The HUD's currency panels and the flying coin are not in the game yet: credit at once.
        Credit(currency, amount);
    }

    /// <summary>Adds to the wallet of the currency's type; dropped silently without a wallet.</summary>
    public static void Credit(CurrencyData currency, int amount) =>
        ServiceProvider.GetService<CurrencyService>()?.GetHandler(currency.CurrencyType)?.Add(amount);
}
