using System.Numerics;

namespace Derby.Engine;

public enum ParticleSimulationSpace { Local, World }

/// <summary>One live particle (positions in the system's simulation space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public float AngularVelocity;
    public float Seed;
    public readonly float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// CPU particles drawn as camera-facing sprites: emission over time and in bursts, a cone or sphere
/// shape, speed, size and colour over life, gravity and drag. Presets make fire, smoke, sparks and
/// explosions.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public bool PlayOnAwake = true;
    public bool Looping = true;
    /// <summary>Seconds of one cycle; a system that does not loop stops emitting after it.</summary>
    public float Duration = 5f;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;
    public float StartLifetime = 2f;
    /// <summary>Random spread of the lifetime, as a fraction (0.3 = ±30 %).</summary>
    public float LifetimeVariation = 0.25f;
    public float StartSpeed = 2f;
    public float SpeedVariation = 0.3f;
    public float StartSize = 0.5f;
    public float SizeVariation = 0.25f;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeScale = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    /// <summary>Multiple of the physics gravity.</summary>
    public float Gravity;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.World;
    public BlendMode BlendMode = BlendMode.Additive;
    public int MaxParticles = 500;
    /// <summary>Half-angle in degrees of the emission cone around the object's up; 180 = every direction.</summary>
    public float ConeAngle = 25f;
    /// <summary>Radius of the emitting sphere.</summary>
    public float ShapeRadius = 0.1f;
    /// <summary>Extra constant velocity (world space), e.g. wind.</summary>
    public Vector3 ConstantVelocity;
    public float RotationSpeed = 30f;
    /// <summary>Sprite image (null: a soft round spot).</summary>
    public Texture2D? Texture;
    /// <summary>Stretch sprites along their velocity (sparks).</summary>
    public float VelocityStretch;

    [NonSerialized] Particle[] particles = Array.Empty<Particle>();
    [NonSerialized] int count;
    [NonSerialized] bool playing;
    [NonSerialized] float emitAccumulator;
    [NonSerialized] float playTime;
    [NonSerialized] Random? random;
    [NonSerialized] bool autoStarted;

    public bool IsPlaying => playing;
    public bool HasParticlesOrPlaying => playing || count > 0;
    public int ParticleCount => count;
    /// <summary>The live particles (the renderer reads them).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    Random Rnd => random ??= new Random(InstanceId * 7919);

    public override void Awake()
    {
        autoStarted = true;
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        playing = true;
        playTime = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() { playing = false; emitAccumulator = 0; }

    public void Clear() { count = 0; }

    public void Pause() => playing = false;

    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) Spawn();
    }

    void Spawn()
    {
        int max = Math.Max(1, MaxParticles);
        if (particles.Length < Math.Min(max, Math.Max(16, count + 1)))
            Array.Resize(ref particles, Math.Min(max, Math.Max(16, particles.Length * 2)));
        if (count >= max) return;
        var r = Rnd;
        float Vary(float v, float f) => v * (1f + ((float)r.NextDouble() * 2f - 1f) * f);
        var dir = RandomDirection(r);
        var pos = RandomInSphere(r) * ShapeRadius;
        if (SimulationSpace == ParticleSimulationSpace.World && IsAttached)
        {
            var rot = Transform.Rotation;
            dir = Vector3.Transform(dir, rot);
            pos = Transform.Position + Vector3.Transform(pos, rot);
        }
        particles[count++] = new Particle
        {
            Position = pos,
            Velocity = dir * Vary(StartSpeed, SpeedVariation),
            Age = 0,
            Lifetime = Math.Max(0.02f, Vary(StartLifetime, LifetimeVariation)),
            Size = Math.Max(0.001f, Vary(StartSize, SizeVariation)),
            Rotation = (float)r.NextDouble() * 360f,
            AngularVelocity = ((float)r.NextDouble() * 2f - 1f) * RotationSpeed,
            Seed = (float)r.NextDouble(),
        };
    }

    Vector3 RandomDirection(Random r)
    {
        // around +Y inside the cone
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f);
        float z = 1f - (float)r.NextDouble() * (1f - cosMax);
        float phi = (float)r.NextDouble() * MathF.PI * 2f;
        float s = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(phi), z, s * MathF.Sin(phi));
    }

    static Vector3 RandomInSphere(Random r)
    {
        while (true)
        {
            var v = new Vector3((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles by dt seconds (emission included).</summary>
    public void Simulate(float dt)
    {
        if (!autoStarted && PlayOnAwake && !playing && count == 0) { autoStarted = true; Play(); }
        if (dt <= 0) return;
        if (playing)
        {
            playTime += dt;
            if (!Looping && playTime >= Duration) playing = false;
            else
            {
                emitAccumulator += EmissionRate * QualitySettings.ParticleDensity * dt;
                int n = (int)emitAccumulator;
                emitAccumulator -= n;
                for (int i = 0; i < n; i++) Spawn();
            }
        }
        var g = GameObject.World.PhysicsSettings.Gravity * Gravity;
        float damp = Math.Clamp(1f - Drag * dt, 0f, 1f);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * damp;
            p.Position += (p.Velocity + ConstantVelocity) * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
    }

    /// <summary>Colour of a particle at its age.</summary>
    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life01);

    /// <summary>Size of a particle at its age.</summary>
    public float SizeAt(in Particle p) => p.Size * (1f + (EndSizeScale - 1f) * p.Life01);

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPosition(in Particle p)
        => SimulationSpace == ParticleSimulationSpace.World ? p.Position : Vector3.Transform(p.Position, Transform.LocalToWorldMatrix);

    internal override void OnAttached() => GameObject.World.Rendering.ParticleSystems.Add(this);
    internal override void OnDetached() => GameObject.World.Rendering.ParticleSystems.Remove(this);

    // ----- presets -----

    static ParticleSystem AddTo(GameObject go, Action<ParticleSystem> setup)
    {
        var ps = new ParticleSystem();
        setup(ps);
        return go.Add(ps);
    }

    /// <summary>Flickering flames rising from the object.</summary>
    public static ParticleSystem CreateFire(GameObject go) => AddTo(go, p =>
    {
        p.EmissionRate = 40; p.StartLifetime = 0.8f; p.StartSpeed = 1.6f; p.StartSize = 0.55f; p.EndSizeScale = 0.3f;
        p.StartColor = new Color(1f, 0.75f, 0.25f, 0.9f); p.EndColor = new Color(0.9f, 0.15f, 0.02f, 0f);
        p.ConeAngle = 12; p.ShapeRadius = 0.35f; p.BlendMode = BlendMode.Additive; p.Gravity = -0.05f; p.MaxParticles = 120;
    });

    /// <summary>Grey smoke that grows and fades.</summary>
    public static ParticleSystem CreateSmoke(GameObject go) => AddTo(go, p =>
    {
        p.EmissionRate = 12; p.StartLifetime = 3f; p.StartSpeed = 1.2f; p.StartSize = 0.6f; p.EndSizeScale = 4f;
        p.StartColor = new Color(0.32f, 0.31f, 0.3f, 0.55f); p.EndColor = new Color(0.55f, 0.55f, 0.55f, 0f);
        p.ConeAngle = 15; p.ShapeRadius = 0.3f; p.BlendMode = BlendMode.Transparent; p.Drag = 0.3f; p.RotationSpeed = 20;
        p.MaxParticles = 80;
    });

    /// <summary>A shower of hot sparks that fall (a single burst of 30 unless looping is set).</summary>
    public static ParticleSystem CreateSparks(GameObject go) => AddTo(go, p =>
    {
        p.EmissionRate = 0; p.Looping = false; p.Duration = 0.1f; p.StartLifetime = 0.6f; p.StartSpeed = 7f; p.SpeedVariation = 0.5f;
        p.StartSize = 0.08f; p.EndSizeScale = 0.5f; p.StartColor = new Color(1f, 0.9f, 0.5f); p.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        p.ConeAngle = 70; p.Gravity = 1f; p.BlendMode = BlendMode.Additive; p.VelocityStretch = 0.06f; p.MaxParticles = 200;
        p.PlayOnAwake = false;
    });

    /// <summary>A fireball with smoke: one burst, then the system stops.</summary>
    public static ParticleSystem CreateExplosion(GameObject go) => AddTo(go, p =>
    {
        p.EmissionRate = 0; p.Looping = false; p.Duration = 0.2f; p.StartLifetime = 1.1f; p.StartSpeed = 5f; p.SpeedVariation = 0.6f;
        p.StartSize = 1.4f; p.EndSizeScale = 2.5f; p.StartColor = new Color(1f, 0.8f, 0.35f); p.EndColor = new Color(0.35f, 0.1f, 0.05f, 0f);
        p.ConeAngle = 180; p.ShapeRadius = 0.6f; p.Drag = 2.5f; p.BlendMode = BlendMode.Additive; p.MaxParticles = 150; p.PlayOnAwake = false;
    });

    /// <summary>Emits the burst of a preset made with PlayOnAwake off (sparks, explosion).</summary>
    public void Burst(int n)
    {
        Play();
        Emit(n);
    }
}
