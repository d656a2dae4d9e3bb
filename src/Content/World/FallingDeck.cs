using System.Numerics;

namespace Veltrane.Content.World;

/// <summary>
/// The middle of the first bridge, built as a piece of its own so that the bridge mission can drop it: the
/// city's road, deck, rails and piers leave this stretch to it.
/// </summary>
public static class FallingDeck
{
    /// <summary>Metres of deck that give way, about one pier bay.</summary>
    public const float Length = 24f;

    /// <summary>The road carrying it and its segments [<c>First</c>, <c>Last</c>) (segment i runs from point i to i + 1); null without a bridge.</summary>
    public static (int Road, int First, int Last)? Of(RoadNetwork net)
    {
        if (net.Bridges.Count == 0) return null;
        var span = net.Bridges[0];
        var pts = net.Roads[span.RoadId].Points;
        var first = pts[span.FirstPoint];
        var last = pts[span.LastPoint];
        var mid = (first + last) / 2f;
        int a = -1, b = -1;
        for (int i = span.FirstPoint; i < span.LastPoint; i++)
        {
            var centre = (pts[i] + pts[i + 1]) / 2f;
            if (Vector3.Distance(centre, mid) > Length / 2f) continue;
            if (a < 0) a = i;
            b = i + 1;
        }
        if (a < 0)
        {
            // Points too sparse: the one segment under the middle.
            a = Math.Clamp((span.FirstPoint + span.LastPoint) / 2, span.FirstPoint, span.LastPoint - 1);
            b = a + 1;
        }
        return (span.RoadId, a, b);
    }

    /// <summary>Whether segment i of the road belongs to the falling deck.</summary>
    public static bool Holds(RoadNetwork net, int road, int segment) =>
        Of(net) is { } d && d.Road == road && segment >= d.First && segment < d.Last;

    /// <summary>The deck's ends on the road surface.</summary>
    public static (Vector3 From, Vector3 To) Ends(RoadNetwork net, (int Road, int First, int Last) d) =>
        (net.Roads[d.Road].Points[d.First], net.Roads[d.Road].Points[d.Last]);

    /// <summary>
    /// A polyline of this road cut where it runs over the falling deck: the pieces either side of it.
    /// </summary>
    public static List<List<Vector3>> Around(RoadNetwork net, int road, IReadOnlyList<Vector3> line)
    {
        var pieces = new List<List<Vector3>>();
        if (Of(net) is not { } d || d.Road != road)
        {
            pieces.Add([.. line]);
            return pieces;
        }
        var pts = net.Roads[road].Points;
        bool Inside(Vector3 p, Vector3 q)
        {
            var m = (p + q) / 2f;
            for (int i = d.First; i < d.Last; i++)
                if (Vector3.DistanceSquared(m, (pts[i] + pts[i + 1]) / 2f) < 0.01f) return true;
            return false;
        }
        var cur = new List<Vector3>();
        for (int i = 0; i < line.Count; i++)
        {
            if (i > 0 && Inside(line[i - 1], line[i]))
            {
                if (cur.Count >= 2) pieces.Add(cur);
                cur = [];
            }
            cur.Add(line[i]);
        }
        if (cur.Count >= 2) pieces.Add(cur);
        return pieces;
    }
}
