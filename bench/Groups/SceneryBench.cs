/*
 * Measures the drawing cost of fixed views by rendering the same still picture over and over. Run
 * opens one window for all scenes, loads each requested scene, freezes time and puts its own
 * camera in place of the scene's. For each view it moves that camera, lets frames settle, reads
 * the draw statistics once, then times a run of frames and passes the results to the report
 * callback. Views holds the camera placements, and its keys are the scene names that can be
 * requested.
 */
using System.Diagnostics;
using System.Numerics;
using Derby.Engine;

namespace Derby.Bench;

/// <summary>
/// What the scenery of the town and the arenas costs to draw, seen from fixed places with time stopped (so
/// each run draws the same picture): per view the median frame, the game thread's camera time, draws and
/// triangles (view and shadow map). DERBY_SCENERY_SCENES picks scenes (default the town and every arena),
/// DERBY_SCENERY_LEVEL the quality (3), DERBY_SCENERY_SHOTS a folder for a screenshot of each view.
/// </summary>
sealed class SceneryBench : BenchGroup
{
    public override string Name => "scenery";
    public override string Description => "the town and the arenas from fixed views, time stopped: frame ms, camera ms, draws, triangles and shadow triangles per view";

    /// <summary>Views per scene: where the camera stands and the point it looks at.</summary>
    static readonly Dictionary<string, (string name, Vector3 at, Vector3 look)[]> Views = new()
    {
        ["town"] = new[]
        {
            ("carpark", new Vector3(-30f, 3f, -16f), new Vector3(-30f, 1.5f, 20f)),
            ("street", new Vector3(-60f, 2.6f, -3f), new Vector3(40f, 1.5f, -2f)),
            ("crossing", new Vector3(2f, 2.6f, -8f), new Vector3(2f, 2f, 70f)),
            ("belt", new Vector3(78f, 2.6f, -60f), new Vector3(78f, 2f, 60f)),
            ("park", new Vector3(-12f, 2.4f, 12f), new Vector3(-40f, 2f, 40f)),
        },
        ["derbytrack1"] = new[] { ("wall", new Vector3(0f, 3f, -30f), new Vector3(0f, 1f, 10f)), ("across", new Vector3(-25f, 4f, 20f), new Vector3(20f, 0f, -20f)) },
        ["derbytrack2"] = new[] { ("wall", new Vector3(0f, 3f, -25f), new Vector3(0f, 1f, 10f)), ("across", new Vector3(-40f, 4f, 20f), new Vector3(30f, 0f, -20f)) },
        ["derbytrack3"] = new[] { ("wall", new Vector3(-24f, 3f, -20f), new Vector3(10f, 1f, 5f)), ("across", new Vector3(40f, 4f, 20f), new Vector3(-30f, 0f, -10f)) },
        ["derbytrack4"] = new[] { ("wall", new Vector3(0f, 3f, -30f), new Vector3(0f, 1f, 10f)), ("across", new Vector3(-30f, 4f, 30f), new Vector3(30f, 0f, -30f)) },
    };

