using System.Numerics;
using Engine;
using Engine.CameraRig;
using Game.Economy;
using Game.Submarine;
using Game.Tutorial;
using Game.World;
using Game.Framework;

namespace Game.Content;

/// <summary>
/// The first-run tutorial of the level: a camera that looks at each step's spot, the marker, and four steps in order —
/// dig the sand until it lets a piece out, vacuum a piece up, sell at the converter, buy an upgrade. Only the step's
/// own dock takes the submarine while a step runs.
/// </summary>
public static class FirstRunTutorialContent
{
    public const string DigId = "Dig", SweepId = "Sweep", ConvertId = "Convert", UpgradeId = "Upgrade";

    /// <summary>The view while the camera shows a step's spot: a little wider than the player's, so the spot reads in its place.</summary>
    public const float FocusViewSize = 9f;

    /// <summary>Every step's saved flag, in the steps' order.</summary>
    public static readonly string[] SaveKeys = new[] { DigId, SweepId, ConvertId, UpgradeId }
        .Select(id => TutorialStepBase.SaveKeyRoot + id + TutorialStepBase.CompleteSuffix).ToArray();

    /// <summary>Marks every step done in <paramref name="store"/>, as the tutorial's finish does: a returning player's store.</summary>
    public static void MarkDone(Engine.Persistence.IKeyValueStore store)
    {
        foreach (var key in SaveKeys) store.SetString(key, "true");
    }

    public static TutorialStepSequencer Build(GroundHandles ground, BaseContent.Handles station, Vector2 dropZoneCentre)
    {
        var root = new GameObject("Tutorial");

        var cameraObject = new GameObject("Tutorial Camera", root.Transform);
        cameraObject.Transform.Position = new Vector3(0f, 4f, -10f);
        var camera = cameraObject.AddComponent<VirtualCamera>(v => v.OrthographicSize = FocusViewSize);

        var marker = TutorialContent.CreateMarker(root.Transform);

        var converterArea = station.Converter.GetComponentInChildren<InteractableAreaBase>(includeInactive: true)!;
        var upgradeArea = station.Upgrade.GetComponentInChildren<InteractableAreaBase>(includeInactive: true)!;
        var sand = ground.Layers.First(l => l.Name == "Ground_Sand");

        // The dig spot: the sand's crown, just under the surface right below the spawn point.
        var crown = ground.Pivot.Transform.Position.XY() + new Vector2(0f, new GroundSettings().OuterRadius - 0.6f);
        var digSpot = Spot(root.Transform, "Dig Spot", crown);
        var sweepSpot = Spot(root.Transform, "Sweep Spot", dropZoneCentre);

        var sequencer = root.AddComponent<TutorialStepSequencer>(s =>
        {
            s.tutorialCamera = camera;
            s.marker = marker;
            s.lockableAreas = new List<InteractableAreaBase> { converterArea, upgradeArea };
        });

        Step<TutorialStepDig>(root.Transform, DigId, digSpot, null, "Drill into the sand!", s => s.resourceSpawner = sand.GetComponent<ResourceSpawner>());
        Step<TutorialStepSweep>(root.Transform, SweepId, sweepSpot, null, "Vacuum up the pieces", null);
        Step<TutorialStepConvert>(root.Transform, ConvertId, converterArea.Transform, converterArea, "Dock here to sell your cargo",
            s => s.converterModule = station.Converter);
        Step<TutorialStepUpgrade>(root.Transform, UpgradeId, upgradeArea.Transform, upgradeArea, "Dock here to upgrade",
            s => s.targetStat = DataAsset.Load<UBoatStatContainer>(GameData.StatContainerName)?.Stats
                .FirstOrDefault(stat => stat.StatKey == StatKeys.ResourceCapacity));
        return sequencer;
    }

    private static Transform Spot(Transform parent, string name, Vector2 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = new Vector3(at, 0f);
        return go.Transform;
    }

    private static void Step<T>(Transform parent, string id, Transform target, InteractableAreaBase? allowed, string caption, Action<T>? configure)
        where T : TutorialStepBase, new()
    {
        var go = new GameObject("Step " + id, parent);
        go.AddComponent<T>(s =>
        {
            s.saveID = id;
            s.focusTarget = target;
            s.allowedArea = allowed;
            s.requiredCount = 1;
            s.infoText = caption;
            s.markerParts = TutorialMarkerParts.Circle | TutorialMarkerParts.Arrow;
            configure?.Invoke(s);
        });
    }
}
