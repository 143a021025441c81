/*
 * Supplies the string keys that tie painted art to the code that asks for it. Single sprites use
 * constants, while families such as gems, fish and animation frames build their key from a stem
 * and an index through one private helper. SpriteFactory stamps these same values on the textures
 * and sprites it creates, so painter and caller agree only as long as both go through this class.
 * The class holds no mutable state and needs no call order. Since constants are compiled into the
 * assemblies that use them, changing a value means rebuilding those too.
 */
using System.Globalization;

namespace Game.Content.Art;

/// <summary>The names of every generated sprite, as <see cref="ArtLibrary.Get"/> knows them.</summary>
public static class SpriteNames
{
    // Submarine (world, 100 ppu).
    public const string SubmarineHull = "submarine_hull";
    /// <summary>
    /// Labels the whole strip texture, not a drawable frame: SpriteFactory.PropellerFrames paints
    /// four 24 px frames side by side, then cuts them into sprites named by PropellerFrame.
    /// </summary>
    public const string PropellerFrames = "propeller_frames";
    /// <summary>
    /// The factory creates indices 0 to 3 only. Nothing is checked here, so PropellerFrame(4) still
    /// returns "propeller_4", a name that no frame carries.
    /// </summary>
    public static string PropellerFrame(int i) => Indexed("propeller", i);
    public const string PropellerFan = "propeller_fan";
    public const string LampCone = "lamp_cone";
    /// <summary>
    /// Strip texture of four 64 px frames, named apart from them: frame 3 is cut at x = 3 * 64 =
    /// 192 and carries "drill_head_3".
    /// </summary>
    public const string DrillHeadFrames = "drill_head_frames";
    public static string DrillHeadFrame(int i) => Indexed("drill_head", i);
    public const string HoseSegment = "hose_segment";
    public const string HoseNozzle = "hose_nozzle";
    public const string ShredderBlade = "shredder_blade";
    public const string DrillArm = "drill_arm";
    public const string DrillHousing = "drill_housing";

    // Resources (world, 100 ppu).
    public static string Gem(int currencyIndex) => Indexed("gem", currencyIndex);
    public const string Coin = "coin";
    public const string ExperienceOrb = "experience_orb";
    public const string MoneyPile = "money_pile";
    public const string ExperiencePile = "experience_pile";
    /// <summary>The HUD icon of a currency (UI, by currency index like <see cref="Gem"/>).</summary>
    public static string CurrencyIcon(int currencyIndex) => Indexed("icon_currency", currencyIndex);

    // Base modules and creatures (world, 100 ppu).
    public const string ConverterBody = "converter_body";
    public const string ConverterCore = "converter_core";
    public const string ConverterGear = "converter_gear";
    public const string PipeSegment = "pipe_segment";
    public const string PipeJoint = "pipe_joint";
    public const string UpgradePlatform = "upgrade_platform";
    public const string CraneMast = "crane_mast";
    public const string CraneArm = "crane_arm";
    public const string CraneHook = "crane_hook";
    public const string CraneCable = "crane_cable";
    public const string MachineArm = "machine_arm";
    public const string DockPad = "dock_pad";
    public const string NotificationBadge = "notification_badge";
    public const string Drone = "drone";
    public const string DroneProjectile = "drone_projectile";
    public static string Fish(int variant) => Indexed("fish", variant);
    /// <summary>
    /// Fish does not consult this count, so callers have to keep the variant in range themselves;
    /// Fish(7) yields "fish_7" without complaint.
    /// </summary>
    public const int FishVariantCount = 3;
    public const string RockLarge = "rock_large";
    public static string RockSmall(int variant) => Indexed("rock_small", variant);
    /// <summary>
    /// As with the fish, RockSmall accepts any number regardless of this limit.
    /// </summary>
    public const int SmallRockVariantCount = 2;
    public const string TutorialRing = "tutorial_ring";
    public const string TutorialArrow = "tutorial_arrow";

    // Particles and decals (100 ppu).
    public const string Bubble = "bubble";
    public const string Mote = "mote";
    public const string SoftParticle = "soft_particle";
    public const string Sparkle = "sparkle";
    public const string SmokePuff = "smoke_puff";
    public const string CrackMark = "crack_mark";
    public const string CarveStamp = "carve_stamp";
    public const string LightRays = "light_rays";

    // UI (100 ppu, drawn 1:1 on the reference canvas).
    public const string Panel = "ui_panel";
    public const string PanelShadow = "ui_panel_shadow";
    public const string Button = "ui_button";
    public const string ButtonPressed = "ui_button_pressed";
    public const string Circle = "ui_circle";
    public const string Ring = "ui_ring";
    public const string BarBackground = "ui_bar_background";
    public const string BarFill = "ui_bar_fill";
    public const string JoystickBase = "ui_joystick_base";
    public const string JoystickKnob = "ui_joystick_knob";
    public const string HeatDial = "ui_heat_dial";
    public const string HeatNeedle = "ui_heat_needle";
    public const string HeatGlow = "ui_heat_glow";
    /// <summary>
    /// Has no "ui_" prefix despite its group, and neither do the icons, so the prefix cannot be
    /// used to pick out UI sprites.
    /// </summary>
    public const string Logo = "logo";

    /// <summary>
    /// Fixed icons share the "icon_" prefix with CurrencyIcon, whose results look like
    /// "icon_currency_0"; a new constant must avoid that pattern or two sprites would claim one
    /// name.
    /// </summary>
    public const string IconCoin = "icon_coin";
    public const string IconGem = "icon_gem";
    public const string IconLock = "icon_lock";
    public const string IconArrowUp = "icon_arrow_up";
    public const string IconGear = "icon_gear";
    public const string IconSoundOn = "icon_sound_on";
    public const string IconSoundOff = "icon_sound_off";
    public const string IconVibration = "icon_vibration";
    public const string IconDrone = "icon_drone";
    public const string IconCargo = "icon_cargo";
    public const string IconHeat = "icon_heat";
    public const string IconStar = "icon_star";
    public const string IconClose = "icon_close";
    public const string IconDrill = "icon_drill";
    public const string IconSpeed = "icon_speed";
    public const string IconLightning = "icon_lightning";
    public const string IconExperience = "icon_experience";
    public const string IconCheck = "icon_check";
    /// <summary>The tutorial hints' pointing hand (pivot on the fingertip).</summary>
    public const string HandPointer = "ui_hand_pointer";

    // Background (16 ppu, stretched).
    public const string WaterBackground = "water_background";

    /// <summary>
    /// Joins stem and index without padding: ("gem", 2) gives "gem_2" and ("gem", 10) gives
    /// "gem_10", which sorts before it as text. The invariant culture keeps names identical on
    /// every device, since a culture may define its own minus sign. Negative indices pass through,
    /// and each call builds a new string.
    /// </summary>
    private static string Indexed(string stem, int i) => stem + "_" + i.ToString(CultureInfo.InvariantCulture);
}
