using System.Collections;
using System.Globalization;
using Engine;
using Engine.Persistence;
using Engine.Tweening;
using Game.Framework;

namespace Game.Economy;

/// <summary>
/// A small stand-alone coin wallet of three kinds, each amount a plain float in the device store under its item's
/// own key, shown in a text with a short scale pop. It is driven only through the static events below and holds no
/// copy of any amount. The game's own balances are the currency wallets; this only runs in a scene that holds a
/// manager, and while none is alive the raisers do nothing (<see cref="GetCoin"/> answers 0).
/// <para>The manager subscribes its five handlers when it wakes and removes them when destroyed, so the static
/// events never outlive it; they are cleared with every runtime too.</para>
/// </summary>
public sealed class CoinManager : Behaviour
{
    public enum Type { Money = 0, Gem = 1, Ticket = 2 }

    /// <summary>Authored entries: a kind, a store key, a text and the row that moves to the front on each update.</summary>
    public List<CoinItem> coinItems = new();

    public static event Action<Type, float>? OnCoinUpdate;
    public static event Action<Type, float>? CoinUpdateNonEffectEvent;
    public static event Action<float, Type>? MoneyUpdateEvent;
    public static event Action? AllCoinTextUpdate;
    public static event Func<Type, float>? OnGetCoin;

    static CoinManager() => EngineRuntime.RegisterStaticReset(() =>
    {
        OnCoinUpdate = null;
        CoinUpdateNonEffectEvent = null;
        MoneyUpdateEvent = null;
        AllCoinTextUpdate = null;
        OnGetCoin = null;
    });

    /// <summary>Adds <paramref name="add"/> to every item of that kind and refreshes their texts with a pop.</summary>
    public static void CoinUpdate(Type kind, float add) => OnCoinUpdate?.Invoke(kind, add);

    /// <summary>Adds <paramref name="add"/> to every item of that kind; the texts stay as they are.</summary>
    public static void CoinUpdateNonEffect(Type kind, float add) => CoinUpdateNonEffectEvent?.Invoke(kind, add);

    /// <summary>Shows <paramref name="value"/> in every text of that kind (the stored amounts do not change).</summary>
    public static void CoinTextUpdate(float value, Type kind) => MoneyUpdateEvent?.Invoke(value, kind);

    /// <summary>Refreshes every item's text from the store.</summary>
    public static void RaiseAllCoinTextUpdate() => AllCoinTextUpdate?.Invoke();

    /// <summary>The first item's amount of that kind (the last subscriber answers); 0 while no manager is alive.</summary>
    public static float GetCoin(Type kind) => OnGetCoin is { } ask ? ask(kind) : 0f;

    public void AddMoney(int value) => CoinUpdate(Type.Money, value);

    protected override void Awake()
    {
        OnCoinUpdate += CoinUpdates;
        OnGetCoin += GetCoinAmount;
        MoneyUpdateEvent += OnCoinTextUpdate;
        CoinUpdateNonEffectEvent += OnCoinUpdateNonEffect;
        AllCoinTextUpdate += OnAllCoinTextUpdate;
    }

    protected override void Start() => StartRoutine(ShowAfterFirstFrame());

    protected override void OnDestroy()
    {
        OnCoinUpdate -= CoinUpdates;
        OnGetCoin -= GetCoinAmount;
        MoneyUpdateEvent -= OnCoinTextUpdate;
        CoinUpdateNonEffectEvent -= OnCoinUpdateNonEffect;
        AllCoinTextUpdate -= OnAllCoinTextUpdate;
    }

    private IEnumerator ShowAfterFirstFrame()
    {
        yield return null;
        foreach (var item in coinItems) item.SetCoinText();
        foreach (var item in coinItems)
            if (item.Type == Type.Money) item.SetCoinText();
    }

    private void CoinUpdates(Type kind, float add)
    {
        foreach (var item in coinItems)
        {
            if (item.Type != kind) continue;
            item.CoinAmount += add;
            item.SetCoinText();
        }
    }

    private void OnCoinUpdateNonEffect(Type kind, float add)
    {
        foreach (var item in coinItems)
            if (item.Type == kind) item.CoinAmount += add;
    }

    private void OnCoinTextUpdate(float value, Type kind)
    {
        foreach (var item in coinItems)
            if (item.Type == kind) item.SetCoinText(value);
    }

    private void OnAllCoinTextUpdate()
    {
        foreach (var item in coinItems.ToArray()) CoinUpdate(item.Type, 0);
    }

    private float GetCoinAmount(Type kind)
    {
        foreach (var item in coinItems)
            if (item.Type == kind) return item.CoinAmount;
        return 0f;
    }
}

/// <summary>One entry of the coin manager: the amount under <see cref="CoinName"/> in the device store and the text that shows it.</summary>
[Serializable]
public sealed class CoinItem
{
    public enum NumericalType { Float = 0, Integer = 1 }

    public CoinManager.Type Type;
    public string CoinName = "";
    public Engine.UI.Text? coinAmountText;
    public Transform? m_Transform;
    public NumericalType numericalType;

    /// <summary>The stored amount: a plain float entry of the device store (default 0), written at once.</summary>
    public float CoinAmount
    {
        get => PersistentStore.Current.GetFloat(CoinName, 0f);
        set => PersistentStore.Current.SetFloat(CoinName, value);
    }

    /// <summary>Shows the stored amount with a 0.1 s pop.</summary>
    public void SetCoinText() => Show(CoinAmount, 0.1f);

    /// <summary>Shows <paramref name="value"/> with a quicker 0.03 s pop.</summary>
    public void SetCoinText(float value) => Show(value, 0.03f);

    /// <summary>
    /// The text swells to 1.2 over <paramref name="step"/>, takes the new number at the peak and settles back to 1
    /// over the same time, on unscaled time (the pop plays while the game is paused); the row moves to the front.
    /// </summary>
    private void Show(float value, float step)
    {
        if (coinAmountText is { } text && text)
        {
            var t = text.Transform;
            var label = numericalType == NumericalType.Float ? MoneyText(value) : MoneyTextInt(value);
            var pop = Tweens.Sequence().WithTarget(t.GameObject);
            pop.Append(t.TweenScale(1.2f, step).OnComplete(() => { if (text) text.Value = label; }));
            pop.Append(t.TweenScale(1f, step));
            Helpers.DoIgnoreTime(pop);
        }
        if (m_Transform is { } row && row) row.SetAsFirstSibling();
    }

    /// <summary>"1.50K", "2.00M" from a thousand and a million; below (and from a billion, and negative) one decimal.</summary>
    public static string MoneyText(float m) => Format(m, "0.0");

    /// <summary>As <see cref="MoneyText"/>, but small amounts without a decimal.</summary>
    public static string MoneyTextInt(float m) => Format(m, "0");

    private static string Format(float m, string plain)
    {
        if (m > 999f && m < 1_000_000f) return Short(m / 1000f) + "K";
        if (m >= 1_000_000f && m < 1_000_000_000f) return Short(m / 1_000_000f) + "M";
        return m.ToString(plain, CultureInfo.InvariantCulture);
    }

    private static string Short(float scaled) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.00}", Math.Round(scaled, 2, MidpointRounding.ToEven));
}
