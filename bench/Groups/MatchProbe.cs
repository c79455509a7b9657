using System.Numerics;
using Derby.Engine;
using Derby.Game;
using Derby.VehicleKit;

namespace Derby.Bench;

/// <summary>
/// Where the hit points of a derby go: a listener on every car hears the same contacts as <see cref="CarControl"/>
/// and books each damaging one by the place on the car it lands (nose, middle, tail), by who gave it, by the colliders
/// that touched, and by the touch between the two cars it belongs to (a touch lasts while any of their colliders do).
/// </summary>
static class MatchProbe
{
    public enum Place { Nose, Middle, Tail }

    public static Place PlaceOf(float z) => z > 1.2f ? Place.Nose : z < -1.2f ? Place.Tail : Place.Middle;

    /// <summary>Sums over many matches.</summary>
    public sealed class Tally
    {
        public int Matches, Wins;
        // hit points the player lost, and the damaging contact events, by the place on the player's car
        public readonly double[] PlayerLost = new double[3];
        public readonly int[] PlayerEvents = new int[3];
        // the same when only the first damaging event of each touch between two cars counted
        public readonly double[] PlayerLostFirstOnly = new double[3];
        // hit points the player took from opponents chasing it, and from opponents chasing someone else
        public double PlayerLostFromChasers, PlayerLostFromOthers;
        // hit points the opponents lost to the player by the place on the opponent's car, and to each other
        public readonly double[] BotsLostToPlayer = new double[3];
        public double BotsLostToBots;
        // hit points any car lost to a loose part (a bumper that came off still carries the cars' tag)
        public double LostToLooseParts;
        // hit points the player lost in touches in which the player's nose was the first to touch
        public double PlayerLostWhenNoseFirst;
        // touches between two cars (counted on each car) and the damaging events they held
        public int Touches, TouchEvents, DamagingTouches, DamagingEvents;
        public readonly Dictionary<int, int> EventsPerDamagingTouch = new();
        public readonly Dictionary<string, int> ColliderPairs = new();
        public readonly Dictionary<string, int> PlayerCollidersHit = new();
        // hit points the player lost by what its driver was doing (and the place on the car)
        public readonly Dictionary<string, double> PlayerLostByDoing = new();
        [NonSerialized] public Func<GameObject, string>? Doing;
        // share of the living opponents after the player, sampled every second
        public double ChasingPlayerSamples, ChasingPlayerSum;
        public double PlayerDiedAtSum; public int PlayerDeaths;

        public void Add(Tally o)
        {
            Matches += o.Matches; Wins += o.Wins;
            for (int i = 0; i < 3; i++)
            {
                PlayerLost[i] += o.PlayerLost[i]; PlayerEvents[i] += o.PlayerEvents[i];
                PlayerLostFirstOnly[i] += o.PlayerLostFirstOnly[i]; BotsLostToPlayer[i] += o.BotsLostToPlayer[i];
            }
            PlayerLostFromChasers += o.PlayerLostFromChasers; PlayerLostFromOthers += o.PlayerLostFromOthers;
            BotsLostToBots += o.BotsLostToBots; LostToLooseParts += o.LostToLooseParts; PlayerLostWhenNoseFirst += o.PlayerLostWhenNoseFirst;
            Touches += o.Touches; TouchEvents += o.TouchEvents; DamagingTouches += o.DamagingTouches; DamagingEvents += o.DamagingEvents;
            foreach (var (k, v) in o.EventsPerDamagingTouch) EventsPerDamagingTouch[k] = EventsPerDamagingTouch.GetValueOrDefault(k) + v;
            foreach (var (k, v) in o.ColliderPairs) ColliderPairs[k] = ColliderPairs.GetValueOrDefault(k) + v;
            foreach (var (k, v) in o.PlayerCollidersHit) PlayerCollidersHit[k] = PlayerCollidersHit.GetValueOrDefault(k) + v;
            foreach (var (k, v) in o.PlayerLostByDoing) PlayerLostByDoing[k] = PlayerLostByDoing.GetValueOrDefault(k) + v;
            ChasingPlayerSamples += o.ChasingPlayerSamples; ChasingPlayerSum += o.ChasingPlayerSum;
            PlayerDiedAtSum += o.PlayerDiedAtSum; PlayerDeaths += o.PlayerDeaths;
        }
    }

