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
            _totalCollected = ClampedSum(_totalCollected, amount, "lifetime total");
            SaveService.SetData(_totalCollectedKey, _totalCollected);
        }
        _balance = ClampedSum(_balance, amount, "balance");
        OnBalanceChanged?.Invoke(_balance);
    }

    /// <summary>Sets the balance; the lifetime total is left alone.</summary>
    public void Set(int amount)
    {
        _balance = amount;
        OnBalanceChanged?.Invoke(amount);
    }

    /// <summary>value + amount, held at the integer's ends instead of wrapping around (a wrapped balance would be saved).</summary>
    private int ClampedSum(int value, int amount, string what)
    {
        var sum = (long)value + amount;
        if (sum is >= int.MinValue and <= int.MaxValue) return (int)sum;
        var held = sum > int.MaxValue ? int.MaxValue : int.MinValue;
        Engine.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[CurrencyHandler] The {0} of '{1}' would pass {2}; it is held there.", what, _data.currencyName, held));
        return held;
    }

    public bool HasEnough(int amount) => _balance >= amount;

    public void Register() => SaveService.Register(this);

    public void Unregister() => SaveService.Unregister(this);

    public object? CaptureState() => _balance;

    public void RestoreState(object state)
    {
        if (state is JToken token)
        {
            // Only a whole number the balance can hold is a balance; anything else is kept aside by the
            // snapshot (so the next capture cannot destroy it) and the current balance stays.
            if (TryReadBalance(token, out var balance)) _balance = balance;
            else SaveService.RefuseMember(this, token, "the balance is not a whole number from " + int.MinValue + " to " + int.MaxValue);
        }
        OnBalanceChanged?.Invoke(_balance);
    }

    private static bool TryReadBalance(JToken token, out int balance)
    {
        balance = 0;
        switch (token.Type)
        {
            case JTokenType.Integer:
                if (token is JValue { Value: long l } && l is >= int.MinValue and <= int.MaxValue) { balance = (int)l; return true; }
                return false;
            case JTokenType.Float:
                var d = token.Value<double>();
                if (double.IsFinite(d) && Math.Floor(d) == d && d is >= int.MinValue and <= int.MaxValue) { balance = (int)d; return true; }
                return false;
            default:
                return false;
        }
    }
}
