using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// Copies of an 11-object tree (a root and ten children, each with a component of eight values and
/// a reference to the root's component): made from a template read from a bundle, and copied from
/// the live tree, against the same tree built by hand in code. The ratio is what the generic copy
/// costs over hand-written construction; each variant destroys its copy again.
/// </summary>
[MemoryDiagnoser]
public class InstantiateBench
{
    private const int Children = 10;

    private Template _template = null!;
    private SceneObject _live = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.ResetForTests();
        Bundles.ResetForTests();
        EngineLog.Enabled = false;
        ComponentTypes.Register<BenchPart>("bench.Part");
        _live = BuildByHand();
        var writer = new BundleWriter("bench");
        writer.AddTemplate("tree", _live);
        Bundle bundle = Bundle.OpenBytes(writer.ToBytes())!;
        _template = bundle.Load<Template>("tree")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Bundles.ResetForTests();
        ComponentTypes.ResetForTests();
        EngineRuntime.ResetForTests();
    }

    [Benchmark(Baseline = true)]
    public void ByHand() => EngineObject.DestroyImmediate(BuildByHand());

    [Benchmark]
    public void FromTemplate() => EngineObject.DestroyImmediate(_template.Instantiate());

    [Benchmark]
    public void CopyOfLiveTree() => EngineObject.DestroyImmediate(Templates.Instantiate(_live));

    private static SceneObject BuildByHand()
    {
        var root = new SceneObject("root");
        var head = root.AddComponent<BenchPart>();
        head.Speed = 1f;
        for (int i = 0; i < Children; i++)
        {
            var child = new SceneObject("child");
            child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            child.Transform.LocalPosition = new Vector3(i, 0, 0);
            var part = child.AddComponent<BenchPart>();
            part.Count = i;
            part.Speed = 2.5f;
            part.Label = "part";
            part.Offset = new Vector3(1, 2, 3);
            part.Tint = Color.Red;
            part.Visible = true;
            part.Weights = [1f, 2f, 3f];
            part.Head = head;
        }
        return root;
    }
}

public sealed class BenchPart : Behaviour
{
    public int Count;
    public float Speed;
    public string? Label;
    public Vector3 Offset;
    public Color Tint;
    public bool Visible;
    public float[]? Weights;
    public BenchPart? Head;
}
