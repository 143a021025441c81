using Engine;
using Game.Framework;

namespace Game.Economy;

/// <summary>Authored data of a base module: its name is the docking area's label (and the converter's save-id suffix).</summary>
public abstract class ModuleBaseData : DataAsset
{
    public string moduleName = "";
    public string ModuleName => moduleName;
}

public sealed class AttachmentModuleData : ModuleBaseData { }
public sealed class ConverterModuleData : ModuleBaseData { }
public sealed class UpgradeModuleData : ModuleBaseData { }

/// <summary>
/// A base module: it owns one docking area (on itself or a child), names it, and is told through
/// <see cref="OnAreaActivated"/> once a submarine is locked there. <see cref="ReleasePlayer"/> lets it go.
/// </summary>
public abstract class ModuleBase : Behaviour
{
    public ModuleBaseData? moduleData;

    protected InteractableAreaBase? interactArea;

    public InteractableAreaBase? InteractArea => interactArea;
    public string ModuleName => moduleData?.ModuleName ?? "";

    protected override void Awake()
    {
        interactArea = GetComponentInChildren<InteractableAreaBase>(includeInactive: true);
        if (interactArea == null)
        {
            Log.Warning($"[{GetType().Name}] '{Name}' has no docking area.");
            return;
        }
        interactArea.Init(ModuleName);
        interactArea.OnFillComplete += OnAreaActivated;
    }

    protected override void OnDestroy()
    {
        if (interactArea != null) interactArea.OnFillComplete -= OnAreaActivated;
    }

    /// <summary>Lets the docked submarine go (the area's release).</summary>
    public void ReleasePlayer() => interactArea?.Release();

    /// <summary>A submarine has just been locked in the area.</summary>
    protected abstract void OnAreaActivated();
}

/// <summary>A module that only docks: nothing happens on arrival.</summary>
public sealed class AttachmentModule : ModuleBase
{
    protected override void OnAreaActivated() { }
}
