namespace Game.Economy;

/// <summary>
/// The kinds of currency. Keys the wallets, the cargo hold, the currency definitions and resource drops.
/// Saved as the integer value (as a map key, by member name), so the numbers never change.
/// </summary>
public enum CurrencyType
{
    Money = 0,
    Stone = 1,
    VIP1 = 2,
    VIP2 = 3,
    VIP3 = 4,
    VIP4 = 5,
    VIP5 = 6,
}