    /// <summary>Put on every car of a match; books its contacts into the match's tally.</summary>
    public sealed class Listener : Behaviour
    {
        public Tally tally = null!;
        public GameObject player = null!;
        [NonSerialized] CarControl? cc;
        [NonSerialized] float seenHp;
        sealed class Touch { public float Last; public int Events, Damaging; public bool NoseFirst; public double Lost; }
        [NonSerialized] readonly Dictionary<GameObject, Touch> touches = new();

        public override void Awake()
        {
            cc = GetComponent<CarControl>();
            seenHp = cc?.hitPoints ?? 0f;
        }

        public override void OnCollisionStay(Collision collision)
        {
            var other = collision.Collider?.Transform.Root.GameObject;
            if (other != null && touches.TryGetValue(other, out var t)) t.Last = Time.FixedTime;
        }

        public override void FixedUpdate()
        {
            float now = Time.FixedTime;
            if (cc != null) seenHp = cc.hitPoints;
            List<GameObject>? gone = null;
            foreach (var (other, t) in touches)
                if (now - t.Last > 0.1f) (gone ??= new()).Add(other);
            if (gone == null) return;
            foreach (var other in gone)
            {
                var t = touches[other];
                touches.Remove(other);
                Close(t);
            }
        }

        void Close(Touch t)
        {
            tally.Touches++;
            tally.TouchEvents += t.Events;
            if (t.Damaging == 0) return;
            tally.DamagingTouches++;
            tally.DamagingEvents += t.Damaging;
            tally.EventsPerDamagingTouch[t.Damaging] = tally.EventsPerDamagingTouch.GetValueOrDefault(t.Damaging) + 1;
            if (GameObject == player && t.NoseFirst) tally.PlayerLostWhenNoseFirst += t.Lost;
        }

        public override void OnCollisionEnter(Collision collision)
        {
            if (cc == null || collision.Collider == null) return;
            // this listener comes after the car's own handler: what it took is what this contact cost
            double taken = seenHp - cc.hitPoints;
            seenHp = cc.hitPoints;
            var otherRoot = collision.Collider.Transform.Root.GameObject;
            bool otherIsCar = collision.Collider.CompareTag("Player");
            float speed = collision.RelativeVelocity.Length();
            string mine = collision.ContactCount > 0 ? collision.GetContact(0).ThisCollider?.GameObject.Name ?? "?" : "-";
            if (!otherIsCar || otherRoot == GameObject) return;
            float now = Time.FixedTime;
            bool fresh = !touches.TryGetValue(otherRoot, out var touch);
            if (fresh) touches[otherRoot] = touch = new Touch();
            touch!.Last = now;
            touch.Events++;
            string key = mine + "|" + collision.Collider.GameObject.Name;
            tally.ColliderPairs[key] = tally.ColliderPairs.GetValueOrDefault(key) + 1;
            if (speed <= CarControl.DamageSpeed || !cc.isAlife || taken <= 0) return;
            double lost = taken;
            float z = cc.contPointCoord.Z;
            double byRule = 15f * MathF.Abs(z - 2f) * cc.damageFactor;
            var place = PlaceOf(z);
            if (otherRoot.GetComponent<CarControl>() == null) { tally.LostToLooseParts += lost; return; }
            bool firstDamaging = touch.Damaging == 0;
            if (firstDamaging) touch.NoseFirst = place == Place.Nose;
            touch.Damaging++;
            touch.Lost += lost;
            if (GameObject == player)
            {
                tally.PlayerLost[(int)place] += lost;
                tally.PlayerEvents[(int)place]++;
                if (firstDamaging) tally.PlayerLostFirstOnly[(int)place] += byRule;
                tally.PlayerCollidersHit[mine] = tally.PlayerCollidersHit.GetValueOrDefault(mine) + 1;
                string doing = (tally.Doing?.Invoke(otherRoot) ?? "driving") + "/" + place.ToString().ToLowerInvariant();
                tally.PlayerLostByDoing[doing] = tally.PlayerLostByDoing.GetValueOrDefault(doing) + lost;
                bool chaser = otherRoot.GetComponent<AiController>()?.ChaseTarget == Transform;
                if (chaser) tally.PlayerLostFromChasers += lost; else tally.PlayerLostFromOthers += lost;
            }
            else if (otherRoot == player) tally.BotsLostToPlayer[(int)place] += lost;
            else tally.BotsLostToBots += lost;
        }
    }

