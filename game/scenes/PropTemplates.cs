/*
 * Supplies the blast effect that an explosive spot sets off. BuildExplosion assembles it on an
 * empty root object, and the same method is offered two ways under one name: through a catalog
 * entry made by Register, and through the Prefab in Explosion that the yard passes to its spots.
 * Prepare loads the models and sounds ahead of the build.
 */
using System.Numerics;
using Derby.Engine;
using Derby.Game.Content;

namespace Derby.Game.Scenes;

/// <summary>Templates of the interactive props: the explosion an explosive spot creates.</summary>
public static class PropTemplates
{
    public const string ExplosionName = "propExplosion";

    public static void Register(TemplateCatalog catalog) => catalog.Register(ExplosionName, BuildExplosion);

    /// <summary>The explosion as a template a scene setting can hold.</summary>
    public static Prefab Explosion { get; } = new(ExplosionName, BuildExplosion);

    /// <summary>
    /// The yard builder runs this inside Parallel.Invoke beside other preparation, so it may run on
    /// a worker thread and must not depend on their order. The sounds are read only to make their
    /// getters run; the values are dropped.
    /// </summary>
    public static void Prepare()
    {
        PropModels.Prepare();
        _ = CarSounds.Explosion;
        _ = PropSounds.Kick;
    }

    /// <summary>A fireball with sparks, thrown dirt and smoke, a flash, a bang and a scorch mark.</summary>
    public static void BuildExplosion(GameObject root)
    {
        var fire = root.CreateChild("fireball", new Vector3(0, 0.6f, 0));
        var ball = ParticleSystem.CreateExplosion(fire);
        // one dense burst as the copy appears
        ball.PlayOnAwake = true;
        ball.Duration = 0.12f;
        ball.EmissionRate = 1000f;
        ball.StartSize = 1.8f;
        ball.StartSpeed = 6f;

        var sparks = ParticleSystem.CreateSparks(root.CreateChild("sparks", new Vector3(0, 0.3f, 0)));
        sparks.StartSpeed = 12f;
        sparks.ConeAngle = 55f;

        // At 500 a second for 0.1 s this throws about 50 clods, under the cap of 80, and the end
        // colour's zero alpha fades them out.
        var dirt = root.CreateChild("dirt", new Vector3(0, 0.1f, 0)).Add(new ParticleSystem
        {
            PlayOnAwake = true, Looping = false, Duration = 0.1f, EmissionRate = 500f, StartLifetime = 1.3f, StartSpeed = 9f,
            SpeedVariation = 0.5f, StartSize = 0.3f, EndSizeScale = 0.6f, StartColor = new Color(0.36f, 0.27f, 0.18f, 0.95f),
            EndColor = new Color(0.45f, 0.36f, 0.26f, 0f), ConeAngle = 38f, Gravity = 1f, BlendMode = BlendMode.Transparent,
            ShapeRadius = 0.8f, MaxParticles = 80,
        });
        _ = dirt;

        var smoke = ParticleSystem.CreateSmoke(root.CreateChild("smoke", new Vector3(0, 0.8f, 0)));
        // Emission ends after 0.9 s, about 40 puffs at 45 a second, so smoke keeps rising after
        // the 0.12 s fireball burst.
        smoke.Looping = false;
        smoke.Duration = 0.9f;
        smoke.EmissionRate = 45f;
        smoke.StartSize = 1.3f;
        smoke.StartSpeed = 2.5f;
        smoke.ConeAngle = 40f;
        smoke.StartColor = new Color(0.2f, 0.19f, 0.18f, 0.7f);

        var light = root.CreateChild("flash", new Vector3(0, 1.5f, 0)).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.62f, 0.25f);
        light.Range = 16f;
        light.Intensity = 7f;

        var scorchGo = root.CreateChild("scorch", Vector3.Zero);
        // A fresh random yaw on each build keeps neighbouring scorch marks from looking identical.
        scorchGo.Transform.LocalRotation = Quat.Euler(0, Rng.Range(0f, 360f), 0);
        scorchGo.AddComponent<MeshFilter>().SharedMesh = PropModels.Scorch;
        var scorch = scorchGo.AddComponent<MeshRenderer>();
        scorch.SharedMaterial = PropModels.ScorchMaterial;
        scorch.CastShadows = false;

        var bang = root.AddComponent<AudioSource>();
        bang.Clip = CarSounds.Explosion;
        bang.PlayOnAwake = true;
        bang.SpatialBlend = 1f;
        bang.MinDistance = 8f;
        bang.MaxDistance = 160f;

        // last, so it finds the sound and particles already started when it has to silence them
        var blast = root.AddComponent<ExplosionBlast>();
        // The blast component gets direct references to these three parts, so each must exist
        // before this point.
        blast.flash = light;
        blast.sparks = sparks;
        blast.scorch = scorch;
    }
}
