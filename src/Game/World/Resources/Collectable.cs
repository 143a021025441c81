using Engine;

namespace Game.World;

/// <summary>A pickup the submarine collects by touching it (see <c>CollectionHandler</c>).</summary>
public abstract class Collectable : Behaviour
{
    public abstract void Collect();
}
