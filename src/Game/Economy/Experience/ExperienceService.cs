using System.Numerics;
using Engine;
using Engine.Graphics;
using Game.Framework;

namespace Game.Economy;

/// <summary>The player's experience and level: owns the single <see cref="ExperienceHandler"/>.</summary>
public sealed class ExperienceService : ServiceScopeBase<ExperienceService>
{
    public ExperienceLevelData? levelData;
    private ExperienceHandler? handler;

    public ExperienceHandler? Handler => handler;

    public override void Initialize()
    {
        base.Initialize();
        if (levelData == null)
        {
            Log.Warning("[ExperienceService] No experience table on '" + GameObject.Name + "': experience is off.");
            return;
        }
        handler = new ExperienceHandler(levelData);
        handler.Register();
        // Restores only when the snapshot is already loaded; otherwise the level start's load restores it.
        SaveService.RestoreSingle(handler);
    }

    public override void DeInitialize()
    {
        base.DeInitialize();
        handler?.Unregister();
    }

    /// <summary>
    /// Experience collected at <paramref name="worldPosition"/>: an orb flies to the HUD's experience bar
    /// and the experience is added when it arrives. Without the orb, the bar or the effects camera the
    /// experience is added at once.
    /// </summary>
    public void GainExp(Vector3 worldPosition, int amount)
    {
        if (handler == null) return;
        var orb = levelData?.FlowPrefab;
        var effectsCamera = FindCoinEffectCamera();
        var barTarget = FindExperienceBarTarget();
        if (orb == null || barTarget == null || effectsCamera == null)
        {
            handler.AddExp(amount);
            return;
        }
        var gained = handler;
        FlyOrb(orb, worldPosition, barTarget, effectsCamera, () => gained.AddExp(amount));
    }

    /// <summary>The fly target of the HUD's experience bar; nothing while the HUD panel is closed or missing.</summary>
    private static Transform? FindExperienceBarTarget()
    {
        var hud = ServiceProvider.HasService<Game.UI.UIService>() ? ServiceProvider.GetService<Game.UI.UIService>()?.Get<Game.UI.InGamePanel>() : null;
        if (hud == null || !(hud.IsOpen || hud.IsOppening)) return null;
        var bar = hud.ExperienceBar;
        return bar != null ? bar.FlyTarget : null;
    }

    /// <summary>The camera that draws the coin and orb effects; nothing without the camera service.</summary>
    private static Camera? FindCoinEffectCamera() =>
        ServiceProvider.GetService<Game.Presentation.CameraService>()?.CoinFxCamera;

    /// <summary>Flies the orb from the world point's screen position to the bar's target and calls back on arrival.</summary>
    private static void FlyOrb(Template orb, Vector3 worldPosition, Transform barTarget, Camera effectsCamera, Action onArrive)
    {
        var mainCamera = ServiceProvider.GetService<Game.Presentation.CameraService>()?.MainCamera;
        var copy = Engine.Pooling.PoolManager.Spawn(orb);
        var flight = copy.GetComponent<Game.UI.CurrencyFlowObject>();
        if (flight == null || mainCamera == null)
        {
            Engine.Pooling.PoolManager.Despawn(copy);
            onArrive();
            return;
        }
        var start = mainCamera.WorldToScreenPoint(worldPosition);
        var target = barTarget is Engine.UI.RectTransform rect ? rect.WorldCenter : new Vector2(barTarget.Position.X, barTarget.Position.Y);
        flight.Play(new Vector2(start.X, start.Y), target, effectsCamera, onArrive);
    }
}
