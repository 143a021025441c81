namespace Game.Content.Audio;

/// <summary>The keys of the game's sound effects; each synthesised clip carries its key as its name.</summary>
public static class SoundKeys
{
    /// <summary>Each drill carve; also the drones' projectile impact.</summary>
    public const string DirtBreak = "dirt_break";
    /// <summary>A resource piece released from a dug layer.</summary>
    public const string BubblePop = "bubble_pop";
    /// <summary>A critical drill hit.</summary>
    public const string Crit = "crit";
    /// <summary>A piece swallowed by the vacuum hose.</summary>
    public const string ResourceVacuum = "resource_vacuum";
    /// <summary>The drill overheating.</summary>
    public const string OverheatTrigger = "sfx_overheat_trigger";
    /// <summary>The level-up button of a stat row.</summary>
    public const string UpgradeButton = "sfx_upgrade_button";
    /// <summary>The upgrade module's arms at work (loops until stopped).</summary>
    public const string UpgradeArms = "sfx_upgrade_arms";
    /// <summary>The end of the upgrade sequence.</summary>
    public const string UpgradeComplete = "sfx_upgrade_complete";
    /// <summary>The crane moving in and back.</summary>
    public const string CraneMove = "sfx_crane_move";
    /// <summary>Collecting a money or experience pile.</summary>
    public const string MoneyPileCollect = "sfx_money_pile_collect";
    /// <summary>A flying coin reaching the wallet in the HUD.</summary>
    public const string MoneyReachWallet = "sfx_money_reach_wallet";
    /// <summary>The converter emitting a money pile.</summary>
    public const string ConverterMoneyOut = "sfx_converter_money_out";
    /// <summary>The converter's processing pulse for each cargo unit.</summary>
    public const string ConverterProcessPulse = "sfx_converter_process_pulse";

    /// <summary>All thirteen keys, in catalogue order.</summary>
    public static IReadOnlyList<string> All { get; } = new[]
    {
        DirtBreak, BubblePop, Crit, ResourceVacuum, OverheatTrigger, UpgradeButton, UpgradeArms,
        UpgradeComplete, CraneMove, MoneyPileCollect, MoneyReachWallet, ConverterMoneyOut, ConverterProcessPulse,
    };
}
