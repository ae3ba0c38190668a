using Engine.Objects;
using Engine.Platform;

namespace Engine.Content;

/// <summary>
/// A scene object tree kept as data: every object's name, active switch, tag, layer, local placement
/// and children in order, with its components and their carried values (see <see cref="SavedAttribute"/>),
/// references between objects of the tree included. <see cref="Templates.Instantiate(Template, Transform?)"/>
/// makes live copies of it. Component types are named through <see cref="ComponentTypes"/> only: a
/// template that names a type nobody registered does not load at all (an error says which type),
/// since a copy missing a component, and the references to it, would misbehave quietly.
/// </summary>
public sealed class Template : BundleAsset
{
    private TemplateModel? _model;

    internal Template(string name, TemplateModel model) : base(name)
    {
        _model = model;
    }

    /// <summary>A template whose tree is still being read; other templates of its bundle may already refer to it.</summary>
    internal Template(string name) : base(name)
    {
    }

    internal void Complete(TemplateModel model) => _model = model;

    /// <summary>How many scene objects one copy has.</summary>
    public int ObjectCount => _model?.Nodes.Length ?? 0;

    internal TemplateModel? Model => _model;

    /// <summary>A live copy, named after the template; see <see cref="Templates.Instantiate(Template, Transform?)"/>.</summary>
    public SceneObject? Instantiate(Transform? parent = null) => Templates.Instantiate(this, parent);

    internal override void MarkReleased()
    {
        base.MarkReleased();
        _model = null;
    }
}

/// <summary>
/// Makes live copies of templates and of live objects. A copy is deep: new objects with their own
/// components, the carried values copied (arrays and lists too), and references between objects
/// and components of the copied tree pointing into the copy. Assets (sprites, textures, materials,
/// other templates) are shared, not copied. Components are announced as for objects made in code:
/// created, then enabled when live, object by object in tree order, each seeing every value of the
/// whole copy already set. Main thread only.
/// </summary>
public static class Templates
{
    /// <summary>
    /// A copy of a template, named after the template, under parent (with the template's local
    /// placement) or a root of the active scene. Null, with an error logged, for a released template
    /// or when a component cannot be made.
    /// </summary>
    public static SceneObject? Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        TemplateModel? model = template.Model;
        if (model is null)
        {
            EngineLog.Error("Cannot instantiate the template " + template.Name + ": " +
                            (template.IsReleased ? "it has been released" : "it could not be loaded"));
            return null;
        }
        return model.Instantiate(template.Name, parent, "the template " + template.Name);
    }

    /// <summary>
    /// A copy of a live object and everything under it, with its name and local placement, under
    /// parent or a root of the active scene. References to objects outside the copied tree keep
    /// pointing at those objects.
    /// </summary>
    public static SceneObject? Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!EngineObject.IsAlive(original) || original.Dying)
        {
            EngineLog.Error("Cannot copy a destroyed object");
            return null;
        }
        TemplateModel model = TemplateModel.Capture(original, keepOutsideReferences: true, warnings: null);
        return model.Instantiate(original.Name, parent, "a copy of " + original.Name);
    }

    /// <summary>A copy of a component's object; gives the component in the copy that stands where the original stood.</summary>
    public static T? Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!EngineObject.IsAlive(original) || original.Dying)
        {
            EngineLog.Error("Cannot copy a destroyed component");
            return null;
        }
        SceneObject source = original.SceneObject;
        int position = source.ComponentList.IndexOf(original);
        SceneObject? copy = Instantiate(source, parent);
        if (copy is null) return null;
        if (original is Transform) return copy.Transform as T;
        // Components that are being destroyed are not copied, so count the live ones before it.
        int live = 0;
        for (int i = 1; i < position; i++)
        {
            Component c = source.ComponentList[i];
            if (!c.IsDestroyed && !c.Dying) live++;
        }
        return copy.ComponentList.Count > live + 1 ? copy.ComponentList[live + 1] as T : null;
    }
}
