using Game.Framework;

namespace Game.Economy;

/// <summary>The wallet: one <see cref="CurrencyHandler"/> per currency of the game settings, in their order.</summary>
public sealed class CurrencyService : ServiceScopeBase<CurrencyService>
{
    private readonly List<CurrencyHandler> handlers = new();

    public IReadOnlyList<CurrencyHandler> Handlers => handlers;

    public override void Initialize()
    {
        base.Initialize();
        var currencies = SettingsConfiguration.GameSettings?.Currencies;
        if (currencies == null)
        {
            Engine.Log.Warning("[CurrencyService] No game settings with currencies: the wallet is empty.");
            return;
        }
        // Balances come back when the level start loads the snapshot.
        foreach (var data in currencies)
        {
            if (data == null) continue;
            var handler = new CurrencyHandler(data);
            handler.Register();
            handlers.Add(handler);
        }
    }

    public override void DeInitialize()
    {
        base.DeInitialize();
        foreach (var handler in handlers) handler.Unregister();
        handlers.Clear();
    }

    /// <summary>The first wallet of that kind, or nothing.</summary>
    public CurrencyHandler? GetHandler(CurrencyType type)
    {
        foreach (var handler in handlers)
            if (handler.Data.CurrencyType == type) return handler;
        return null;
    }

    /// <summary>The first wallet whose currency has that name (ordinal), or nothing.</summary>
    public CurrencyHandler? GetHandler(string currencyName)
    {
        foreach (var handler in handlers)
            if (string.Equals(handler.Data.CurrencyName, currencyName, StringComparison.Ordinal)) return handler;
        return null;
    }
}
