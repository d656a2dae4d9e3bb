using System.Numerics;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Rendering;

/// <summary>
/// Renderers that have stopped moving, filed by the cell (on the ground plane) of their bounds' centre. Each
/// cell keeps a box holding all its members' bounds and one holding their centres, and the layers they are
/// on, so a view can skip a whole cell with the same tests it would make of each member. Boxes only grow
/// while a cell has members: a member that leaves never makes them too small.
/// </summary>
internal sealed class RendererGrid
{
    internal sealed class Cell
    {
        public readonly List<MeshRenderer> Members = new();
        public Vector3 Min, Max, CentreMin, CentreMax;
        public int Layers;
        public int ListIndex = -1;
    }

    private readonly Dictionary<long, Cell> cells = new();
    private readonly List<Cell> occupied = new();

    public RendererGrid(float cellSize = 96f) => CellSize = cellSize;

    /// <summary>Metres along x and z.</summary>
    public float CellSize { get; }

    public int Count { get; private set; }

    /// <summary>Cells with at least one member.</summary>
    public IReadOnlyList<Cell> Occupied => occupied;

    public void Add(MeshRenderer r, in Bounds b, int layer)
    {
        long key = Key(b.Center);
        if (!cells.TryGetValue(key, out var cell)) cells[key] = cell = new Cell();
        var min = b.Min;
        var max = b.Max;
        if (cell.Members.Count == 0)
        {
            cell.Min = min; cell.Max = max;
            cell.CentreMin = cell.CentreMax = b.Center;
            cell.Layers = 0;
            cell.ListIndex = occupied.Count;
            occupied.Add(cell);
        }
        else
        {
            cell.Min = Vector3.Min(cell.Min, min); cell.Max = Vector3.Max(cell.Max, max);
            cell.CentreMin = Vector3.Min(cell.CentreMin, b.Center); cell.CentreMax = Vector3.Max(cell.CentreMax, b.Center);
        }
        cell.Layers |= 1 << layer;
        r.gridCell = cell;
        r.gridSlot = cell.Members.Count;
        cell.Members.Add(r);
        Count++;
    }

    public void Remove(MeshRenderer r)
    {
        var cell = r.gridCell;
        if (cell == null) return;
        int i = r.gridSlot, last = cell.Members.Count - 1;
        if (i != last)
        {
            cell.Members[i] = cell.Members[last];
            cell.Members[i].gridSlot = i;
        }
        cell.Members.RemoveAt(last);
        r.gridCell = null;
        r.gridSlot = -1;
        Count--;
        if (cell.Members.Count == 0)
        {
            int at = cell.ListIndex, end = occupied.Count - 1;
            if (at != end)
            {
                occupied[at] = occupied[end];
                occupied[at].ListIndex = at;
            }
            occupied.RemoveAt(end);
            cell.ListIndex = -1;
        }
    }

    private long Key(Vector3 p)
    {
        long x = (long)MathF.Floor(p.X / CellSize), z = (long)MathF.Floor(p.Z / CellSize);
        return (x << 32) ^ (z & 0xffffffffL);
    }
}
