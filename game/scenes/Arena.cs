using Derby.Game.Content;

namespace Derby.Game.Scenes;

/// <summary>What sets one derby arena's layout apart from the others.</summary>
public enum ArenaKind { DustBowl, Stadium, FigureEight, Junkyard }

/// <summary>
/// One derby arena: its number in the menus, its scene, its name in each language, the painter of its
/// preview card (pixels of a 360 by 300 card, top row first), the layout its scene builder lays out and
/// the floor plan inside its walls where the cars belong (none: nothing keeps them in).
/// </summary>
public sealed record Arena(int Number, string SceneName, ArenaKind Kind, string[] Names, Action<TexturePainter> PaintPreview, Action<ArenaProps> Layout, PlayArea? Area = null)
{
    /// <summary>The track button's images.</summary>
    public GarageArt.ButtonImages Preview => GarageArt.Preview(SceneName, Number, PaintPreview);
}
