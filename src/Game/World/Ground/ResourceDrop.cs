using Game.Economy;

namespace Game.World;

/// <summary>One kind of piece a ground layer holds, and how many.</summary>
[Serializable]
public struct ResourceDrop
{
    public CurrencyData? currencyData;
    public int amount;

    public ResourceDrop(CurrencyData? currencyData, int amount)
    {
        this.currencyData = currencyData;
        this.amount = amount;
    }

    /// <summary>Money and experience one piece converts into; 0 without a currency.</summary>
    public readonly int ConversionValue => currencyData?.ConversionValue ?? 0;
    public readonly int MoneyValue => amount * ConversionValue;
}
