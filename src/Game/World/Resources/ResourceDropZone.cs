using Engine;
using Game.Framework;

namespace Game.World;

/// <summary>Where released resources gather; registers itself with the running level before its first frame.</summary>
public sealed class ResourceDropZone : Behaviour
{
    protected override void Start()
    {
        if (ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder is SceneLevelHolder holder)
            holder.RegisterDropZone(this);
    }
}
