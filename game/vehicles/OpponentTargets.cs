using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// Looks after the opponents' chase targets on the match object: an opponent sent after a wreck picks another
/// living opponent (the player only when none is left), and the difficulty decides how soon they turn on the
/// player (a grace at easy, a steady pull at hard).
/// </summary>
public class OpponentTargets : Behaviour
{
    /// <summary>Seconds between looks.</summary>
    public float interval = 0.5f;
    public Difficulty difficulty = Difficulty.Normal;

    [NonSerialized] mainSceneScript? match;
    [NonSerialized] float next;
    [NonSerialized] float turnTimer;

    public override void Awake()
    {
        match = GetComponent<mainSceneScript>();
        difficulty = Opponents.Current;
    }

    public override void FixedUpdate()
    {
        if (match == null || match.isMultiplayer != 0 || match.isCountingDown || match.sceneCars.Count < 2) return;
        float dt = Time.DeltaTime;
        next -= dt;
        turnTimer += dt;
        if (next > 0f) return;
        next = interval;
        var player = match.currentVhicle;
        bool grace = match.matchTime < difficulty.PlayerGrace;
        foreach (var bot in match.bots)
        {
            var ai = bot != null ? bot.GetComponent<AiController>() : null;
            var cc = bot != null ? bot.GetComponent<CarControl>() : null;
            if (ai == null || cc == null || !cc.isAlife) continue;
            var target = ai.ChaseTarget;
            bool onPlayer = player != null && target == player.Transform;
            if (Alive(target) && !(grace && onPlayer)) continue;
            // the draw that fell on a wreck goes to another living opponent, not to the player: the player keeps the
            // share of attention the draw gives it however many have died; with no other opponent left it is the player
            var pick = Pick(bot!, player) ?? Pick(bot!, null);
            if (pick != null || !Alive(target)) ai.ChaseTarget = pick;
        }
        if (difficulty.TurnOnPlayerEvery > 0f && turnTimer >= difficulty.TurnOnPlayerEvery && Alive(player?.Transform))
        {
            turnTimer = 0f;
            var others = match.bots.Where(b => b != null && b.GetComponent<CarControl>()?.isAlife == true && b.GetComponent<AiController>()?.ChaseTarget != player!.Transform).ToList();
            if (others.Count > 0) others[Rng.Range(0, others.Count)].GetComponent<AiController>()!.ChaseTarget = player!.Transform;
        }
    }

    static bool Alive(Transform? t) => t != null && t.IsAlive && t.GameObject.GetComponent<CarControl>() is { isAlife: true };

    /// <summary>A living car other than this one (and the excluded one), uniformly; null when none is left.</summary>
    Transform? Pick(GameObject self, GameObject? exclude)
    {
        var living = match!.sceneCars.Where(c => c != null && c != self && c != exclude && c.GetComponent<CarControl>()?.isAlife == true).ToList();
        return living.Count == 0 ? null : living[Rng.Range(0, living.Count)].Transform;
    }
}
