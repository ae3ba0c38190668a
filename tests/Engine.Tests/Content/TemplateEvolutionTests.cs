/*
 * Checks that stored templates can be read after a component type has changed, and that a template
 * may contain a reference to itself. In the first test two classes are registered one after the
 * other under the same name, so data written from the one is read into the other, member by
 * member. The second builds its bundle by hand from a captured model.
 */
using Engine.Tests.World;

namespace Engine.Tests.Content;

/// <summary>Templates written by one version of a component type and read by the next.</summary>
public sealed class TemplateEvolutionTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    public sealed class OldShape : Behaviour
    {
        public int Count;
        public int Speed;
        public string? Label;
        public long Big;
        public float Ratio;
        public int[]? Steps;
        public int Renamed;
    }

    /// <summary>
    /// Shares most member names with OldShape but gives them other types, so a stored value must be
    /// converted or refused. Renamed has no counterpart here, and Kept has no stored value.
    /// </summary>
    public sealed class NewShape : Behaviour
    {
        public long Count;
        public float Speed;
        public int Label;
        public short Big;
        public int Ratio;
        public List<double>? Steps;
        public int Kept = 5;
    }

    [Fact]
    public void ValuesThatStillFitAreConvertedAndTheRestAreLeftOutWithAWarning()
    {
        ComponentTypes.Register<OldShape>("test.Shape");
        var root = new SceneObject("Root");
        // The values are picked to go both ways: 3, 7 and [1, 2] convert, while "seven" is no
        // number, 2.5 is not whole, and 1L << 40 is far above the 32767 a short can hold.
        var old = root.AddComponent<OldShape>();
        (old.Count, old.Speed, old.Label, old.Big, old.Ratio, old.Steps, old.Renamed) = (3, 7, "seven", 1L << 40, 2.5f, [1, 2], 9);
        var writer = new BundleWriter();
        writer.AddTemplate("shape", root);
        byte[] bytes = writer.ToBytes();
        // The bytes are complete before the registry is emptied, because writing needs OldShape
        // registered. The name "test.Shape" is then free for NewShape.
        ComponentTypes.ResetForTests();
        ComponentTypes.Register<NewShape>("test.Shape");

        var shape = Bundle.OpenBytes(bytes)!.Load<Template>("shape")!.Instantiate()!.GetComponent<NewShape>()!;

        Assert.Equal(3L, shape.Count);
        Assert.Equal(7f, shape.Speed);
        Assert.Equal([1.0, 2.0], shape.Steps!);
        // A refused value leaves the member at its default, and the rest of the component still
        // loads.
        Assert.Equal(0, shape.Label);
        Assert.Equal(0, shape.Big);
        Assert.Equal(0, shape.Ratio);
        // Nothing was stored for this member, so its initializer stands.
        Assert.Equal(5, shape.Kept);
        string[] warnings = _world.Logged.Where(l => l.Type == LogType.Warning).Select(l => l.Message).ToArray();
        // One warning each for Label, Big, Ratio and Renamed. Kept, which merely lacks a stored
        // value, causes none.
        Assert.Equal(4, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("Label") && w.Contains("String value was stored where a number belongs"));
        Assert.Contains(warnings, w => w.Contains("Big") && w.Contains("does not fit a Int16"));
        Assert.Contains(warnings, w => w.Contains("Ratio") && w.Contains("2.5 is not a whole number"));
        Assert.Contains(warnings, w => w.Contains("has no member Renamed"));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void ATemplateMayReferToItself()
    {
        // A spawner that makes more of its own kind: the template names itself.
        var root = new SceneObject("Spawner");
        root.AddComponent<Links>();
        // The template object has to exist before anything can refer to it, so the tree is
        // captured first and the reference is put into the model afterwards.
        TemplateModel model = TemplateModel.Capture(root, keepOutsideReferences: false, warnings: null);
        var self = new Template("spawner", model);
        ComponentRecord record = model.Nodes[0].Components[0];
        SavedMember spawn = record.Schema.Find("Spawn")!;
        // Replaces the component's record by a changed copy whose only stored value is Spawn,
        // pointing at the template itself.
        model.Nodes[0] = model.Nodes[0] with { Components = [record with { Values = [new MemberValue(spawn, self)] }] };
        // The callback gives the encoder an asset's name within the bundle; here only the template
        // itself has one.
        byte[] payload = TemplateCodec.Encode(model, "spawner", a => ReferenceEquals(a, self) ? "spawner" : null);
        Bundle bundle = Bundle.OpenBytes(RawBundle.Of(new RawAsset("spawner", BundleAssetKind.Template, payload)))!;

        var template = bundle.Load<Template>("spawner")!;
        Links links = template.Instantiate()!.GetComponent<Links>()!;
        // The reference leads back to the very object being loaded, not to a second copy of it.
        // The next line follows the link once more to show that copies made through it carry the
        // link too.
        Assert.Same(template, links.Spawn);
        Assert.NotNull(links.Spawn!.Instantiate()!.GetComponent<Links>()!.Spawn);
        Assert.Empty(_world.Errors);
    }

    public void Dispose() => _world.Dispose();
}
