/*
 * Builds the converter machine of the base as a tree of game objects: sprites, gears, particle
 * effects, a world-space drain bar, a dock and two pipes. The layout constants are world
 * positions, while nearly all parts are placed in the root's space, so the root is positioned
 * first and ToLocal then converts between the two. The parts are created before the
 * ConverterModule, whose initialiser receives references to them and so ties the tree together.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Particles;
using Game.Content.Art;
using Game.Economy;
using Game.Framework;
using Game.World;

namespace Game.Content;

public static partial class BaseContent
{
    /// <summary>Where the converter's body stands (its bottom centre), on the left of the base.</summary>
    public static readonly Vector2 ConverterAt = new(-7f, 12f);

    /// <summary>The converter's docking zone, right of the machine, and the pile area below the spout.</summary>
    public static readonly Vector2 ConverterDockAt = new(-4.1f, 14.1f);
    public static readonly Vector2 ConverterDockSize = new(2.2f, 1.8f);
    /// <summary>
    /// A world position, 3.6 right of and 2.1 below ConverterAt. The output pipe's end and the
    /// collector point both derive from it, so moving it moves both.
    /// </summary>
    public static readonly Vector2 PileAreaAt = new(-3.4f, 9.9f);

    public const string ConverterName = "Converter";

    private static ConverterModule BuildConverter(Transform parent)
    {
        var root = new GameObject("Converter Module", parent);
        // Must come before any ToLocal call, which reads the root's world position.
        root.Transform.LocalPosition = new Vector3(ConverterAt, 0f);
        Stilts(root.Transform, -0.56f, 0.56f);

        Sprite(root.Transform, "Body", SpriteNames.ConverterBody, Vector2.Zero, MachineOrder);
        // The core's transform is kept because it serves twice: as parent of the absorb glow and
        // as the module's converterCenter.
        var core = Sprite(root.Transform, "Core", SpriteNames.ConverterCore, SpriteFactory.ConverterAnchors.Core, PartOrder).Transform;
        // One order below the body, so the gears are drawn behind it and show only where they
        // stick out past its outline.
        var gearA = Sprite(root.Transform, "Gear A", SpriteNames.ConverterGear, new Vector2(-1.05f, 1.72f), MachineOrder - 1).Transform;
        var gearB = Sprite(root.Transform, "Gear B", SpriteNames.ConverterGear, new Vector2(1.0f, 1.62f), MachineOrder - 1).Transform;
        gearB.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        var gearC = Sprite(root.Transform, "Gear C", SpriteNames.ConverterGear, new Vector2(-1.22f, 1.18f), MachineOrder - 1).Transform;
        gearC.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        var gears = root.AddComponent<ConverterGears>(g => g.gears = new Transform?[] { gearA, gearB, gearC });

        // A continuous emitter that stays silent until started, since PlayOnAwake is off. At 14
        // particles a second living 0.4 to 0.7 s, roughly 6 to 10 are alive at once.
        var absorb = new GameObject("Absorb Glow", core).AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = ArtLibrary.Get(SpriteNames.Sparkle);
            p.SortingLayer = SortingLayers.World;
            p.SortingOrder = PartOrder + 1;
            p.PlayOnAwake = false;
            p.EmissionRate = 14f;
            p.Lifetime = new FloatRange(0.4f, 0.7f);
            p.StartSize = new FloatRange(0.08f, 0.16f);
            p.StartSpeed = new FloatRange(0.2f, 0.6f);
            p.Spread = 360f;
            p.ShapeRadius = 0.35f;
            p.StartColor = Palette.CoinLight;
            p.Blend = BlendMode.Additive;
        });

        var spout = ToLocal(root, ConverterAt + SpriteFactory.ConverterAnchors.Output);
        var muzzle = new GameObject("Output Muzzle", root.Transform);
        muzzle.Transform.LocalPosition = new Vector3(spout, 0f);
        var muzzleParticle = muzzle.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = ArtLibrary.Get(SpriteNames.Sparkle);
            p.SortingLayer = SortingLayers.Effects;
            p.PlayOnAwake = false;
            p.Looping = false;
            p.Duration = 0.2f;
            // With no steady emission, the burst of 6 at time 0 is all that one play gives out.
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 6));
            p.Lifetime = new FloatRange(0.25f, 0.45f);
            p.StartSize = new FloatRange(0.1f, 0.2f);
            p.StartSpeed = new FloatRange(1f, 2.2f);
            p.Direction = 0f;
            p.Spread = 70f;
            p.Drag = 3f;
            p.StartColor = Palette.CoinGold;
            p.Blend = BlendMode.Additive;
        });

        // The drain bar over the machine.
        var barCanvas = new GameObject("Drain Canvas", new Engine.UI.RectTransform(new Vector2(220, 40)), root.Transform);
        barCanvas.Transform.LocalPosition = new Vector3(0f, 2.95f, 0f);
        // Canvas units shrink to a hundredth of a world unit: the 220 by 40 canvas covers 2.2 by
        // 0.4, and the 200 by 28 bar covers 2 by 0.28.
        barCanvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        var canvas = barCanvas.AddComponent<Engine.UI.Canvas>(c => { c.RenderMode = Engine.UI.CanvasRenderMode.WorldSpace; c.SortingOrder = Engine.UI.UiSortOrders.WorldLabels; });
        var barRect = Scenes.UiKit.Rect(canvas, "Drain Bar", new Vector2(200, 28));
        Scenes.UiKit.Image(barRect, Scenes.UiKit.Ink.WithAlpha(0.8f), corner: 14f);
        // Smaller than the bar by 10 in width and 8 in height, so the dark backing stays visible
        // as a rim.
        var fillRect = Scenes.UiKit.Rect(barRect, "Fill", new Vector2(190, 20));
        var fill = fillRect.GameObject.AddComponent<Engine.UI.Image>(i =>
        {
            i.Color = Palette.CoinGold;
            i.CornerRadius = 10f;
            i.Type = Engine.UI.ImageType.Filled;
        });
        var drainBar = barRect.GameObject.AddComponent<ConverterFillBar>(b => b.fillImage = fill);

        // The dock, right of the machine: the boat sits on the pad and its cargo rides up and into the funnel.
        Dock(root.Transform, "Converter Dock", ToLocal(root, ConverterDockAt), ConverterDockSize, new Vector2(0f, 0.05f),
            new Vector3(ConverterAt.X + 1.7f, ConverterAt.Y + 0.6f, 0f), 5.4f, releaseOnMoveHold: true);
        // Repeats the 0.05 lift given to the dock above, so the intake pipe starts where the boat
        // rests; change both together. Here it gives (2.9, 2.15).
        var snap = ToLocal(root, ConverterDockAt + new Vector2(0f, 0.05f));
        var funnel = SpriteFactory.ConverterAnchors.Intake;
        // Rises 1.1 straight up from the boat, crosses at half the dock's X (1.45), then comes in
        // above the funnel at X 0 and drops into it, ending 0.1 below the intake anchor.
        var intake = Pipe(root.Transform, "Intake Pipe",
            snap, snap + new Vector2(0f, 1.1f), new Vector2(snap.X * 0.5f, funnel.Y + 0.95f), new Vector2(0f, funnel.Y + 0.7f), funnel + new Vector2(0f, -0.1f));
        var pile = ToLocal(root, PileAreaAt);
        // Leaves the spout to the right, then falls. It ends 0.35 left of and 0.45 above the
        // pile's centre, at (3.25, -1.65), not on the collector point itself.
        var output = Pipe(root.Transform, "Output Pipe",
            spout, spout + new Vector2(0.45f, -0.05f), new Vector2(spout.X + 0.85f, pile.Y + 0.9f), new Vector2(pile.X - 0.35f, pile.Y + 0.45f));
        var collector = new GameObject("Pile Area", root.Transform).Transform;
        collector.LocalPosition = new Vector3(pile, 0f);

        // Missing game settings give null here instead of an exception, and the build goes on, so
        // the settings must be loaded beforehand for the module to get its currency.
        var money = SettingsConfiguration.GameSettings?.Currencies.FirstOrDefault(c => c.CurrencyType == CurrencyType.Money);
        return root.AddComponent<ConverterModule>(m =>
        {
            m.moduleData = new ConverterModuleData { moduleName = ConverterName, Name = ConverterName };
            m.gears = gears;
            m.intakePipe = intake;
            m.outputPipe = output;
            m.resourceBodyPrefab = PipeBody("Converter Unit", SpriteNames.Gem(1), 0.7f);
            m.moneyBodyPrefab = PipeBody("Converter Coin", SpriteNames.Coin, 0.6f);
            m.expBodyPrefab = PipeBody("Converter Orb", SpriteNames.ExperienceOrb, 0.6f);
            m.moneyCurrency = money;
            m.drainBar = drainBar;
            m.converterCenter = core;
            m.absorbParticle = absorb;
            m.outputMuzzleParticle = muzzleParticle;
            m.moneyResourcePrefab = PickupContent.MoneyPile();
            m.expResourcePrefab = PickupContent.ExperiencePile();
            m.collectorPoint = collector;
        });
    }

    /// <summary>
    /// Only subtracts the root's position, so it holds while the root is neither rotated nor
    /// scaled. With the root at (-7, 12), the dock at (-4.1, 14.1) becomes (2.9, 2.1).
    /// </summary>
    private static Vector2 ToLocal(GameObject root, Vector2 world) => world - root.Transform.Position.XY();
}
