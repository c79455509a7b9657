using System.Numerics;
using Derby.Engine;

namespace Derby.VehicleKit;

// Skid marks and tyre smoke while a tyre slides.
public sealed partial class CarController
{
    /// <summary>Lay skid marks on the ground while a tyre slides.</summary>
    public bool Skidmarks { get; set; } = true;
    /// <summary>Puff tyre smoke while a tyre slides.</summary>
    public bool TyreSmoke { get; set; } = true;
    /// <summary>Sideways slip at which a tyre starts to mark the ground.</summary>
    public float SkidSidewaysSlip { get; set; } = 0.3f;
    /// <summary>Forward slip (spin or lock) at which a tyre starts to mark the ground.</summary>
    public float SkidForwardSlip { get; set; } = 0.5f;
    public float SkidmarkWidth { get; set; } = 0.28f;
    /// <summary>Skid-mark objects a car keeps at most; the oldest go first.</summary>
    public int MaxSkidmarks { get; set; } = 60;
    /// <summary>Smoke puffs per second from one fully sliding tyre.</summary>
    public float SmokeRate { get; set; } = 28f;

    /// <summary>
    /// Called with every new skid-mark object of this car (the game adds its lifetime component here).
    /// When neither this nor <see cref="DefaultSkidmarkCreated"/> is set, marks fade out after 20 s.
    /// </summary>
    public Action<GameObject>? SkidmarkCreated { get; set; }

    /// <summary>The skid-mark hook of the current world's cars that have none of their own.</summary>
    public static Action<GameObject>? DefaultSkidmarkCreated
    {
        get => World.Current.Service<SkidmarkHook>().created;
        set => World.Current.Service<SkidmarkHook>().created = value;
    }

    sealed class SkidmarkHook { public Action<GameObject>? created; }

    /// <summary>How hard each wheel slid in the last step (1 = at the marking threshold).</summary>
    public float WheelSlip(int index) => index >= 0 && index < Wheels.Count ? Wheels[index].slip : 0f;

    /// <summary>The tyre-smoke particles of this car (null until the car woke up or with smoke off).</summary>
    public ParticleSystem? Smoke => smoke;

    [NonSerialized] ParticleSystem? smoke;
    [NonSerialized] float smokeBudget;
    [NonSerialized] Queue<GameObject>? marks;

    void AwakeEffects()
    {
        if (!TyreSmoke) return;
        var go = new GameObject("tyreSmoke");
        go.Transform.SetParent(Transform, false);
        var p = new ParticleSystem
        {
            EmissionRate = 0f, StartLifetime = 1.8f, LifetimeVariation = 0.3f, StartSpeed = 0.9f, StartSize = 0.45f, EndSizeScale = 5f,
            StartColor = new Color(0.86f, 0.85f, 0.83f, 0.45f), EndColor = new Color(0.92f, 0.92f, 0.92f, 0f),
            ConeAngle = 45f, ShapeRadius = 0.15f, BlendMode = BlendMode.Transparent, Drag = 1.2f, Gravity = -0.03f,
            RotationSpeed = 40f, MaxParticles = 160, SimulationSpace = ParticleSimulationSpace.World, PlayOnAwake = true,
        };
        smoke = go.Add(p);
    }

    void FixedUpdateEffects(float dt)
    {
        var list = WheelList;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            w.slip = 0f;
            if (!w.IsOn || !w.Collider.GetGroundHit(out var hit)) { w.skid = null; continue; }
            float side = SkidSidewaysSlip > 0f ? MathF.Abs(hit.SidewaysSlip) / SkidSidewaysSlip : 0f;
            float fwd = SkidForwardSlip > 0f ? MathF.Abs(hit.ForwardSlip) / SkidForwardSlip : 0f;
            float slip = MathF.Max(side, fwd);
            if (!float.IsFinite(slip)) slip = 0f;
            w.slip = slip;
            bool sliding = slip >= 1f && speedKmh > 4f;
            if (!sliding) { w.skid = null; continue; }
            float intensity = Mathf.Clamp01(0.35f + (slip - 1f) * 0.8f);
            if (Skidmarks) LayMark(w, hit, intensity);
            if (smoke is not null && smoke.Alive())
            {
                smokeBudget += SmokeRate * intensity * dt;
                int n = (int)smokeBudget;
                if (n > 0)
                {
                    smokeBudget -= n;
                    smoke.Transform.Position = hit.Point + hit.Normal * 0.15f;
                    smoke.Emit(n);
                }
            }
        }
    }

    void LayMark(CarWheel w, in WheelHit hit, float intensity)
    {
        var dir = Rigid is { } body ? body.GetPointVelocity(hit.Point) : hit.ForwardDir;
        if (w.skid is { } trail && trail.Object.IsAlive && trail.Extend(hit.Point, hit.Normal, dir, intensity)) return;
        // a full strip hands over to a new one that starts where it ended, so the mark stays unbroken
        var start = w.skid is { } old && old.Object.IsAlive ? old.LastPoint : hit.Point;
        var next = SkidTrail.Begin(start, hit.Normal, dir, SkidmarkWidth, intensity);
        if (start != hit.Point) next.Extend(hit.Point, hit.Normal, dir, intensity);
        w.skid = next;
        var hook = SkidmarkCreated ?? DefaultSkidmarkCreated;
        if (hook is not null)
        {
            try { hook(next.Object); }
            catch (Exception e) { Log.Error($"skid-mark hook of {Name} failed: {e.Message}"); }
        }
        else next.Object.AddComponent<SkidmarkLifetime>();
        marks ??= new Queue<GameObject>();
        marks.Enqueue(next.Object);
        while (marks.Count > Math.Max(1, MaxSkidmarks))
        {
            var oldest = marks.Dequeue();
            if (oldest.IsAlive) Destroy(oldest);
        }
    }

    void EndSkids()
    {
        foreach (var w in WheelList) { w.skid = null; w.slip = 0f; }
    }
}

static class ComponentExtensions
{
    /// <summary>Still on a live object (ParticleSystem hides the usual liveness test behind its own IsAlive).</summary>
    public static bool Alive(this Component c) => ((EngineObject)c).IsAlive;
}
