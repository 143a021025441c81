using System.Numerics;
using Engine;
using Engine.UI;
using Game.Content.Art;
using Game.Framework;

namespace Game.Content.Scenes;

/// <summary>
/// The first scene: the animated logo, whose end asks the load controller to load the start-up scene.
/// The load controller does not also start by itself (one starter, so the start-up scene loads once).
/// </summary>
public static class BootScene
{
    public static readonly SceneDefinition Definition = new(SceneSettings.InitialSceneName, SceneSettings.PathOf(SceneSettings.InitialSceneName), Build);

    private static void Build(Scene scene)
    {
        // The generated art and sounds are made off the main thread while the logo plays.
        _ = ContentWarmup.Start();
        var canvas = UiKit.Canvas("Boot Canvas", UiSortOrders.Loading);

        var background = UiKit.Image(UiKit.Stretch(canvas, "Background"), UiKit.DeepSea);
        // Each bar slides in to the centre of its slot.
        var left = Bar(canvas, "Left", new Vector2(540, 1920), new Vector2(-270, 0), UiKit.Sea);
        var right = Bar(canvas, "Right", new Vector2(540, 1920), new Vector2(270, 0), Color.FromHex("#2A86C4"));
        var up = Bar(canvas, "Up", new Vector2(1080, 640), new Vector2(0, 640), Color.FromHex("#154E7C"));
        var down = Bar(canvas, "Down", new Vector2(1080, 640), new Vector2(0, -640), Color.FromHex("#123F66"));

        var shape = UiKit.Rect(canvas, "Logo Badge", new Vector2(420, 420), new Vector2(0, 180));
        UiKit.Image(shape, new Color(1, 1, 1, 0), SpriteNames.Logo);

        var ribbon = UiKit.Rect(canvas, "Logo Title", new Vector2(860, 170), new Vector2(0, -170));
        var ribbonImage = UiKit.Image(ribbon, UiKit.Sun, SpriteNames.Button, corner: 60f);
        ribbonImage.Type = ImageType.Filled;
        ribbonImage.FillMethod = FillMethod.Horizontal;
        ribbonImage.FillAmount = 0f;
        var title = UiKit.Text(UiKit.Stretch(ribbon, "Title"), GameApp.Title.ToUpperInvariant(), 96f, UiKit.Cream);
        ribbon.GameObject.AddComponent<RevealFollower>(r => { r.source = ribbonImage; r.text = title; });

        var controllers = new GameObject("Loading");
        controllers.AddComponent<LoadingController>(c =>
        {
            c._background = background;
            c._leftImage = left;
            c._rightImage = right;
            c._upImage = up;
            c._downImage = down;
            c._shapeImage = shape;
            c._logoTextImage = ribbonImage;
        });
        var loader = new GameObject("Scene Loader", controllers.Transform);
        loader.AddComponent<LoadingSceneController>(l =>
        {
            l.sceneToLoad = SceneSettings.PathOf(SceneSettings.MainSceneName);
            l.loadOnAwake = false;
        });
    }

    private static RectTransform Bar(Canvas canvas, string name, Vector2 size, Vector2 slot, Color color)
    {
        var holder = UiKit.Rect(canvas, name + " Slot", size, slot);
        var bar = UiKit.Rect(holder, name + " Bar", size);
        UiKit.Image(bar, color);
        return bar;
    }
}

/// <summary>Shows the title text as far as its ribbon is revealed, and fades it with the ribbon.</summary>
public sealed class RevealFollower : Behaviour
{
    public Image? source;
    public Text? text;

    protected override void LateUpdate()
    {
        if (source == null || text == null) return;
        text.Alpha = source.Color.a * Mathf.Clamp01(source.FillAmount * 1.5f - 0.5f);
    }
}