    public override void Run(Action<string, double, string> report)
    {
        // Unset or empty selects the full list. Names are split at commas without trimming and
        // must match a key of Views exactly.
        var scenes = (Environment.GetEnvironmentVariable("DERBY_SCENERY_SCENES") is { Length: > 0 } s ? s : "town,derbytrack1,derbytrack2,derbytrack3,derbytrack4").Split(',');
        // Unset or unparsable text gives 3; a parsed number is passed on without a range check.
        int level = int.TryParse(Environment.GetEnvironmentVariable("DERBY_SCENERY_LEVEL"), out var l) ? l : 3;
        var shots = Environment.GetEnvironmentVariable("DERBY_SCENERY_SHOTS");
        if (!string.IsNullOrEmpty(shots)) Directory.CreateDirectory(shots);
        using var window = BenchWindow.Open(Name, 1);
        // Without a window the group ends here and reports nothing.
        if (window == null) return;
        var (world, host) = (window.World, window.Host);
        foreach (var scene in scenes)
        {
            if (!Views.TryGetValue(scene, out var views)) { Console.Error.WriteLine($"scenery: no views of '{scene}'"); continue; }
            window.LoadScene(scene, level, 60);
            // a camera of our own over the scene's, with time stopped: the same picture every run
            Time.TimeScale = 0f;
            // Must come before our camera is created, or this loop would disable that one too.
            foreach (var c in world.FindObjectsOfType<Camera>()) c.Enabled = false;
            var camGo = new GameObject("sceneryCamera");
            var cam = camGo.AddComponent<Camera>();
            cam.FieldOfView = 60f;
            cam.NearClipPlane = 0.3f;
            cam.FarClipPlane = 700f;
            cam.Depth = 50f;
            foreach (var (name, at, look) in views)
            {
                camGo.Transform.Position = at;
                camGo.Transform.Rotation = Quaternion.Normalize(Quat.LookRotation(look - at, Vector3.UnitY));
                // Twenty untimed frames after the move keep the first frames at a new place out of
                // the samples and let the statistics below describe this view.
                for (int i = 0; i < 20; i++) host.RunFrame();
                var stats = host.Stats;
                int draws = stats.DrawCalls, tris = stats.Triangles, shadowTris = stats.ShadowTriangles;
                var ms = new List<double>();
                double cams = 0;
                var sw = new Stopwatch();
                var total = Stopwatch.StartNew();
                // Stops at 200 samples or after 4 seconds, whichever comes first: at 50 ms a
                // frame, about 80 samples.
                while (ms.Count < 200 && total.Elapsed.TotalSeconds < 4)
                {
                    sw.Restart();
                    host.RunFrame();
                    ms.Add(sw.Elapsed.TotalMilliseconds);
                    cams += host.Timings.Cameras;
                }
                // View names become part of the metric key, as in scenery.town_carpark_frame_ms,
                // so renaming a view renames its results.
                string key = $"scenery.{scene}_{name}";
                report(key + "_frame_ms", Median(ms), "ms");
                // This is a mean, so a single slow frame shifts it, unlike the median above.
                report(key + "_camera_ms", cams / ms.Count, "ms");
                report(key + "_draws", draws, "draws");
                report(key + "_triangles", tris, "triangles");
                report(key + "_shadow_triangles", shadowTris, "triangles");
                // Taken after the timed loop, so saving the picture does not count in the samples.
                if (!string.IsNullOrEmpty(shots)) host.Screenshot(Path.Combine(shots, $"{scene}_{name}.png"));
                if (Environment.GetEnvironmentVariable("DERBY_SCENERY_LIST") == "1")
                {
                    var fwd = Vector3.Normalize(look - at);
                    // Keeps meshes whose bounds reach to within about a unit of the camera, or
                    // whose centre lies within roughly 53 degrees of the view direction (cosine
                    // above 0.6). A centre 10 ahead and 5 aside gives 0.89 and stays; 10 ahead and
                    // 20 aside gives 0.45 and drops out. The distance test runs first, so a zero
                    // length is never divided by.
                    var seen = world.Rendering.Renderers.OfType<MeshRenderer>().Where(r => r.IsVisibleToRenderer && r.Mesh != null)
                        .Where(r => { var d = r.Bounds.Center - at; float len = d.Length(); return len < r.Bounds.Extents.Length() + 1f || Vector3.Dot(d / len, fwd) > 0.6f; })
                        .GroupBy(r => r.Mesh!.Name).Select(g => (g.Key, n: g.Count(), subs: g.Sum(r => r.Mesh!.SubMeshCount))).OrderByDescending(x => x.subs);
                    // Each entry reads renderers/submeshes, largest submesh total first: 12
                    // renderers of a two-submesh mesh print as 12/24.
                    Console.Error.WriteLine($"  {scene} {name}: " + string.Join(", ", seen.Select(x => $"{x.Key} {x.n}/{x.subs}")));
                }
            }
            // Time runs again before the next scene loads.
            Time.TimeScale = 1f;
        }
    }
}
