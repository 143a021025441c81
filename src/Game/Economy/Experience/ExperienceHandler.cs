using Game.Framework;
using Newtonsoft.Json.Linq;

namespace Game.Economy;

/// <summary>
/// The player's level (from 0) and the experience gathered inside it, saved in the snapshot as
/// "PlayerExperience". A gain that levels up captures the snapshot once.
/// </summary>
public sealed class ExperienceHandler : ISaveable
{
    public const string SAVE_ID = "PlayerExperience";

    private readonly ExperienceLevelData _data;
    private int _level;
    private int _exp;

    /// <summary>The new experience and the requirement of the current level.</summary>
    public event Action<int, int>? OnExpChanged;

    /// <summary>Raised once per level gained, with the new level.</summary>
    public event Action<int>? OnLevelUp;

    public ExperienceHandler(ExperienceLevelData data)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public ExperienceLevelData Data => _data;
    public int Level => _level;
    public int Exp => _exp;
    public bool IsMaxLevel => _data.IsMaxLevel(_level);
    public int RequiredExp => _data.GetRequiredExp(_level);

    /// <summary>The bar's fill: 1 at the top level or when nothing is required, else exp / required in [0, 1].</summary>
    public float Ratio
    {
        get
        {
            var required = RequiredExp;
            if (IsMaxLevel || required <= 0) return 1f;
            return Math.Clamp(_exp / (float)required, 0f, 1f);
        }
    }

    public string SaveId => SAVE_ID;

    public void AddExp(int amount)
    {
        if (IsMaxLevel)
        {
            _exp = 0;
            OnExpChanged?.Invoke(0, RequiredExp);
            return;
        }

        _exp += amount;
        var levelsGained = 0;
        while (!IsMaxLevel && _exp >= RequiredExp)
        {
            _exp -= RequiredExp;
            _level++;
            levelsGained++;
            OnLevelUp?.Invoke(_level);
        }
        if (IsMaxLevel) _exp = 0;
        OnExpChanged?.Invoke(_exp, RequiredExp);
        if (levelsGained > 0) SaveService.Capture();
    }

    public void Register() => SaveService.Register(this);

    public void Unregister() => SaveService.Unregister(this);

    public object? CaptureState() => new ExperienceSaveData { level = _level, exp = _exp };

    public void RestoreState(object state)
    {
        if (state is not JToken token) return;
        ExperienceSaveData? saved;
        try { saved = token.ToObject<ExperienceSaveData>(); }
        catch (Exception e)
        {
            SaveService.RefuseMember(this, token, "unreadable experience record: " + e.Message);
            return;
        }
        if (saved == null) return;
        _level = saved.level;
        _exp = saved.exp;
        OnExpChanged?.Invoke(_exp, RequiredExp);
    }

    /// <summary>The saved record: {"level":..,"exp":..}.</summary>
    public sealed class ExperienceSaveData
    {
        public int level;
        public int exp;
    }
}
