using Engine;

namespace Ostmere.Tests.Registry;

/// <summary>A component the registry tests look for.</summary>
public sealed class Marker : Behaviour
{
}

/// <summary>
/// A fresh engine world with every registry the tests touch emptied before and after: the framework's
/// registries by the base's reset, the registry of the tests' own component type here.
/// </summary>
public abstract class RegistryTestBase : FrameworkTestBase
{
    protected RegistryTestBase() => ObjProcessor<Marker>.Clear();

    protected static int GoId(SceneObject go) => ObjProcessor<SceneObject>.RegistInstanceID(go);

    protected static SceneObject Child(SceneObject parent, string name, string? tag = null)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        if (tag is not null) child.Tag = tag;
        return child;
    }

    public override void Dispose()
    {
        ObjProcessor<Marker>.Clear();
        base.Dispose();
    }
}
