using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// How hard the opponents of a match are: their driving skill (<see cref="AiProfile.WithSkill"/>), how hard
/// their hits on the player count, and how soon they turn on the player. Normal is the game's own driving.
/// </summary>
public sealed record Difficulty(int Level, string[] Names, float Skill, float HitFactor, float PlayerGrace, float TurnOnPlayerEvery)
{
    /// <summary>Progress-store key (int): 0 easy, 1 normal, 2 hard.</summary>
    public const string StoreKey = StoreKeys.Difficulty;

    /// <summary>Opponents drive gentler, their hits on the player count little more than half, and for the first 20 s they leave the player alone.</summary>
    public static Difficulty Easy { get; } = new(0, new[] { "Easy", "Легко" }, 0.8f, 0.55f, 20f, 0f);

    /// <summary>The opponents as they always drove.</summary>
    public static Difficulty Normal { get; } = new(1, new[] { "Normal", "Нормально" }, 1f, 1f, 0f, 0f);

    /// <summary>Sharper driving, harder hits, and every 10 s one opponent that chases someone else turns on the player.</summary>
    public static Difficulty Hard { get; } = new(2, new[] { "Hard", "Сложно" }, 1.25f, 1.4f, 0f, 10f);

    public static IReadOnlyList<Difficulty> All { get; } = new[] { Easy, Normal, Hard };

    /// <summary>The difficulty a stored level stands for; anything else is normal.</summary>
    public static Difficulty Of(int level) => level >= 0 && level < All.Count ? All[level] : Normal;

    /// <summary>How the opponents drive at this difficulty (normal is exactly <see cref="AiProfile.Default"/>).</summary>
    public AiProfile Profile => Skill == 1f ? AiProfile.Default : AiProfile.Default.WithSkill(Skill);
}