    /// <summary>Listens on every car of the match; returns a step to call once a second for the targeting sample.</summary>
    public static Action Attach(mainSceneScript ms, Tally tally)
    {
        var player = ms.currentVhicle!;
        foreach (var car in ms.sceneCars)
        {
            var l = car.AddComponent<Listener>();
            l.tally = tally;
            l.player = player;
        }
        return () =>
        {
            int living = 0, after = 0;
            foreach (var b in ms.bots)
            {
                if (b == null || b.GetComponent<CarControl>()?.isAlife != true) continue;
                living++;
                if (b.GetComponent<AiController>()?.ChaseTarget == player.Transform) after++;
            }
            if (living == 0) return;
            tally.ChasingPlayerSamples++;
            tally.ChasingPlayerSum += after / (double)living;
        };
    }

    public static void Print(string label, Tally t)
    {
        var w = Console.Error;
        string[] names = { "nose", "middle", "tail" };
        double lost = t.PlayerLost.Sum();
        w.WriteLine($"why {label}: {t.Matches} matches, {t.Wins} won; player died in {t.PlayerDeaths} at {(t.PlayerDeaths > 0 ? t.PlayerDiedAtSum / t.PlayerDeaths : 0):0.0} s on average");
        w.WriteLine($"why {label}: player lost {lost / t.Matches:0} hp a match: " + string.Join(", ", Enumerable.Range(0, 3).Select(i =>
            $"{names[i]} {t.PlayerLost[i] / t.Matches:0} ({t.PlayerEvents[i] / (double)t.Matches:0.0} events, {t.PlayerLostFirstOnly[i] / t.Matches:0} if one a touch)")));
        w.WriteLine($"why {label}: from opponents chasing it {t.PlayerLostFromChasers / Math.Max(1, lost):P0}, from others {t.PlayerLostFromOthers / Math.Max(1, lost):P0}; in touches its nose began {t.PlayerLostWhenNoseFirst / Math.Max(1, lost):P0}");
        double dealt = t.BotsLostToPlayer.Sum();
        w.WriteLine($"why {label}: opponents lost {dealt / t.Matches:0} hp a match to the player (" + string.Join(", ", Enumerable.Range(0, 3).Select(i => $"{names[i]} {t.BotsLostToPlayer[i] / t.Matches:0}")) + $"), {t.BotsLostToBots / t.Matches:0} to each other; every car to loose parts {t.LostToLooseParts / t.Matches:0}");
        w.WriteLine($"why {label}: touches {t.Touches}, {t.TouchEvents / (double)Math.Max(1, t.Touches):0.00} contact events each; damaging touches {t.DamagingTouches}, {t.DamagingEvents / (double)Math.Max(1, t.DamagingTouches):0.00} damaging events each: "
            + string.Join(" ", t.EventsPerDamagingTouch.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}x{kv.Value}")));
        w.WriteLine($"why {label}: opponents after the player {t.ChasingPlayerSum / Math.Max(1, t.ChasingPlayerSamples):P0} of the time (each)");
        w.WriteLine($"why {label}: player lost a match while: " + string.Join(", ", t.PlayerLostByDoing.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value / t.Matches:0}")));
        w.WriteLine($"why {label}: player's colliders hit: " + string.Join(", ", t.PlayerCollidersHit.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value}")));
        w.WriteLine($"why {label}: collider pairs (mine|other): " + string.Join(", ", t.ColliderPairs.OrderByDescending(kv => kv.Value).Take(14).Select(kv => $"{kv.Key} {kv.Value}")));
    }
}
