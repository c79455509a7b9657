using System.Numerics;

namespace Derby.Game.Scenes;

/// <summary>
/// Where the cars of an arena may be: the floor plan inside its walls as discs and boxes on the ground
/// (a point inside any of them is inside), and the ground's height. Cars found outside are put back.
/// </summary>
public sealed record PlayArea(PlayArea.Disc[] Discs, PlayArea.Rect[] Rects, float FloorY = 0f)
{
    /// <summary>A round part of the floor plan, centre on the ground (x, z) and radius.</summary>
    public readonly record struct Disc(Vector2 Centre, float Radius);

    /// <summary>A rectangular part of the floor plan, centre on the ground (x, z) and half sizes.</summary>
    public readonly record struct Rect(Vector2 Centre, Vector2 Half);

    /// <summary>How far below the floor a car counts as fallen through it.</summary>
    public const float FallDepth = 4f;

    /// <summary>How far above the floor the play area reaches (a car higher up has been thrown out).</summary>
    public const float Ceiling = 40f;

    public static PlayArea Round(float radius) => new(new[] { new Disc(Vector2.Zero, radius) }, Array.Empty<Rect>());

    public static PlayArea Box(float halfX, float halfZ) => new(Array.Empty<Disc>(), new[] { new Rect(Vector2.Zero, new Vector2(halfX, halfZ)) });

    public static PlayArea Discs2(Disc a, Disc b) => new(new[] { a, b }, Array.Empty<Rect>());

    /// <summary>Whether a point lies inside the floor plan, at least <paramref name="margin"/> from its edge, between the fall depth and the ceiling.</summary>
    public bool Contains(Vector3 p, float margin = 0f)
    {
        if (!float.IsFinite(p.X + p.Y + p.Z)) return false;
        if (p.Y < FloorY - FallDepth || p.Y > FloorY + Ceiling) return false;
        return ContainsFlat(new Vector2(p.X, p.Z), margin);
    }

    public bool ContainsFlat(Vector2 q, float margin = 0f)
    {
        foreach (var d in Discs)
            if (Vector2.Distance(q, d.Centre) <= d.Radius - margin) return true;
        foreach (var r in Rects)
        {
            var o = Vector2.Abs(q - r.Centre);
            if (o.X <= r.Half.X - margin && o.Y <= r.Half.Y - margin) return true;
        }
        return false;
    }
}
