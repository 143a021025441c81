namespace Game.Content.Art;

/// <summary>
/// Pixels per world unit for each family of generated art. World units are metre-like:
/// the submarine is about 1.2 units long, the ground about 10-16 units in radius.
/// </summary>
public static class ArtScale
{
    /// <summary>Submarine, drones, fish, rocks, pickups, base modules: 100 px per unit.</summary>
    public const float World = 100f;

    /// <summary>Ground layers and core: 32 px per unit, the grid the drill digs in.</summary>
    public const float Ground = 32f;

    /// <summary>Particles and decals: 100 px per unit (a 32 px bubble is 0.32 units).</summary>
    public const float Particle = 100f;

    /// <summary>
    /// UI sprites: 100 px per unit, drawn 1:1 in reference-canvas pixels (1080 x 1920);
    /// a 96 px icon is 96 canvas pixels.
    /// </summary>
    public const float Ui = 100f;

    /// <summary>The water backdrop is stretched over the view, its ppu only sets a nominal size.</summary>
    public const float Background = 16f;
}
