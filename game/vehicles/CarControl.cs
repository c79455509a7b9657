using System.Numerics;
using Derby.Engine;
using Derby.VehicleKit;

namespace Derby.Game;

/// <summary>
/// What makes a car a derby car: hit points taken by contacts with other cars, death with fire, smoke
/// and thrown wheels, breakable parts on very hard contacts, opponents' retargeting, the floating health
/// bar and the dashboard needles, and a simple waypoint follower.
/// </summary>
public class CarControl : Behaviour
{
    /// <summary>Contacts faster than this (units per second) cost hit points.</summary>
    public const float DamageSpeed = 3f;
    /// <summary>Contacts faster than this break the breakable parts.</summary>
    public const float ShatterSpeed = 25f;

    public int carIndex;
    public bool human;
    public GameObject? camera;
    public float directBrake;
    public bool randomTargets = true;
    public List<GameObject> target = new();
    public int currentWaypoint;
    /// <summary>Where the last steering car's waypoint lay in its own frame (shared by the world's cars, as it always was).</summary>
    public static Vector3 RelativeWaypointPosition
    {
        get => World.Current.Service<Waypoint>().relative;
        set => World.Current.Service<Waypoint>().relative = value;
    }

    sealed class Waypoint { public Vector3 relative; }
    public Vector3 contPointCoord;
    public float hitPoints = 100f;
    public bool isAlife = true;
    public GameObject? fire;
    public GameObject? smoke;
    public GameObject? fivePoints;
    [NonSerialized] int gameMode;
    public GameObject? carHealth;
    /// <summary>How far above the car's origin its floating bar hangs (over the tallest roof part).</summary>
    public float barHeight = 1f;
    /// <summary>How much a hit from another car counts against this car's hit points (the player's, by difficulty).</summary>
    public float damageFactor = 1f;
    public GameObject? mainSceneObject;
    public GameObject[] shatteredParts = Array.Empty<GameObject>();
    public GameObject? rpmArrow;
    public GameObject? speedArrow;
    [NonSerialized] CarController? kit;

    /// <summary>Value of the progress key "gameMode" read at creation.</summary>
    public int GameMode => gameMode;

    public CarController? Kit => kit ??= GetComponent<CarController>();

    public override void Awake()
    {
        Screen.SleepTimeout = 0;
        camera = GameObject.Find("Camera");
        mainSceneObject = GameObject.Find("mainSceneObject");
        fivePoints = GameObject.Find("5points");
        if (fivePoints != null) fivePoints.SetActive(false);
        gameMode = Prefs.GetInt(StoreKeys.GameMode);
        kit = GetComponent<CarController>();
    }

    public override void FixedUpdate()
    {
        ifAlife();
        if (!randomTargets) WaypointStep();
        else if (!isAlife && Kit != null)
        {
            // a dead car stops and answers neither the player nor the AI
            kit!.HandbrakeInput = 1f;
            kit.CanControl = false;
        }
        if (human && Kit != null)
        {
            if (rpmArrow != null) rpmArrow.Transform.LocalRotation = Quat.Euler(50f - kit!.EngineRpm / 30f, -90f, 0f);
            if (speedArrow != null)
            {
                float top = kit!.MaxSpeed;
                float ratio = top > 0f ? kit.Speed / top : 0f;
                speedArrow.Transform.LocalRotation = Quat.Euler(50f - 220f * ratio, -90f, 0f);
            }
        }
    }

    /// <summary>The health check: the first time hit points are seen below 0 the car dies.</summary>
    public void ifAlife()
    {
        if (hitPoints < 0f && isAlife)
        {
            if (!human && mainSceneObject != null)
            {
                var match = mainSceneObject.GetComponent<mainSceneScript>();
                if (match != null) match.place--;
            }
            DeathExplosion();
            Show(fire);
            Show(smoke);
            hitPoints = -1f;
            isAlife = false;
        }
        else if (hitPoints < 200f)
        {
            Show(smoke);
        }
    }

    static void Show(GameObject? effect)
    {
        if (effect != null && !effect.ActiveSelf) effect.SetActive(true);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        var other = collision.Collider;
        bool otherIsCar = other != null && other.CompareTag("Player");
        // our cars are built of several colliders (body shells, cabin, bumper), so one ram makes a contact for
        // each pair of them that meets: the car counts as one collider, and only the first of them is the contact
        if (otherIsCar && !BeginTouch(other!)) return;
        if (speed > DamageSpeed)
        {
            if (collision.ContactCount > 0)
                contPointCoord = Transform.InverseTransformPoint(collision.GetContact(0).Point);
            // a wreck has nothing left to lose
            if (otherIsCar && isAlife) hitPoints -= 15f * MathF.Abs(contPointCoord.Z - 2f) * damageFactor;
        }
        if (speed > ShatterSpeed)
        {
            foreach (var part in shatteredParts)
            {
                if (part == null) continue;
                part.GetComponent<ShatterPart>()?.Shatter();
            }
        }
        if (otherIsCar) SetTarget();
    }

