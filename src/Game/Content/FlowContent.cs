using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;
using Engine.UI;
using Game.Content.Art;
using Game.Economy;
using Game.Presentation;
using Game.UI;

namespace Game.Content;

/// <summary>
/// The coins and orbs that fly to the HUD, and the camera that draws them: an orthographic camera of its
/// own, far from the level, drawn by the UI painter between the HUD and menus and the popups, seeing only
/// the "CoinFx" layer.
/// </summary>
public static class FlowContent
{
    public const int CoinFxLayer = 16;
    public const string CoinFxLayerName = "CoinFx";

    /// <summary>Where the coin camera looks: far from everything else in the world.</summary>
    public static readonly Vector3 CoinCameraPosition = new(0f, 2000f, -10f);
    public const float CoinCameraSize = 8f;

    public static int RegisterLayer()
    {
        var existing = LayerMask.NameToLayer(CoinFxLayerName);
        if (existing >= 0) return existing;
        LayerMask.SetLayerName(CoinFxLayer, CoinFxLayerName);
        return CoinFxLayer;
    }

    /// <summary>A currency's fly-to-wallet coin: the gold coin for money, the currency's gem for the others.</summary>
    public static Template CurrencyCoin(CurrencyType type, string name) => new("FlowCoin_" + name, root =>
    {
        root.Layer = RegisterLayer();
        var sprite = type == CurrencyType.Money ? SpriteNames.Coin : SpriteNames.Gem((int)type);
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(sprite);
            r.SortingLayer = SortingLayers.Effects;
        });
        root.Transform.LocalScale = new Vector3(type == CurrencyType.Money ? 2f : 2.2f);
        // The same coin flown under a screen-space panel (the result screens' payout) draws as UI at canvas positions.
        var look = new GameObject("UI Look", new RectTransform(new Vector2(90, 90)), root.Transform);
        look.AddComponent<Image>(i => { i.Sprite = ArtLibrary.Get(sprite); i.RaycastTarget = false; });
        root.AddComponent<CurrencyFlowObject>();
    });

    /// <summary>The experience orb: a cyan glow that flies to the level bar.</summary>
    public static readonly Template ExperienceOrb = new("FlowOrb_Experience", root =>
    {
        root.Layer = RegisterLayer();
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Get(SpriteNames.ExperienceOrb);
            r.SortingLayer = SortingLayers.Effects;
        });
        root.AddComponent<Light2D>(l =>
        {
            l.Color = Color.FromHex("#5FF2FF").WithAlpha(0.6f);
            l.Range = 0.9f;
            l.Intensity = 0.8f;
            l.SortingLayer = SortingLayers.Effects;
        });
        root.Transform.LocalScale = new Vector3(2f);
        root.AddComponent<CurrencyFlowObject>();
    });

    /// <summary>The coin camera, handed to the camera service; the main camera stops drawing the coin layer.</summary>
    public static Camera BuildCoinCamera(CameraService service, Camera? mainCamera)
    {
        var layer = RegisterLayer();
        var go = new GameObject("Coin FX Camera") { Tag = CameraTags.Effects };
        go.Transform.LocalPosition = CoinCameraPosition;
        var camera = go.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = CoinCameraSize;
            c.Clear = CameraClear.Nothing;
            c.CullingMask = 1 << layer;
            c.PostProcessing = false;
            c.OverlayOrder = UiSortOrders.Effects;
        });
        service.coinFxCamera = camera;
        if (mainCamera != null) mainCamera.CullingMask &= ~(1 << layer);
        return camera;
    }
}
