/*
 * Measures the physics sphere cast against a sweep of every collider in a seeded random scene.
 * Setup creates the colliders in the engine and also keeps them in a list, which the brute-force
 * loop walks while the engine query searches its own scene. Both benchmarks cast the same rays
 * with the same radius and reach and return how many hit, so the two counts can be compared.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Values;

namespace Engine.Bench;

/// <summary>
/// 1,000 sphere casts of 100 m (radius 0.5) over 10,000 static boxes (turned) and spheres scattered in a
/// 1 km cube, through <see cref="Engine.Physics.Physics.SphereCast"/>, against brute force: the same exact
/// per-collider sweep over every collider. Target: at most 0.05 times brute force, 0 bytes per cast.
/// </summary>
[MemoryDiagnoser]
public class SphereCastBench
{
    public const int Colliders = 10_000;
    public const int Casts = 1_000;

    private readonly List<Collider> _colliders = new();
    private Ray[] _rays = Array.Empty<Ray>();

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.ResetForTests();
        EngineLog.Enabled = false;
        var random = new Random(71);
        // Draws three numbers from the shared generator, so adding or reordering any draw in Setup
        // changes every later collider and ray.
        Vector3 Anywhere() => new(random.NextSingle() * 1000f, random.NextSingle() * 1000f, random.NextSingle() * 1000f);
        for (int i = 0; i < Colliders; i++)
        {
            var so = new SceneObject("c" + i);
            so.Transform.Position = Anywhere();
            if (i % 2 == 0)
            {
                so.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle() * 6f, 0f);
                so.AddComponent<BoxCollider>().Size = new Vector3(1f + random.NextSingle() * 4f);
                _colliders.Add(so.GetComponent<BoxCollider>()!);
            }
            else
            {
                var sphere = so.AddComponent<SphereCollider>();
                sphere.Radius = 0.5f + random.NextSingle() * 2f;
                _colliders.Add(sphere);
            }
        }
        _rays = new Ray[Casts];
        for (int i = 0; i < Casts; i++)
            _rays[i] = new Ray(Anywhere(), new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.ResetForTests();

    [Benchmark(Baseline = true)]
    public int BruteForce()
    {
        int hits = 0;
        foreach (Ray ray in _rays)
        {
            // Starts at the cast's reach and shrinks to the nearest hit so far. With hits at 40,
            // 70 and 25 it goes 40, 40, 25; the loop goes on after a hit because a later collider
            // may be nearer.
            float best = 100f;
            bool any = false;
            for (int c = 0; c < _colliders.Count; c++)
                if (_colliders[c].SweepSphere(ray, 0.5f, out float d, out _, out _) && d <= best)
                {
                    best = d;
                    any = true;
                }
            if (any) hits++;
        }
        return hits;
    }

    [Benchmark]
    public int SphereCast()
    {
        int hits = 0;
        // Radius and reach repeat the literals in BruteForce; change them together or the ratio
        // compares different casts.
        foreach (Ray ray in _rays)
            if (Engine.Physics.Physics.SphereCast(ray, 0.5f, out _, 100f, ~0)) hits++;
        return hits;
    }
}
