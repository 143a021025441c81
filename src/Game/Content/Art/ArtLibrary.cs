using Engine.Graphics;

namespace Game.Content.Art;

/// <summary>
/// Cached access to all generated art. Every sprite is painted once, on first request, and shared
/// afterwards; treat shared sprites and textures as read-only. Ground textures are the exception:
/// the drill writes into them, so each call hands out a fresh texture (a copy of cached pixels).
/// </summary>
public static class ArtLibrary
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<Sprite[]>> Builders = new(StringComparer.Ordinal);
    private static readonly List<string> AllNames = new();
    private static readonly Dictionary<GroundKey, Engine.Color32[]> GroundPixels = new();

    static ArtLibrary()
    {
        One(SpriteNames.SubmarineHull, SpriteFactory.SubmarineHull);
        Many(SpriteFactory.PropellerFrames, Numbered(SpriteNames.PropellerFrame, SpriteFactory.PropellerFrameCount));
        One(SpriteNames.PropellerFan, SpriteFactory.PropellerFan);
        One(SpriteNames.LampCone, SpriteFactory.LampCone);
        Many(SpriteFactory.DrillHeadFrames, Numbered(SpriteNames.DrillHeadFrame, SpriteFactory.DrillFrameCount));
        One(SpriteNames.HoseSegment, SpriteFactory.HoseSegment);
        One(SpriteNames.HoseNozzle, SpriteFactory.HoseNozzle);
        One(SpriteNames.ShredderBlade, SpriteFactory.ShredderBlade);
        One(SpriteNames.DrillArm, SpriteFactory.DrillArm);
        One(SpriteNames.DrillHousing, SpriteFactory.DrillHousing);
        for (var i = 0; i < Palette.GemCount; i++)
        {
            var index = i;
            One(SpriteNames.Gem(index), () => SpriteFactory.Gem(index));
            One(SpriteNames.CurrencyIcon(index), () => SpriteFactory.CurrencyIcon(index));
        }
        One(SpriteNames.Coin, SpriteFactory.Coin);
        One(SpriteNames.ExperienceOrb, SpriteFactory.ExperienceOrb);
        One(SpriteNames.MoneyPile, SpriteFactory.MoneyPile);
        One(SpriteNames.ExperiencePile, SpriteFactory.ExperiencePile);
        One(SpriteNames.ConverterBody, SpriteFactory.ConverterBody);
        One(SpriteNames.ConverterCore, SpriteFactory.ConverterCore);
        One(SpriteNames.ConverterGear, SpriteFactory.ConverterGear);
        One(SpriteNames.PipeSegment, SpriteFactory.PipeSegment);
        One(SpriteNames.PipeJoint, SpriteFactory.PipeJoint);
        One(SpriteNames.UpgradePlatform, SpriteFactory.UpgradePlatform);
        One(SpriteNames.CraneMast, SpriteFactory.CraneMast);
        One(SpriteNames.CraneArm, SpriteFactory.CraneArm);
        One(SpriteNames.CraneHook, SpriteFactory.CraneHook);
        One(SpriteNames.CraneCable, SpriteFactory.CraneCable);
        One(SpriteNames.MachineArm, SpriteFactory.MachineArm);
        One(SpriteNames.DockPad, SpriteFactory.DockPad);
        One(SpriteNames.NotificationBadge, SpriteFactory.NotificationBadge);
        One(SpriteNames.Drone, SpriteFactory.Drone);
        One(SpriteNames.DroneProjectile, SpriteFactory.DroneProjectile);
        for (var i = 0; i < SpriteNames.FishVariantCount; i++)
        {
            var index = i;
            One(SpriteNames.Fish(index), () => SpriteFactory.Fish(index));
        }
        One(SpriteNames.RockLarge, SpriteFactory.RockLarge);
        for (var i = 0; i < SpriteNames.SmallRockVariantCount; i++)
        {
            var index = i;
            One(SpriteNames.RockSmall(index), () => SpriteFactory.RockSmall(index));
        }
        One(SpriteNames.TutorialRing, SpriteFactory.TutorialRing);
        One(SpriteNames.TutorialArrow, SpriteFactory.TutorialArrow);
        One(SpriteNames.Bubble, SpriteFactory.Bubble);
        One(SpriteNames.Mote, SpriteFactory.Mote);
        One(SpriteNames.SoftParticle, SpriteFactory.SoftParticle);
        One(SpriteNames.Sparkle, SpriteFactory.Sparkle);
        One(SpriteNames.SmokePuff, SpriteFactory.SmokePuff);
        One(SpriteNames.CrackMark, SpriteFactory.CrackMark);
        One(SpriteNames.CarveStamp, SpriteFactory.CarveStamp);
        One(SpriteNames.LightRays, SpriteFactory.LightRays);

        One(SpriteNames.Panel, SpriteFactory.Panel);
        One(SpriteNames.PanelShadow, SpriteFactory.PanelShadow);
        One(SpriteNames.Button, SpriteFactory.Button);
        One(SpriteNames.ButtonPressed, SpriteFactory.ButtonPressed);
        One(SpriteNames.Circle, SpriteFactory.Circle);
        One(SpriteNames.Ring, SpriteFactory.Ring);
        One(SpriteNames.BarBackground, SpriteFactory.BarBackground);
        One(SpriteNames.BarFill, SpriteFactory.BarFill);
        One(SpriteNames.JoystickBase, SpriteFactory.JoystickBase);
        One(SpriteNames.JoystickKnob, SpriteFactory.JoystickKnob);
        One(SpriteNames.HeatDial, SpriteFactory.HeatDial);
        One(SpriteNames.HeatNeedle, SpriteFactory.HeatNeedle);
        One(SpriteNames.HeatGlow, SpriteFactory.HeatGlow);
        One(SpriteNames.IconCoin, SpriteFactory.IconCoin);
        One(SpriteNames.IconGem, SpriteFactory.IconGem);
        One(SpriteNames.IconLock, SpriteFactory.IconLock);
        One(SpriteNames.IconArrowUp, SpriteFactory.IconArrowUp);
        One(SpriteNames.IconGear, SpriteFactory.IconGear);
        One(SpriteNames.IconSoundOn, SpriteFactory.IconSoundOn);
        One(SpriteNames.IconSoundOff, SpriteFactory.IconSoundOff);
        One(SpriteNames.IconVibration, SpriteFactory.IconVibration);
        One(SpriteNames.IconDrone, SpriteFactory.IconDrone);
        One(SpriteNames.IconCargo, SpriteFactory.IconCargo);
        One(SpriteNames.IconHeat, SpriteFactory.IconHeat);
        One(SpriteNames.IconStar, SpriteFactory.IconStar);
        One(SpriteNames.IconClose, SpriteFactory.IconClose);
        One(SpriteNames.IconDrill, SpriteFactory.IconDrill);
        One(SpriteNames.IconSpeed, SpriteFactory.IconSpeed);
        One(SpriteNames.IconLightning, SpriteFactory.IconLightning);
        One(SpriteNames.IconExperience, SpriteFactory.IconExperience);
        One(SpriteNames.IconCheck, SpriteFactory.IconCheck);
        One(SpriteNames.HandPointer, SpriteFactory.HandPointer);
        One(SpriteNames.Logo, SpriteFactory.Logo);
        One(SpriteNames.WaterBackground, GroundArt.WaterBackground);
    }

    /// <summary>Every sprite name the library can produce, in catalogue order.</summary>
    public static IReadOnlyList<string> Names => AllNames;

    public static bool Contains(string name) => Builders.ContainsKey(name);

    /// <summary>
    /// The sprite of that name, painted on first use. Painting happens outside the lock, so the start's warm-up on
    /// other threads never holds up a sprite the main thread needs meanwhile; when two threads paint the same sprite
    /// at once, the first one kept is the one everybody gets.
    /// </summary>
    public static Sprite Get(string name)
    {
        Func<Sprite[]>? build;
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            if (!Builders.TryGetValue(name, out build))
                throw new KeyNotFoundException("No generated sprite is called '" + name + "'.");
        }
        var painted = build();
        lock (Gate)
        {
            foreach (var sprite in painted) Cache.TryAdd(sprite.Name, sprite);
            return Cache[name];
        }
    }

    /// <summary>
    /// A ground layer ring (see <see cref="GroundArt.GroundLayerTexture"/>). The pixels are generated once
    /// per argument set; every call returns a new texture with its own copy, since digging writes into it.
    /// </summary>
    public static Texture2D GroundLayerTexture(int layerIndex, int layerCount, int size, int innerRadiusPx, int outerRadiusPx, int seed)
    {
        var pixels = GroundLayerPixels(layerIndex, layerCount, size, innerRadiusPx, outerRadiusPx, seed);
        var tex = new Texture2D(size, size, "ground_layer_" + layerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Filter = FilterMode.Bilinear };
        tex.SetPixels((Engine.Color32[])pixels.Clone());
        return tex;
    }

    /// <summary>
    /// The cached pixels of a ground layer, painted now when no one has yet. Painting happens outside the lock, so a
    /// warm-up on another thread never holds up the sprites the main thread asks for meanwhile (two threads that
    /// paint the same layer at once both get the same pixels; the first one kept wins).
    /// </summary>
    private static Engine.Color32[] GroundLayerPixels(int layerIndex, int layerCount, int size, int innerRadiusPx, int outerRadiusPx, int seed)
    {
        var key = new GroundKey(0, layerIndex, layerCount, size, innerRadiusPx, outerRadiusPx, seed);
        lock (Gate)
            if (GroundPixels.TryGetValue(key, out var cached)) return cached;
        var pixels = GroundArt.GroundLayerPixels(layerIndex, layerCount, size, innerRadiusPx, outerRadiusPx, seed);
        lock (Gate)
            return GroundPixels.TryAdd(key, pixels) ? pixels : GroundPixels[key];
    }

    /// <summary>Paints a ground layer's pixels into the cache without making a texture (a warm-up off the main thread).</summary>
    public static void WarmGroundLayer(int layerIndex, int layerCount, int size, int innerRadiusPx, int outerRadiusPx, int seed) =>
        GroundLayerPixels(layerIndex, layerCount, size, innerRadiusPx, outerRadiusPx, seed);

    /// <summary>A ground layer as a sprite at <see cref="ArtScale.Ground"/> px per unit, pivot in the ground's centre.</summary>
    public static Sprite GroundLayerSprite(int layerIndex, int layerCount, int size, int innerRadiusPx, int outerRadiusPx, int seed)
    {
        var tex = GroundLayerTexture(layerIndex, layerCount, size, innerRadiusPx, outerRadiusPx, seed);
        return new Sprite(tex, new Engine.Rect(0, 0, size, size), new System.Numerics.Vector2(0.5f, 0.5f), ArtScale.Ground, tex.Name);
    }

    /// <summary>The glowing core disc (shared, cached: nothing digs into it).</summary>
    public static Texture2D GroundCoreTexture(int size, int radiusPx, int seed)
    {
        var name = "core:" + size.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" +
                   radiusPx.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lock (Gate)
            if (Cache.TryGetValue(name, out var cached)) return cached.Texture;
        // Painted outside the lock, like the layers (see GroundLayerPixels).
        var tex = GroundArt.GroundCoreTexture(size, radiusPx, seed);
        var made = new Sprite(tex, new Engine.Rect(0, 0, size, size), new System.Numerics.Vector2(0.5f, 0.5f), ArtScale.Ground, tex.Name);
        lock (Gate)
            return (Cache.TryAdd(name, made) ? made : Cache[name]).Texture;
    }

    /// <summary>The core as a sprite at <see cref="ArtScale.Ground"/> px per unit.</summary>
    public static Sprite GroundCoreSprite(int size, int radiusPx, int seed)
    {
        var tex = GroundCoreTexture(size, radiusPx, seed);
        return new Sprite(tex, new Engine.Rect(0, 0, size, size), new System.Numerics.Vector2(0.5f, 0.5f), ArtScale.Ground, tex.Name);
    }

    private static string[] Numbered(Func<int, string> name, int count)
    {
        var n = new string[count];
        for (var i = 0; i < count; i++) n[i] = name(i);
        return n;
    }

    private static void One(string name, Func<Sprite> build) => Many(() => new[] { build() }, name);

    private static void Many(Func<Sprite[]> build, params string[] names)
    {
        foreach (var n in names)
        {
            Builders.Add(n, build);
            AllNames.Add(n);
        }
    }

    private readonly record struct GroundKey(int Kind, int A, int B, int C, int D, int E, int F);
}
