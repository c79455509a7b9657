using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;
using Derby.Game.Scenes;

namespace Derby.Game;

/// <summary>A bright arrow bobbing over the player's car for the first seconds of a match, so the player knows which car is theirs.</summary>
public class PlayerMarker : Behaviour
{
    public Transform? car;
    /// <summary>Seconds of scaled time the arrow shows (the countdown and a little after).</summary>
    public float lifeTime = 6f;
    public float height = 2.5f;

    [NonSerialized] float age;

    /// <summary>Puts an arrow over a car.</summary>
    public static PlayerMarker Put(GameObject car)
    {
        var go = new GameObject("playerMarker");
        go.AddComponent<MeshFilter>().SharedMesh = ArrowMesh;
        var mr = go.AddComponent<MeshRenderer>();
        mr.SharedMaterial = new Material(ShaderKind.Unlit) { Color = new Color(1f, 0.82f, 0.15f) };
        mr.CastShadows = false;
        var m = go.AddComponent<PlayerMarker>();
        m.car = car.Transform;
        m.height = CarTemplates.RoofTop(car) + 1.4f;
        m.Place();
        return m;
    }

    public override void LateUpdate()
    {
        age += Time.DeltaTime;
        if (car == null || !car.IsAlive || age > lifeTime)
        {
            Destroy(GameObject);
            return;
        }
        Place();
    }

    void Place()
    {
        if (car == null) return;
        float bob = MathF.Sin(age * 5f) * 0.2f;
        Transform.SetPositionAndRotation(car.Position + new Vector3(0, height + bob, 0), Quat.Euler(0, age * 120f, 0));
    }

    static Mesh? arrow;

    /// <summary>A four-sided arrow pointing down: a square shaft over a pyramid head, tip at the origin.</summary>
    public static Mesh ArrowMesh
    {
        get
        {
            if (arrow != null) return arrow;
            var b = new MeshBuilder();
            b.Box(0, new Vector3(0, 1.05f, 0), new Vector3(0.3f, 0.7f, 0.3f));
            var tip = new Vector3(0, 0, 0);
            var c = new[] { new Vector3(-0.5f, 0.7f, -0.5f), new Vector3(0.5f, 0.7f, -0.5f), new Vector3(0.5f, 0.7f, 0.5f), new Vector3(-0.5f, 0.7f, 0.5f) };
            for (int i = 0; i < 4; i++)
            {
                var a = c[i]; var d = c[(i + 1) % 4];
                var n = Vector3.Normalize(Vector3.Cross(d - a, tip - a));
                if (Vector3.Dot(n, (a + d) * 0.5f) < 0f) n = -n;
                int ia = b.Vertex(a, n, Vector2.Zero), id = b.Vertex(d, n, Vector2.UnitX), it = b.Vertex(tip, n, new Vector2(0.5f, 1f));
                b.Triangle(0, ia, id, it);
                b.Triangle(0, ia, it, id); // both windings: the head reads from any side
            }
            int t0 = b.Vertex(c[0], Vector3.UnitY, Vector2.Zero), t1 = b.Vertex(c[1], Vector3.UnitY, Vector2.Zero), t2 = b.Vertex(c[2], Vector3.UnitY, Vector2.Zero), t3 = b.Vertex(c[3], Vector3.UnitY, Vector2.Zero);
            b.Quad(0, t0, t1, t2, t3);
            b.Quad(0, t0, t3, t2, t1);
            return arrow = b.ToMesh("playerMarker");
        }
    }
}
