namespace Veltrane.Content.World;

/// <summary>An opaque colour of the map picture.</summary>
public readonly record struct MapColour(byte R, byte G, byte B);

/// <summary>
/// The whole-city map: a square RGBA picture of the 3400 m map square centred on the origin. Row 0 is the
/// north edge (z = +1700) and column 0 the west edge (x = -1700), so +z is up when it is shown as stored;
/// a texture coordinate v counted from the bottom edge is 0.5 + z / 3400.
/// </summary>
public sealed class MapPicture
{
    public static readonly MapColour Road = new(62, 64, 70);
    public static readonly MapColour Paved = new(120, 122, 126);
    public static readonly MapColour Water = new(48, 112, 176);
    public static readonly MapColour Grass = new(104, 150, 84);
    public static readonly MapColour Park = new(76, 160, 80);
    public static readonly MapColour Forest = new(44, 98, 52);
    public static readonly MapColour Sand = new(214, 196, 142);
    public static readonly MapColour Dirt = new(140, 112, 80);
    public static readonly MapColour Rock = new(128, 120, 112);
    public static readonly MapColour Building = new(188, 170, 150);
    public static readonly MapColour TallBuilding = new(150, 136, 128);

    internal MapPicture(int size, byte[] rgba)
    {
        Size = size;
        Rgba = rgba;
    }

    /// <summary>Pixels per side.</summary>
    public int Size { get; }

    /// <summary>Size × Size × 4 bytes, row by row from the north edge.</summary>
    public byte[] Rgba { get; }

    public (int Column, int Row) PixelOf(float x, float z)
    {
        int col = Math.Clamp((int)((x + TerrainPlan.Half) / TerrainPlan.Size * Size), 0, Size - 1);
        int row = Math.Clamp((int)((TerrainPlan.Half - z) / TerrainPlan.Size * Size), 0, Size - 1);
        return (col, row);
    }

    public MapColour ColourAt(int column, int row)
    {
        int i = (row * Size + column) * 4;
        return new MapColour(Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public MapColour ColourAt(float x, float z)
    {
        var (c, r) = PixelOf(x, z);
        return ColourAt(c, r);
    }
}
