using Game.Framework;
using Newtonsoft.Json.Linq;

namespace Game.Economy;

/// <summary>
/// One wallet entry: the balance of one currency, saved in the snapshot as a bare integer, plus the
/// lifetime total of positive credits, which is stored at every credit.
/// </summary>
public sealed class CurrencyHandler : ISaveable
{
    public const string SaveIdPrefix = "Currency_";
    public const string TotalCollectedSuffix = "TotalCollected.Currency";
    public const string StartingAmountSuffix = "Amount.Currency";

    private readonly CurrencyData _data;
    private int _balance;
    private int _totalCollected;
    private readonly string _totalCollectedKey;

    /// <summary>Raised with the new balance after every change and every restore. Listeners combine into it directly.</summary>
    public Action<int>? OnBalanceChanged;

    public CurrencyHandler(CurrencyData data)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        _balance = SaveService.GetData(data.currencyName + StartingAmountSuffix, 0);
        _totalCollectedKey = data.currencyName + TotalCollectedSuffix;
        _totalCollected = SaveService.GetData(_totalCollectedKey, 0);
    }

    public CurrencyData Data => _data;
    public int Balance => _balance;
    public int TotalCollected => _totalCollected;
    public string SaveId => SaveIdPrefix + _data.currencyName;

    /// <summary>Credits (or, with a negative amount, debits) the balance; positive credits also grow the stored lifetime total.</summary>
    public void Add(int amount)
    {
        if (amount > 0)
        {
            _totalCollected += amount;
            SaveService.SetData(_totalCollectedKey, _totalCollected);
        }
        _balance += amount;
        OnBalanceChanged?.Invoke(_balance);
    }

    /// <summary>Sets the balance; the lifetime total is left alone.</summary>
    public void Set(int amount)
    {
        _balance = amount;
        OnBalanceChanged?.Invoke(amount);
    }

    public bool HasEnough(int amount) => _balance >= amount;

    public void Register() => SaveService.Register(this);

    public void Unregister() => SaveService.Unregister(this);

    public object? CaptureState() => _balance;

    public void RestoreState(object state)
    {
        if (state is JToken token)
        {
            // A damaged record keeps the balance rather than failing the whole restore.
            try { _balance = token.ToObject<int>(); }
            catch (Exception e) { Engine.Log.Warning("[CurrencyHandler] Unreadable balance for '" + SaveId + "': " + e.Message); }
        }
        OnBalanceChanged?.Invoke(_balance);
    }
}