    public override void OnCollisionExit(Collision collision)
    {
        var other = collision.Collider;
        if (other == null || !touching.TryGetValue(other, out int pairs)) return;
        if (pairs > 1) touching[other] = pairs - 1;
        else touching.Remove(other);
    }

    // the other cars' colliders touching ours, each with the number of our colliders it touches
    [NonSerialized] readonly Dictionary<Collider, int> touching = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] readonly List<Collider> gone = new();

    /// <summary>Books a collider of another car as touching ours; true when it is the first of that car to touch (a new contact).</summary>
    bool BeginTouch(Collider other)
    {
        var car = other.Transform.Root;
        bool first = true;
        foreach (var (c, _) in touching)
        {
            // a collider taken out of the world without a parting word no longer touches
            if (c == null || !c.GameObject.ActiveInHierarchy) { gone.Add(c!); continue; }
            if (c.Transform.Root == car) first = false;
        }
        foreach (var c in gone) touching.Remove(c);
        gone.Clear();
        touching[other] = touching.GetValueOrDefault(other) + 1;
        return first;
    }

    /// <summary>Throws every wheel off: collider off, the visible wheel loose with a body of its own.</summary>
    public void DeathExplosion()
    {
        if (Kit == null) return;
        foreach (var wheel in kit!.Wheels)
        {
            if (wheel.Collider != null) wheel.Collider.GameObject.SetActive(false);
            var model = wheel.Model;
            if (model == null) continue;
            model.SetParent(null, true);
            if (model.GameObject.GetComponent<Rigidbody>() != null) continue; // already thrown
            var body = model.GameObject.AddComponent<Rigidbody>();
            body.Mass = 20f;
            body.Interpolation = RigidbodyInterpolation.Interpolate;
            var sphere = model.GameObject.AddComponent<SphereCollider>();
            sphere.Radius = 0.3f;
        }
    }

    /// <summary>Gives an opponent a new car to chase from the match's car list.</summary>
    public void SetTarget()
    {
        if (human || mainSceneObject == null) return;
        var match = mainSceneObject.GetComponent<mainSceneScript>();
        var ai = GetComponent<AiController>();
        // an online room has no car list and no AI: nothing to retarget
        if (match == null || ai == null || match.sceneCars.Count == 0) return;
        var cars = match.sceneCars;
        int i = Rng.Range(0, cars.Count);
        if (cars[i] == GameObject) i = 0;
        var chosen = cars[i];
        if (chosen != null) ai.ChaseTarget = chosen.Transform;
    }

    public override void Update()
    {
        if (carHealth == null) return;
        var bar = carHealth.Transform;
        var p = Transform.Position;
        bar.Position = new Vector3(p.X, p.Y + barHeight, p.Z);
        if (camera != null) bar.LookAt(camera.Transform);
        bar.LocalScale = new Vector3(Math.Clamp(hitPoints, 0f, 1000f) / 1000f, 0.1f, 0.1f);
        var rend = carHealth.GetComponent<Renderer>();
        if (rend != null)
        {
            // a wreck shows no bar
            rend.Enabled = isAlife;
            if (hitPoints < 500f) rend.Material!.Color = Color.Yellow;
            if (hitPoints < 200f) rend.Material!.Color = Color.Red;
        }
    }

    void WaypointStep()
    {
        if (target.Count == 0) return;
        if (currentWaypoint < 0 || currentWaypoint >= target.Count) currentWaypoint = 0;
        var wp = target[currentWaypoint];
        if (wp == null) return;
        var pos = wp.Transform.Position;
        var me = Transform.Position;
        RelativeWaypointPosition = Transform.InverseTransformPoint(new Vector3(pos.X, me.Y, pos.Z));
        float dist = RelativeWaypointPosition.Length();
        if (!human && Kit != null)
        {
            float steer = dist > 0f ? RelativeWaypointPosition.X / dist : 0f;
            kit!.SteerInput = steer;
            kit.ThrottleInput = MathF.Abs(steer) < 1f ? 1f : 0f;
        }
        if (dist < 1f)
        {
            currentWaypoint++;
            if (currentWaypoint >= target.Count) currentWaypoint = 0;
        }
    }
}
