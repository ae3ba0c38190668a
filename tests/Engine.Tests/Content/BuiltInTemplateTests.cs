/*
 * Puts a box collider, an animator and a particle system on one scene object, stores it as a
 * template in a bundle held in memory, and compares an instantiated copy with the values set. The
 * source object is destroyed before the bundle is opened, so the copy cannot lean on it.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Content;

/// <summary>The engine's own components keep their registered values through a template in a bundle.</summary>
public sealed class BuiltInTemplateTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    [Fact]
    public void CollidersAnimatorsAndParticleSystemsSurviveABundle()
    {
        var writer = new BundleWriter("fx");
        // The animator below uses the controller returned by the writer, so its reference leads to
        // an asset stored in the same bundle.
        AnimatorController controller = writer.AddAnimatorController(new AnimatorController("hero.controller",
            [new AnimatorClip("spin", 2f)], [new AnimatorState("still", ""), new AnimatorState("spinning", "spin")], "spinning"));
        var root = new SceneObject("Fx");
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(1, 2, 3);
        box.Size = new Vector3(4, 5, 6);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        animator.Speed = 0.5f;
        var particles = root.AddComponent<ParticleSystem>();
        particles.EmissionRate = 42f;
        particles.Lifetime = 3f;
        particles.SimulationSpeed = 1.5f;
        // With this off, the copy must stay stopped when Instantiate enables it, which the
        // IsPlaying check confirms.
        particles.PlayOnEnable = false;
        writer.AddTemplate("fx.tpl", root);
        EngineObject.DestroyImmediate(root);

        Bundle bundle = Bundle.OpenBytes(writer.ToBytes())!;
        SceneObject copy = bundle.Load<Template>("fx.tpl")!.Instantiate()!;

        var copyBox = copy.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(1, 2, 3), copyBox.Center);
        Assert.Equal(new Vector3(4, 5, 6), copyBox.Size);
        var copyAnimator = copy.GetComponent<Animator>()!;
        // Controllers are shared, not cloned: the copy refers to the same object the bundle
        // returns by name.
        Assert.Same(bundle.Load<AnimatorController>("hero.controller"), copyAnimator.Controller);
        Assert.Equal(0.5f, copyAnimator.Speed);
        // Its values were all in place before it went live, so it starts in the default state.
        Assert.Equal("spinning", copyAnimator.CurrentStateName);
        var copyParticles = copy.GetComponent<ParticleSystem>()!;
        Assert.Equal(42f, copyParticles.EmissionRate);
        Assert.Equal(3f, copyParticles.Lifetime);
        Assert.Equal(1.5f, copyParticles.SimulationSpeed);
        Assert.False(copyParticles.PlayOnEnable);
        Assert.False(copyParticles.IsPlaying);

        // The engine's own components resolve by short name, though this test registers none.
        foreach (string name in new[] { "BoxCollider", "Animator", "ParticleSystem" })
            Assert.True(ComponentTypes.TryResolve(name, out _), name);
        Assert.Empty(_world.Errors);
    }

    public void Dispose() => _world.Dispose();
}
