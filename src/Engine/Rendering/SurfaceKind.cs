namespace Vorbix.Engine;

/// <summary>
/// What a surface is made of: the backend draws its detail (ribs, tile joints, grain, courses, stripes) from this,
/// over the colour. Plain draws the colour alone.
/// </summary>
public enum SurfaceKind
{
    Plain,
    Container,
    Tiles,
    Wood,
    Stone,
    Glass,
    Wallpaper,
    Carpet,
    Grass,
}
