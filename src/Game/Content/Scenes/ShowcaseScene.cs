/*
 * Builds an animated showcase scene entirely in code and holds the small behaviours that drive it.
 * Build adds the camera, water, ground, gems, fish, submarine and text in turn, each as game
 * objects whose components are set in lambdas. The ground comes before the submarine because the
 * Carver on the drill needs the marker's list of layer renderers. From then on the behaviours run
 * by themselves: most keep their own clock and set position, rotation, sprite, intensity or alpha
 * from it, while the Carver erases texture pixels under the drill tip as the ground turns beneath
 * it.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Particles;
using Game.Content.Art;

namespace Game.Content.Scenes;

/// <summary>
/// The scene the desktop opens with for now: the generated art in motion. Sunlit water with drifting
/// motes and rising bubbles, the layered ground turning around its glowing core, the submarine with
/// its lamp drilling into the crust, gems that bob and glint, fish swimming by, and the title.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    /// <summary>
    /// Static fields are set in textual order, so GroundCenter and LayerRadii below are still unset
    /// while this is constructed. Build is passed as a delegate and must not be called until the
    /// class has finished initialising.
    /// </summary>
    public static readonly SceneDefinition Definition = new(Name, "Scenes/Showcase", Build);

    private static readonly Vector2 GroundCenter = new(0f, -3.6f);
    /// <summary>
    /// LayerRadii must hold one entry more than this count, because layer i fills the ring from
    /// LayerRadii[i + 1] out to LayerRadii[i]. Layer 0 spans 112 to 138 and layer 3 spans 44 to 66;
    /// the last radius also sizes the core.
    /// </summary>
    private const int GroundLayers = 4;
    // Radii of the layer rings in ground pixels (32 per unit), outermost first.
    private static readonly int[] LayerRadii = { 138, 112, 88, 66, 44 };

    private static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = CameraTags.Main };
        cam.AddComponent<Camera>(c => { c.OrthographicSize = 8f; c.BackgroundColor = Palette.WaterDeep; });

        BuildWater();
        var ground = BuildGround();
        BuildGems();
        BuildFish();
        // Takes the marker so that the drill can cut the very renderers BuildGround made, which is
        // why the two calls can't be swapped.
        BuildSubmarine(ground);
        BuildTitle();
    }

    // ---- water ----

    private static void BuildWater()
    {
        var water = new GameObject("Water");
        water.AddComponent<SpriteRenderer>(r => { r.Sprite = ArtLibrary.Get(SpriteNames.WaterBackground); r.SortingLayer = SortingLayers.Background; });
        var ws = ArtLibrary.Get(SpriteNames.WaterBackground).WorldSize;
        // Dividing by the sprite's own world size stretches it to exactly 12 by 17 units whatever
        // its resolution. A sprite 6 units wide would get an X scale of 2.
        water.Transform.LocalScale = new Vector3(12f / ws.X, 17f / ws.Y, 1f);

        var rays = new GameObject("Light Rays");
        rays.Transform.LocalPosition = new Vector3(0.4f, 3.6f, 0f);
        rays.Transform.LocalScale = new Vector3(4.4f, 4.6f, 1f);
        rays.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = SpriteFactory.LightRays();
            r.SortingLayer = SortingLayers.Background;
            r.SortingOrder = 5;
            r.Blend = BlendMode.Additive;
            r.Color = new Color(1f, 1f, 1f, 0.85f);
        });
        // Added after the rays are placed, since Swayer takes its centre from the position it
        // finds in Awake. With an amplitude of 0.35 around x = 0.4, the rays drift between 0.05
        // and 0.75.
        rays.AddComponent<Swayer>(s => { s.Amplitude = 0.35f; s.Period = 9f; });

        // A soft sun glow at the surface.
        var sun = new GameObject("Surface Glow");
        sun.Transform.LocalPosition = new Vector3(-1.5f, 8.6f, 0f);
        sun.AddComponent<Light2D>(l => { l.Range = 6f; l.Intensity = 0.35f; l.Color = Palette.WaterSurface; l.SortingLayer = SortingLayers.Background; l.SortingOrder = 6; });

        var motes = new GameObject("Motes");
        motes.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        motes.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = SpriteFactory.Mote();
            p.Seed = 11;
            p.EmissionRate = 10f;
            p.Lifetime = new FloatRange(6f, 10f);
            p.StartSize = new FloatRange(0.05f, 0.14f);
            p.StartSpeed = new FloatRange(0.05f, 0.25f);
            p.Spread = 360f;
            p.ShapeRadius = 8f;
            p.Gravity = new Vector2(0.02f, 0.01f);
            p.StartColorMin = Palette.WaterSurface.WithAlpha(0.35f);
            p.StartColorMax = Color.White.WithAlpha(0.75f);
            p.FadeIn = 0.3f;
            p.FadeOut = 0.4f;
            p.Prewarm = true;
            p.SortingLayer = SortingLayers.Background;
            p.SortingOrder = 10;
            p.Blend = BlendMode.Additive;
        });

        var bubbles = new GameObject("Rising Bubbles");
        bubbles.Transform.LocalPosition = new Vector3(0f, -8.6f, 0f);
        bubbles.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = SpriteFactory.Bubble();
            p.Seed = 5;
            p.EmissionRate = 3.5f;
            p.Lifetime = new FloatRange(5f, 7f);
            p.StartSize = new FloatRange(0.12f, 0.34f);
            // Speed times lifetime decides how high bubbles get: from y = -8.6 the slowest,
            // shortest-lived rise about 1.6 * 5 = 8 units and the fastest, longest-lived about 2.6
            // * 7 = 18, so some fade in mid-water and others pass the top. Change this range and
            // Lifetime together.
            p.StartSpeed = new FloatRange(1.6f, 2.6f);
            p.Spread = 12f;
            p.ShapeRadius = 4.5f;
            p.Wobble = 0.5f;
            p.WobbleFrequency = 0.8f;
            p.EndSizeMultiplier = 1.35f;
            p.StartColorMin = Color.White.WithAlpha(0.55f);
            p.StartColorMax = Color.White.WithAlpha(0.95f);
            p.FadeIn = 0.08f;
            p.FadeOut = 0.2f;
            p.Prewarm = true;
            p.SortingLayer = SortingLayers.Background;
            p.SortingOrder = 30;
        });
    }

    // ---- ground ----

    private static GroundMarker BuildGround()
    {
        var ground = new GameObject("Ground");
        ground.Transform.LocalPosition = new Vector3(GroundCenter, 0f);
        ground.AddComponent<Spinner>(s => s.DegreesPerSecond = 4f);
        var marker = ground.AddComponent<GroundMarker>(m => m.DegreesPerSecond = 4f);
        // One canvas size serves all the layers, so they share a centre without offsets: 138 * 2 +
        // 8 = 284 pixels, which leaves 4 spare pixels on each side of the outermost ring.
        var size = LayerRadii[0] * 2 + 8;

        // The core's heat bleeds out around the ball.
        var halo = new GameObject("Core Halo", ground.Transform);
        halo.AddComponent<Light2D>(l => { l.Range = 5.6f; l.Intensity = 0.35f; l.Color = Palette.CoreOrange; l.SortingLayer = SortingLayers.Default; l.SortingOrder = -20; });
        // The light has to be on the object already, because GetComponent looks it up here. The
        // pulse then replaces the intensity set above with values from 0.26 to 0.38.
        halo.AddComponent<Pulser>(p => { p.Light = halo.GetComponent<Light2D>(); p.Base = 0.32f; p.Amount = 0.06f; p.Period = 3.2f; });

        // With an inner radius of 44 this gives 128 pixels, 20 more on each side than the hole in
        // the innermost ring. The core is then asked for a radius of 46, so it reaches 2 pixels
        // under that ring and no gap shows.
        var coreSize = LayerRadii[^1] * 2 + 40;
        var core = new GameObject("Core", ground.Transform);
        core.AddComponent<SpriteRenderer>(r => { r.Sprite = ArtLibrary.GroundCoreSprite(coreSize, LayerRadii[^1] + 2, 7); r.SortingOrder = -10; });

        for (var i = 0; i < GroundLayers; i++)
        {
            // A for loop has a single variable that all its lambdas would share, so each layer
            // captures its own copy.
            var index = i;
            var layer = new GameObject("Layer " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), ground.Transform);
            // The renderers go into the marker's list outermost first. The Carver reads its
            // turning centre from entry 0, which works because the layers sit at the ground's own
            // origin.
            marker.Layers.Add(layer.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = ArtLibrary.GroundLayerSprite(index, GroundLayers, size, LayerRadii[index + 1], LayerRadii[index], 21 + index);
                r.SortingOrder = index;
            }));
        }

        // A soft dark shadow of the ball on the water behind it, for depth.
        var shadow = new GameObject("Ground Shadow");
        shadow.Transform.LocalPosition = new Vector3(GroundCenter + new Vector2(0.25f, -0.3f), 0f);
        shadow.Transform.LocalScale = new Vector3(14.5f, 14.5f, 1f);
        shadow.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = SpriteFactory.SoftParticle();
            r.Color = new Color(0.02f, 0.05f, 0.15f, 0.55f);
            r.SortingLayer = SortingLayers.Background;
            r.SortingOrder = 20;
        });
        return marker;
    }

    // ---- gems ----

    private static void BuildGems()
    {
        // Gem is an index that picks both the sprite and the palette colour, so glow and glints
        // follow when a spot's gem is changed. The position in the array sets the bob's phase and
        // period and the glint seed.
        var spots = new (Vector2 Pos, int Gem, float Scale)[]
        {
            (new(2.6f, 2.9f), 0, 1.9f),
            (new(3.5f, 1.2f), 3, 1.55f),
            (new(-3.4f, 1.0f), 2, 1.7f),
            (new(-2.6f, 3.55f), 5, 1.4f),
            (new(0.6f, 4.0f), 6, 1.3f),
            (new(-0.2f, 2.75f), 0, 1.2f),
        };
        for (var i = 0; i < spots.Length; i++)
        {
            var (pos, gemIndex, scale) = spots[i];
            var gem = new GameObject("Gem " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            gem.Transform.LocalPosition = new Vector3(pos, 0f);
            gem.Transform.LocalScale = new Vector3(scale, scale, 1f);
            var colour = Palette.GemColor(gemIndex);
            // Bobber counts phase in whole cycles, so only the fraction matters: gems 1, 2 and 3
            // start 0.37, 0.74 and 0.11 of a cycle in. Together with periods that grow by 0.3
            // seconds per gem, this keeps them from bobbing in step.
            var phase = i * 1.37f;

            var glow = new GameObject("Glow", gem.Transform);
            glow.AddComponent<Light2D>(l => { l.Range = 0.6f; l.Intensity = 0.6f; l.Color = colour; l.SortingLayer = SortingLayers.World; l.SortingOrder = -1; });

            gem.AddComponent<SpriteRenderer>(r => { r.Sprite = ArtLibrary.Get(SpriteNames.Gem(gemIndex)); r.SortingLayer = SortingLayers.World; });
            gem.AddComponent<Bobber>(b => { b.Amplitude = 0.12f; b.Period = 2.4f + i * 0.3f; b.Phase = phase; b.TiltDegrees = 8f; });

            var glints = new GameObject("Glints", gem.Transform);
            glints.AddComponent<ParticleSystem>(p =>
            {
                p.Sprite = SpriteFactory.Sparkle();
                // A different seed for each gem keeps the glints from appearing in the same
                // pattern on all of them.
                p.Seed = 100 + i;
                p.EmissionRate = 1.6f;
                p.Lifetime = new FloatRange(0.5f, 0.9f);
                p.StartSize = new FloatRange(0.16f, 0.3f);
                p.StartSpeed = new FloatRange(0f, 0.05f);
                p.Spread = 360f;
                p.ShapeRadius = 0.22f;
                p.AngularVelocity = new FloatRange(-90f, 90f);
                p.StartColorMin = Color.White;
                p.StartColorMax = Color.Lerp(Color.White, colour, 0.4f);
                p.FadeIn = 0.35f;
                p.FadeOut = 0.5f;
                p.EndSizeMultiplier = 0.4f;
                // Simulating in local space carries live glints along with the bobbing gem instead
                // of leaving them behind in the water.
                p.SimulationSpace = ParticleSpace.Local;
                p.SortingLayer = SortingLayers.Effects;
                p.Blend = BlendMode.Additive;
            });
        }
    }

    // ---- fish ----

    private static void BuildFish()
    {
        // The sign of Speed is the direction: positive swims right, negative swims left. Start is
        // only the first x; after that Swimmer moves the fish and wraps it at 5.6 on either side.
        var school = new (float Y, int Variant, float Speed, float Start, float Scale)[]
        {
            (2.2f, 0, 0.7f, -5.1f, 1.25f),
            (2.6f, 0, 0.7f, -5.8f, 0.95f),
            (-0.3f, 1, -0.55f, 4.8f, 1.3f),
            (3.7f, 2, 0.35f, -1.6f, 1.1f),
        };
        for (var i = 0; i < school.Length; i++)
        {
            var (y, variant, speed, start, scale) = school[i];
            var fish = new GameObject("Fish " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            fish.Transform.LocalPosition = new Vector3(start, y, 0f);
            fish.Transform.LocalScale = new Vector3(scale, scale, 1f);
            fish.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = SpriteFactory.Fish(variant);
                // The sprite is mirrored for leftward swimmers, so the fish art is expected to
                // face right.
                r.FlipX = speed < 0f;
                r.SortingLayer = SortingLayers.World;
                r.SortingOrder = -5;
            });
            fish.AddComponent<Swimmer>(s => { s.Speed = speed; s.Wrap = 5.6f; s.Phase = i; });
        }
    }

    // ---- submarine ----

    private static void BuildSubmarine(GroundMarker ground)
    {
        var sub = new GameObject("Submarine");
        sub.Transform.LocalPosition = new Vector3(-1.08f, 1.2f, 0f);
        sub.Transform.LocalRotation = -22f;
        sub.Transform.LocalScale = new Vector3(1.7f, 1.7f, 1f);
        // Must follow the placement above, as Bobber keeps the position and the -22 degree
        // rotation as its rest pose. The tilt then swings between -24.5 and -19.5 degrees, and the
        // drill tip moves with it.
        sub.AddComponent<Bobber>(b => { b.Amplitude = 0.1f; b.Period = 3.1f; b.TiltDegrees = 2.5f; });

        var hull = ArtLibrary.Get(SpriteNames.SubmarineHull);
        // Sorting orders within the World layer stack the parts from back to front: bubbles 8,
        // propeller 9, hull 10, drill 11, dig dust 12. A new part needs a number that fits this
        // sequence.
        sub.AddComponent<SpriteRenderer>(r => { r.Sprite = hull; r.SortingLayer = SortingLayers.World; r.SortingOrder = 10; });

        var propeller = new GameObject("Propeller", sub.Transform);
        propeller.Transform.LocalPosition = new Vector3(SpriteFactory.SubmarineAnchors.Propeller, 0f);
        // The first frame is read directly below, so at least frame 0 must exist in the art
        // library; the same holds for the drill frames.
        var frames = Frames(SpriteNames.PropellerFrame);
        propeller.AddComponent<SpriteRenderer>(r => { r.Sprite = frames[0]; r.SortingLayer = SortingLayers.World; r.SortingOrder = 9; });
        propeller.AddComponent<Flipbook>(f => { f.Frames = frames; f.FramesPerSecond = 18f; });

        var drill = new GameObject("Drill", sub.Transform);
        drill.Transform.LocalPosition = new Vector3(SpriteFactory.SubmarineAnchors.Drill, 0f);
        var drillFrames = Frames(SpriteNames.DrillHeadFrame);
        drill.AddComponent<SpriteRenderer>(r => { r.Sprite = drillFrames[0]; r.SortingLayer = SortingLayers.World; r.SortingOrder = 11; });
        drill.AddComponent<Flipbook>(f => { f.Frames = drillFrames; f.FramesPerSecond = 16f; });
        var tip = new GameObject("Tip", drill.Transform);
        // Puts the tip at 82 percent of the first frame's width along the drill's own X axis. As a
        // child of the drill it inherits the submarine's scale, rotation and bobbing, so its world
        // position is where the cut belongs.
        tip.Transform.LocalPosition = new Vector3(drillFrames[0].WorldSize.X * 0.82f, 0f, 0f);
        // Layers is the marker's own list, not a copy, so both objects see the same renderers. A
        // trail of 34 degrees at 4 degrees per second stands for 8.5 seconds of earlier digging.
        drill.AddComponent<Carver>(c => { c.Tip = tip.Transform; c.Layers = ground.Layers; c.RadiusPx = 8.5f; c.TrailDegrees = 34f; c.DegreesPerSecond = ground.DegreesPerSecond; });

        var lamp = new GameObject("Lamp", sub.Transform);
        lamp.Transform.LocalPosition = new Vector3(SpriteFactory.SubmarineAnchors.Lamp, 0f);
        lamp.AddComponent<Light2D>(l =>
        {
            l.Shape = LightShape.Cone;
            l.Range = 3.6f;
            l.ConeAngle = 46f;
            l.AngleOffset = -14f;
            l.Intensity = 0.8f;
            l.Color = Palette.LampLight;
        });
        var bulb = new GameObject("Bulb", lamp.Transform);
        bulb.AddComponent<Light2D>(l => { l.Range = 0.32f; l.Intensity = 0.9f; l.Color = Palette.LampLight; });
        bulb.AddComponent<Pulser>(p => { p.Light = bulb.GetComponent<Light2D>(); p.Base = 0.85f; p.Amount = 0.12f; p.Period = 0.9f; });

        var trail = new GameObject("Propeller Bubbles", sub.Transform);
        trail.Transform.LocalPosition = new Vector3(SpriteFactory.SubmarineAnchors.Propeller - new Vector2(0.12f, 0f), 0f);
        trail.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = SpriteFactory.Bubble();
            p.Seed = 3;
            p.EmissionRate = 14f;
            p.Lifetime = new FloatRange(0.9f, 1.8f);
            p.StartSize = new FloatRange(0.06f, 0.16f);
            p.StartSpeed = new FloatRange(0.6f, 1.3f);
            p.Direction = 180f;
            p.Spread = 40f;
            // Gravity points upwards here: the bubbles leave backwards at 180 degrees, are slowed
            // by drag and then curve towards the surface.
            p.Gravity = new Vector2(0f, 1.1f);
            p.Drag = 1.6f;
            p.Wobble = 0.3f;
            p.StartColorMin = Color.White.WithAlpha(0.6f);
            p.StartColorMax = Color.White;
            p.FadeOut = 0.3f;
            p.Prewarm = true;
            p.SortingLayer = SortingLayers.World;
            p.SortingOrder = 8;
        });

        // Where the drill bites into the crust: dust and sparks.
        var bite = new Vector2(0.78f, 0.5f);
        var dust = new GameObject("Dig Dust");
        dust.Transform.LocalPosition = new Vector3(bite, 0f);
        dust.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = SpriteFactory.SmokePuff();
            p.Seed = 17;
            p.EmissionRate = 16f;
            p.Lifetime = new FloatRange(0.6f, 1.3f);
            p.StartSize = new FloatRange(0.14f, 0.3f);
            p.StartSpeed = new FloatRange(0.5f, 1.4f);
            p.Direction = 70f;
            p.Spread = 110f;
            p.Gravity = new Vector2(0f, -0.6f);
            p.Drag = 1.8f;
            p.StartRotation = new FloatRange(0f, 360f);
            p.AngularVelocity = new FloatRange(-60f, 60f);
            p.StartColorMin = Palette.SandLight.WithAlpha(0.8f);
            p.StartColorMax = Palette.Ochre.WithAlpha(0.9f);
            p.EndColor = new Color(0.8f, 0.75f, 0.7f, 1f);
            p.EndSizeMultiplier = 2.2f;
            p.FadeIn = 0.05f;
            p.FadeOut = 0.6f;
            p.Prewarm = true;
            p.SortingLayer = SortingLayers.World;
            p.SortingOrder = 12;
        });
        var sparks = new GameObject("Sparks");
        sparks.Transform.LocalPosition = new Vector3(bite + new Vector2(-0.05f, 0.05f), 0f);
        sparks.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = SpriteFactory.SoftParticle();
            p.Seed = 29;
            p.EmissionRate = 22f;
            p.Lifetime = new FloatRange(0.25f, 0.55f);
            p.StartSize = new FloatRange(0.05f, 0.09f);
            p.StartSpeed = new FloatRange(2f, 3.6f);
            p.Direction = 110f;
            p.Spread = 80f;
            p.Gravity = new Vector2(0f, -6f);
            p.AlignToVelocity = true;
            p.Stretch = 3f;
            p.StartColorMin = Palette.VeinHot;
            p.StartColorMax = Palette.CoreOrange;
            p.FadeIn = 0f;
            p.FadeOut = 0.5f;
            p.Prewarm = true;
            p.Blend = BlendMode.Additive;
            p.SortingLayer = SortingLayers.Effects;
        });
    }

    /// <summary>
    /// Collects numbered frames by asking for name(0), name(1) and so on until one is missing, so
    /// numbering must start at 0 without gaps. With frames 0, 1, 2 and 4 present it returns three;
    /// without frame 0 it returns an empty array.
    /// </summary>
    private static Sprite[] Frames(Func<int, string> name)
    {
        var list = new List<Sprite>();
        for (var i = 0; ArtLibrary.Contains(name(i)); i++) list.Add(ArtLibrary.Get(name(i)));
        return list.ToArray();
    }

    // ---- title ----

    private static void BuildTitle()
    {
        var title = new GameObject("Title");
        title.Transform.LocalPosition = new Vector3(0f, 6.05f, 0f);
        title.AddComponent<TextRenderer>(t =>
        {
            t.Text = "QUILLHAVEN";
            t.Size = 1.05f;
            t.Color = Color.White;
            t.OutlineColor = Color.FromHex("#0A2A55");
            t.OutlineWidth = 0.07f;
            t.ShadowColor = new Color(0.01f, 0.08f, 0.2f, 0.55f);
            t.ShadowOffset = new Vector2(0.03f, -0.09f);
            t.LetterSpacing = 0.06f;
            t.SortingLayer = SortingLayers.Foreground + 10;
        });
        title.AddComponent<Bobber>(b => { b.Amplitude = 0.06f; b.Period = 4f; });

        var tagline = new GameObject("Tagline");
        tagline.Transform.LocalPosition = new Vector3(0f, 5.05f, 0f);
        tagline.AddComponent<TextRenderer>(t =>
        {
            t.Text = "DIG  \u2022  COLLECT  \u2022  UPGRADE";
            t.Size = 0.36f;
            t.Color = Color.FromHex("#FFE56E");
            t.OutlineColor = Color.FromHex("#0A2A55");
            t.OutlineWidth = 0.09f;
            t.LetterSpacing = 0.08f;
            t.SortingLayer = SortingLayers.Foreground + 10;
        });

        var prompt = new GameObject("Prompt");
        prompt.Transform.LocalPosition = new Vector3(0f, -7.1f, 0f);
        prompt.AddComponent<TextRenderer>(t =>
        {
            t.Text = "Drag anywhere to dive";
            t.Size = 0.36f;
            t.Color = Color.White;
            t.OutlineColor = Color.FromHex("#08234F");
            t.OutlineWidth = 0.1f;
            t.SortingLayer = SortingLayers.Foreground + 10;
        });
        // The text renderer must be added first, because it is fetched here while the Breather is
        // being set up.
        prompt.AddComponent<Breather>(b => { b.Text = prompt.GetComponent<TextRenderer>(); b.Period = 2.2f; });
    }
}

/// <summary>Marks the showcase's ground and lists its layer renderers.</summary>
public sealed class GroundMarker : Behaviour
{
    public List<SpriteRenderer> Layers { get; } = new();
    public float DegreesPerSecond { get; set; }
}

/// <summary>
/// Digs where the drill's tip is: clears a disc of pixels in every ground layer under it and uploads
/// only the changed rectangle. At start it digs the groove the drill would have cut while the ground
/// turned the last <see cref="TrailDegrees"/> degrees, so the tunnel is already there.
/// </summary>
public sealed class Carver : Behaviour
{
    public Transform? Tip { get; set; }
    public List<SpriteRenderer> Layers { get; set; } = new();
    /// <summary>
    /// Measured in texture pixels, not world units, so scaling a layer doesn't change how many of
    /// its pixels a cut removes.
    /// </summary>
    public float RadiusPx { get; set; } = 6f;
    public float TrailDegrees { get; set; }
    public float DegreesPerSecond { get; set; }

    protected override void Start()
    {
        // Without a tip or layers there is no centre to turn around, so no groove is dug.
        if (Tip == null || Layers.Count == 0) return;
        var center = Layers[0].Transform.Position.XY();
        var tip = Tip.Position.XY();
        // Degrees between cuts. Four units from the centre, 0.6 degrees is about 0.042 units or
        // 1.3 pixels, well below the disc radius, so the discs merge into a continuous groove. A
        // trail of 34 degrees takes 57 cuts.
        var step = 0.6f;
        for (var a = TrailDegrees; a > 0f; a -= step)
        {
            // Where the tip was on the ground when the ground was turned a degrees less.
            var wobble = MathF.Sin(a * 0.21f) * 0.06f + MathF.Sin(a * 0.077f) * 0.05f;
            // Dividing by the distance makes the wobble a radial shift in world units: at most
            // 0.11 * 0.5 = 0.055, under 2 pixels, which roughens the groove's edge. The floor of 1
            // avoids dividing by zero when the tip is at the centre.
            var p = center + Mathf.Rotate(tip - center, a) * (1f + wobble * 0.5f / Math.Max(1f, (tip - center).Length()));
            // The radius swings between 70 and 100 percent of RadiusPx, so 5.95 to 8.5 pixels for
            // the showcase's drill.
            Carve(p, RadiusPx * (0.85f + 0.15f * MathF.Sin(a * 0.5f)));
        }
    }

    protected override void LateUpdate()
    {
        // Cutting in LateUpdate lets the spinning and bobbing done in Update settle first, so the
        // tip and the layers are both in this frame's pose.
        if (Tip != null) Carve(Tip.Position.XY(), RadiusPx);
    }

    /// <summary>
    /// Finds the world point in each layer's texture and clears the alpha inside the radius. The
    /// sprite's own texture is edited, so cuts stay and turn with the layer.
    /// </summary>
    private void Carve(Vector2 world, float radius)
    {
        foreach (var layer in Layers)
        {
            var sprite = layer.Sprite;
            if (sprite == null) continue;
            // Going through the layer's transform undoes its current rotation, which is what makes
            // a still drill cut a moving path across the turning ground.
            var local = layer.Transform.InverseTransformPoint(world);
            var tex = sprite.Texture;
            // Local units become pixels, then shift by the pivot and by the sprite's place in its
            // texture. With 32 pixels per unit, a centred pivot and a 284 pixel rect starting at
            // 0, a local x of 1 gives 32 + 142 = 174.
            var cx = local.X * sprite.PixelsPerUnit + sprite.Pivot.X * sprite.Rect.width + sprite.Rect.x;
            var cy = local.Y * sprite.PixelsPerUnit + sprite.Pivot.Y * sprite.Rect.height + sprite.Rect.y;
            var x0 = Math.Max(0, (int)MathF.Floor(cx - radius));
            var x1 = Math.Min(tex.Width - 1, (int)MathF.Ceiling(cx + radius));
            var y0 = Math.Max(0, (int)MathF.Floor(cy - radius));
            var y1 = Math.Min(tex.Height - 1, (int)MathF.Ceiling(cy + radius));
            // Clamping leaves an empty range when the disc misses the texture. With cx = -20 and a
            // radius of 8.5, x0 becomes 0 and x1 becomes -11.
            if (x0 > x1 || y0 > y1) continue;
            var changed = false;
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    // Distance is measured from the pixel's middle, hence the half; a pixel
                    // exactly on the radius is still cleared.
                    var dx = x + 0.5f - cx;
                    var dy = y + 0.5f - cy;
                    if (dx * dx + dy * dy > radius * radius) continue;
                    var c = tex.GetPixel(x, y);
                    // Pixels that are already clear don't count as a change, so a tip resting in
                    // its own groove triggers no upload.
                    if (c.a == 0) continue;
                    tex.SetPixel(x, y, new Color32(c.r, c.g, c.b, 0));
                    changed = true;
                }
            // Marks the disc's whole clamped box rather than just the pixels that changed. The
            // arguments are the x range followed by the y range.
            if (changed) tex.MarkDirty(new PixelRect(x0, x1, y0, y1));
        }
    }
}

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond { get; set; } = 10f;

    protected override void Update() => Transform.LocalRotation += DegreesPerSecond * Time.DeltaTime;
}

/// <summary>Floats its object up and down (and tilts it a little) around where it was placed.</summary>
public sealed class Bobber : Behaviour
{
    private Vector3 _home;
    private float _homeRotation;
    private float _t;

    public float Amplitude { get; set; } = 0.1f;
    public float Period { get; set; } = 2f;
    public float Phase { get; set; }
    public float TiltDegrees { get; set; }

    /// <summary>
    /// Remembers the rest pose, so the object must be placed before this runs. Update writes
    /// position and rotation from it each frame, which overwrites moves made by other code but also
    /// stops drift from building up.
    /// </summary>
    protected override void Awake()
    {
        _home = Transform.LocalPosition;
        _homeRotation = Transform.LocalRotation;
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        // Turns time into an angle, with Phase in cycles and the period held to at least 0.01 to
        // avoid dividing by zero. With a period of 2 and no phase, half a second gives a quarter
        // turn, the top of the bob.
        var a = (_t / Math.Max(0.01f, Period) + Phase) * MathF.Tau;
        Transform.LocalPosition = _home + new Vector3(0f, MathF.Sin(a) * Amplitude, 0f);
        // The extra 0.9 radians makes the tilt peak before the height does, so the two don't move
        // in lockstep.
        Transform.LocalRotation = _homeRotation + MathF.Sin(a + 0.9f) * TiltDegrees;
    }
}

/// <summary>Sways its object sideways.</summary>
public sealed class Swayer : Behaviour
{
    private Vector3 _home;
    private float _t;

    public float Amplitude { get; set; } = 0.2f;
    /// <summary>
    /// Seconds for one full sway from side to side and back. It is used directly as a divisor, so
    /// it must not be zero.
    /// </summary>
    public float Period { get; set; } = 6f;

    protected override void Awake() => _home = Transform.LocalPosition;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Transform.LocalPosition = _home + new Vector3(MathF.Sin(_t / Period * MathF.Tau) * Amplitude, 0f, 0f);
    }
}

/// <summary>Swims across the view and comes back in from the other side, wiggling as it goes.</summary>
public sealed class Swimmer : Behaviour
{
    private float _baseY;
    private float _t;

    public float Speed { get; set; } = 1f;
    /// <summary>Half-width of the lane: the fish wraps around at ±Wrap.</summary>
    public float Wrap { get; set; } = 5.5f;
    /// <summary>
    /// Added straight to the sine's angle, so it is in radians, unlike Bobber's phase, which counts
    /// cycles.
    /// </summary>
    public float Phase { get; set; }

    protected override void Awake() => _baseY = Transform.LocalPosition.Y;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        var p = Transform.LocalPosition;
        // X builds on the current position, while Y is worked out afresh from the starting height,
        // so the wiggle never accumulates.
        var x = p.X + Speed * Time.DeltaTime;
        // Landing exactly on the opposite edge doesn't trigger the next test, because both
        // comparisons are strict. At a wrap of 5.6, an x of 5.61 becomes -5.6 and the fish swims
        // on from there.
        if (x > Wrap) x = -Wrap;
        if (x < -Wrap) x = Wrap;
        Transform.LocalPosition = new Vector3(x, _baseY + MathF.Sin(_t * 1.7f + Phase) * 0.12f, p.Z);
        // Rocks up to 5 degrees each way, ahead of the vertical wiggle. The sign of Speed mirrors
        // the rocking for leftward fish, and a speed of zero gives no tilt.
        Transform.LocalRotation = MathF.Sin(_t * 1.7f + Phase + 1.2f) * 5f * MathF.Sign(Speed);
    }
}

/// <summary>Plays sprite frames in a loop.</summary>
public sealed class Flipbook : Behaviour
{
    private SpriteRenderer? _renderer;
    private float _t;

    public Sprite[] Frames { get; set; } = Array.Empty<Sprite>();
    public float FramesPerSecond { get; set; } = 12f;

    /// <summary>
    /// Looks the renderer up once, so it must already be on the object; without one, Update does
    /// nothing.
    /// </summary>
    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (_renderer == null || Frames.Length == 0) return;
        _t += Time.DeltaTime;
        // The remainder loops the frames: at 18 frames per second with 4 frames, half a second
        // gives 9 % 4 = frame 1. The rate must not be negative, or the index would be too.
        _renderer.Sprite = Frames[(int)(_t * FramesPerSecond) % Frames.Length];
    }
}

/// <summary>Breathes a light's intensity.</summary>
public sealed class Pulser : Behaviour
{
    private float _t;

    public Light2D? Light { get; set; }
    public float Base { get; set; } = 0.5f;
    public float Amount { get; set; } = 0.1f;
    public float Period { get; set; } = 2f;

    protected override void Update()
    {
        if (Light == null) return;
        _t += Time.DeltaTime;
        // Overwrites the light's intensity with a swing of Amount to either side of Base, so the
        // value given to the light itself doesn't last.
        Light.Intensity = Base + MathF.Sin(_t / Period * MathF.Tau) * Amount;
    }
}

/// <summary>Fades a text in and out gently.</summary>
public sealed class Breather : Behaviour
{
    private float _t;

    public TextRenderer? Text { get; set; }
    public float Period { get; set; } = 2f;

    protected override void Update()
    {
        if (Text == null) return;
        _t += Time.DeltaTime;
        // The cosine part runs from 0 to 1, so alpha stays between 0.6 and 1 and the text never
        // vanishes. It starts fully opaque and is faintest half a period in, at 1.1 seconds for
        // the prompt; the rest of the colour is kept.
        Text.Color = Text.Color.WithAlpha(0.6f + 0.4f * (0.5f + 0.5f * MathF.Cos(_t / Period * MathF.Tau)));
    }
}
