namespace Game.Submarine;

/// <summary>The submarine's cargo part: the hold, the touch sensor for pile pickups and the vacuum hose.</summary>
public sealed partial class UBoatCharacter
{
    public ResourceContainerHandler? ResourceHandler { get; private set; }
    public CollectionHandler? CollectionHandler { get; private set; }
    public VacuumWeapon? Vacuum { get; private set; }

    partial void FindCargo()
    {
        ResourceHandler = GetComponent<ResourceContainerHandler>();
        CollectionHandler = GetComponentInChildren<CollectionHandler>(true);
        Vacuum = GetComponentInChildren<VacuumWeapon>(true);
    }

    partial void InitCargo()
    {
        ResourceHandler?.Init(this);
        CollectionHandler?.Init(this);
        Vacuum?.Init(this);
    }
}
