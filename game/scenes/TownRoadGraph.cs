using System.Numerics;
using Derby.Engine;

namespace Derby.Game.Scenes;

/// <summary>
/// The town's waypoint graph: a square grid of crossings joined by two-lane roads, driven on the right.
/// Each direction of each road carries four waypoints in its lane; the last one before a crossing leads
/// on to the first of every road out of it except the way back (right turns through a corner waypoint
/// that keeps them off the kerb).
/// </summary>
public sealed class TownRoadGraph
{
    public const float LaneOffset = 2.5f;
    /// <summary>Height of a car's origin above the road.</summary>
    public const float CarHeight = 0.9f;
    /// <summary>Distances of the lane waypoints from the crossing a road leaves.</summary>
    public static readonly float[] Stations = { 9f, 26f, 44f, 61f };
    /// <summary>Speed limits (the bots' speed figure) at those stations, and at a right turn's corner.</summary>
    public static readonly float[] StationSpeeds = { 14f, 20f, 20f, 8f };
    public const float CornerSpeed = 7f;
    public const float CornerInset = 4.5f;
    public static readonly Vector3 VolumeSize = new(4.5f, 3f, 4f);

    public readonly record struct Edge(GridNode From, GridNode To);

    readonly float spacing;
    readonly int half;
    readonly GameObject root;

    /// <summary>Lane waypoints of each directed road, in driving order.</summary>
    public readonly Dictionary<Edge, wayPointScript[]> Lanes = new();
    public readonly List<wayPointScript> Corners = new();

    public TownRoadGraph(float spacing, int half, Transform? parent = null)
    {
        this.spacing = spacing;
        this.half = half;
        root = new GameObject("waypoints");
        if (parent != null) root.Transform.SetParent(parent, false);
        root.AddComponent<wayScript>();
        Build();
        root.AddComponent<checkPointScript>().checkPoints = All.Select(w => (GameObject?)w.GameObject).ToArray();
    }

    public IEnumerable<wayPointScript> All => Lanes.Values.SelectMany(l => l).Concat(Corners);

    public Vector3 NodePosition(GridNode n) => new(n.X * spacing, 0, n.Y * spacing);

    IEnumerable<GridNode> Nodes()
    {
        for (int i = -half; i <= half; i++)
            for (int j = -half; j <= half; j++)
                yield return new GridNode(i, j);
    }

    IEnumerable<GridNode> Neighbours(GridNode n)
    {
        foreach (var d in new[] { new GridNode(1, 0), new GridNode(-1, 0), new GridNode(0, 1), new GridNode(0, -1) })
        {
            var m = new GridNode(n.X + d.X, n.Y + d.Y);
            if (Math.Abs(m.X) <= half && Math.Abs(m.Y) <= half) yield return m;
        }
    }

    public IEnumerable<Edge> Edges => Nodes().SelectMany(n => Neighbours(n).Select(m => new Edge(n, m)));

    Vector3 Dir(Edge e) => Vector3.Normalize(NodePosition(e.To) - NodePosition(e.From));

    static Vector3 Right(Vector3 d) => Vector3.Cross(Vector3.UnitY, d);

    wayPointScript Waypoint(string name, Vector3 at, Vector3 heading, float speed, int number)
    {
        var go = new GameObject(name) { Tag = wayPointScript.CheckpointTag, Layer = TrafficLayers.IgnoreRaycast };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.SetPositionAndRotation(at + new Vector3(0, CarHeight, 0), Quat.LookRotation(heading));
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = VolumeSize;
        var wp = go.AddComponent<wayPointScript>();
        wp.speed = speed;
        wp.waypointNumber = number;
        return wp;
    }

    void Build()
    {
        int number = 0;
        foreach (var e in Edges)
        {
            var d = Dir(e);
            var a = NodePosition(e.From) + Right(d) * LaneOffset;
            var lane = new wayPointScript[Stations.Length];
            for (int k = 0; k < Stations.Length; k++)
                lane[k] = Waypoint($"wp_{e.From.X}_{e.From.Y}_{e.To.X}_{e.To.Y}_{k}", a + d * Stations[k], d, StationSpeeds[k], number++);
            for (int k = 0; k + 1 < lane.Length; k++) lane[k].nextTargets = new GameObject?[] { lane[k + 1].GameObject };
            Lanes[e] = lane;
        }
        // at each crossing: straight on, left, or right round the corner; never back
        foreach (var (e, lane) in Lanes)
        {
            var d = Dir(e);
            var next = new List<GameObject?>();
            foreach (var c in Neighbours(e.To))
            {
                if (c == e.From) continue;
                var outLane = Lanes[new Edge(e.To, c)];
                var o = Dir(new Edge(e.To, c));
                if (Vector3.Cross(d, o).Y > 0.5f)
                {
                    var node = NodePosition(e.To);
                    var corner = Waypoint($"wp_corner_{e.From.X}_{e.From.Y}_{e.To.X}_{e.To.Y}_{c.X}_{c.Y}", node + (o - d) * CornerInset, Vector3.Normalize(o + d), CornerSpeed, number++);
                    corner.nextTargets = new GameObject?[] { outLane[0].GameObject };
                    Corners.Add(corner);
                    next.Add(corner.GameObject);
                }
                else next.Add(outLane[0].GameObject);
            }
            lane[^1].nextTargets = next.ToArray();
        }
    }

    /// <summary>The lane waypoint at a station of a directed road.</summary>
    public wayPointScript At(int fromX, int fromY, int toX, int toY, int station)
        => Lanes[new Edge(new GridNode(fromX, fromY), new GridNode(toX, toY))][station];
}

/// <summary>A grid node.</summary>
public readonly record struct GridNode(int X, int Y);
