/*
 * Gives registry tests a clean start by emptying the static registries in the constructor and
 * again in Dispose, since entries left there would be seen by the next test. The helpers build
 * small object trees and register objects to get their ids.
 */
using Engine;

namespace Ostmere.Tests.Registry;

/// <summary>A component the registry tests look for.</summary>
public sealed class Marker : Behaviour
{
}

/// <summary>A fresh engine world with every registry the tests touch emptied before and after.</summary>
public abstract class RegistryTestBase : FrameworkTestBase
{
    protected RegistryTestBase() => ClearRegistries();

    protected static int GoId(SceneObject go) => ObjProcessor<SceneObject>.RegistInstanceID(go);

    protected static SceneObject Child(SceneObject parent, string name, string? tag = null)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        // Without a tag argument the child keeps the tag a new object has.
        if (tag is not null) child.Tag = tag;
        return child;
    }

    private static void ClearRegistries()
    {
        ObjProcessor<SceneObject>.Clear();
        ObjProcessor<Transform>.Clear();
        ObjProcessor<Camera>.Clear();
        ObjProcessor<Renderer>.Clear();
        ObjProcessor<Marker>.Clear();
        HostObjProcessor.ResetForTests();
        StringProcessor.ResetForTests();
    }

    public override void Dispose()
    {
        // Clears before the base class takes the world down.
        ClearRegistries();
        base.Dispose();
    }
}
