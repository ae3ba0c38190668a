using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Registry;

/// <summary>A component the registry tests look for.</summary>
public sealed class Marker : Behaviour
{
}

/// <summary>
/// A fresh engine world with every registry the tests touch emptied before and after: the framework's
/// registries by the world's reset, the registry of the tests' own component type here.
/// </summary>
internal sealed class RegistryHelpers : IDisposable
{
    private readonly FrameworkWorld _world;

    public RegistryHelpers(FrameworkWorld world)
    {
        _world = world;
        ObjProcessor<Marker>.Clear();
    }
    public static int GoId(SceneObject go) => ObjProcessor<SceneObject>.RegistInstanceID(go);

    public static SceneObject Child(SceneObject parent, string name, string? tag = null)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        if (tag is not null) child.Tag = tag;
        return child;
    }

    public void Dispose()
    {
        ObjProcessor<Marker>.Clear();
    }
}
