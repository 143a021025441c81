namespace Game.Framework;

/// <summary>The upgradable stats. Each constant's value is exactly its name.</summary>
public class StatKeys
{
    /// <summary>Cargo hold capacity.</summary>
    public const string ResourceCapacity = "ResourceCapacity";
    /// <summary>Drill carves per second.</summary>
    public const string ShredderCutSpeed = "ShredderCutSpeed";
    /// <summary>Maximum drill heat.</summary>
    public const string OverHeatDurability = "OverHeatDurability";
    /// <summary>Submarine speed.</summary>
    public const string MovementSpeed = "MovementSpeed";
    /// <summary>Critical-hit probability, 0 to 1.</summary>
    public const string CriticalChance = "CriticalChance";
    /// <summary>Number of mining drones.</summary>
    public const string DroneCount = "DroneCount";
    /// <summary>Drone firing rate.</summary>
    public const string DroneFireRate = "DroneFireRate";
    /// <summary>Drone carve size.</summary>
    public const string DroneCarveSize = "DroneCarveSize";
}

/// <summary>Sound keys looked up by the sound service. Each constant's value is exactly its name.</summary>
public class SfxKeyContainer
{
    /// <summary>Each drill carve; the default impact of the drones' projectile.</summary>
    public const string dirt_break = "dirt_break";
    /// <summary>Resource release from a dug layer.</summary>
    public const string bubble_pop = "bubble_pop";
    /// <summary>A critical drill hit.</summary>
    public const string crit = "crit";
    /// <summary>A piece swallowed by the vacuum hose.</summary>
    public const string resource_vacuum = "resource_vacuum";
    /// <summary>The drill overheating.</summary>
    public const string sfx_overheat_trigger = "sfx_overheat_trigger";
    /// <summary>The level-up button of a stat row.</summary>
    public const string sfx_upgrade_button = "sfx_upgrade_button";
    /// <summary>The upgrade module's arm sequence.</summary>
    public const string sfx_upgrade_arms = "sfx_upgrade_arms";
    /// <summary>The end of the upgrade sequence.</summary>
    public const string sfx_upgrade_complete = "sfx_upgrade_complete";
    /// <summary>The upgrade module's crane moving in and back.</summary>
    public const string sfx_crane_move = "sfx_crane_move";
    /// <summary>Collecting a money or experience pile.</summary>
    public const string sfx_money_pile_collect = "sfx_money_pile_collect";
    /// <summary>A flying coin reaching the HUD wallet.</summary>
    public const string sfx_money_reach_wallet = "sfx_money_reach_wallet";
    /// <summary>The converter emitting a money pile.</summary>
    public const string sfx_converter_money_out = "sfx_converter_money_out";
    /// <summary>The converter's processing pulse.</summary>
    public const string sfx_converter_process_pulse = "sfx_converter_process_pulse";
}

/// <summary>Tags of the authored scenes.</summary>
public class TagKeyContainer
{
    public const string RagdollElement = "RagdollElement";
}

/// <summary>Physics layers of the authored scenes.</summary>
public class LayerKeyContainer
{
    public const string Ground = "Ground";
    public const string Obstacle = "Obstacle";
    public const string Agent = "Agent";
    public const string WeakPoint = "WeakPoint";
}

/// <summary>Animation parameter names (none are needed yet).</summary>
public class AnimationKeyContainer
{
}
