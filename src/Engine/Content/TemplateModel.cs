using System.Collections;
using System.Numerics;
using Engine.Anim;
using Engine.Loop;
using Engine.Objects;
using Engine.Platform;
using Engine.UI;

namespace Engine.Content;

/// <summary>
/// An object tree as data: the nodes in depth-first order (each after its parent, children in order),
/// each with its components and their carried values. Made from a live tree (for a copy or for a
/// bundle) or read from a bundle, and turned back into live objects by <see cref="Instantiate"/>.
/// </summary>
internal sealed class TemplateModel
{
    /// <summary>How deep a tree may nest; bounds the recursion of everything that walks a hierarchy.</summary>
    public const int MaxDepth = 1000;

    public TemplateModel(TemplateNode[] nodes)
    {
        Nodes = nodes;
    }

    public TemplateNode[] Nodes { get; }

    // ---- from a live tree -------------------------------------------------------------------

    /// <summary>
    /// Captures a live tree. References to objects outside it are kept as they are when
    /// keepOutsideReferences (a copy in the same process), or dropped with a note in warnings (a bundle,
    /// which can only name objects of its own tree).
    /// </summary>
    public static TemplateModel Capture(SceneObject root, bool keepOutsideReferences, List<string>? warnings) =>
        Capture([root], keepOutsideReferences, warnings);

    /// <summary>
    /// Captures several trees as one model (a scene's roots, in order): each root is a node without a
    /// parent, and references from one tree into another are kept as references inside the model.
    /// </summary>
    public static TemplateModel Capture(IReadOnlyList<SceneObject> roots, bool keepOutsideReferences, List<string>? warnings)
    {
        if (roots.Count == 0) throw new ArgumentException("at least one root is needed", nameof(roots));
        foreach (SceneObject root in roots)
            if (!EngineObject.IsAlive(root) || root.Dying)
                throw new ArgumentException("cannot copy a destroyed object", nameof(roots));

        var objects = new List<SceneObject>();
        var parents = new List<int>();
        var stack = new Stack<(SceneObject Obj, int Parent, int Depth)>();
        for (int r = roots.Count - 1; r >= 0; r--) stack.Push((roots[r], -1, 0));
        while (stack.Count > 0)
        {
            var (obj, parent, depth) = stack.Pop();
            if (depth >= MaxDepth) throw new InvalidOperationException("the tree under " + obj.Name + " is deeper than " + MaxDepth);
            int index = objects.Count;
            objects.Add(obj);
            parents.Add(parent);
            Transform t = obj.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                SceneObject child = t.GetChild(i).SceneObject;
                if (child.IsDestroyed || child.Dying) continue;
                stack.Push((child, index, depth + 1));
            }
        }

        // Where each object and component of the tree sits: components by (node, position), where
        // position 0 is the transform and the carried components follow from 1.
        var objectIndex = new Dictionary<SceneObject, int>(objects.Count, ReferenceEqualityComparer.Instance);
        var componentIndex = new Dictionary<Component, (int Node, int Slot)>(ReferenceEqualityComparer.Instance);
        var carried = new List<Component>[objects.Count];
        for (int n = 0; n < objects.Count; n++)
        {
            SceneObject obj = objects[n];
            objectIndex[obj] = n;
            componentIndex[obj.Transform] = (n, 0);
            var list = new List<Component>();
            foreach (Component c in obj.ComponentList)
            {
                if (c is Transform || c.IsDestroyed || c.Dying) continue;
                list.Add(c);
                componentIndex[c] = (n, list.Count);
            }
            carried[n] = list;
        }

        object? Reference(object? value, SavedMember member, Component owner)
        {
            if (value is not EngineObject target || !EngineObject.IsAlive(target)) return null;
            if (target is SceneObject so && objectIndex.TryGetValue(so, out int node)) return new LocalRef(node, LocalRef.ObjectSlot);
            if (target is Component c && componentIndex.TryGetValue(c, out var at)) return new LocalRef(at.Node, at.Slot);
            if (keepOutsideReferences) return new ExternalRef(target);
            warnings?.Add("the " + member.Name + " of " + owner.GetType().Name + " on " + owner.Name +
                          " refers to " + target.Name + ", which is not part of the tree; it is left empty");
            return null;
        }

        var nodes = new TemplateNode[objects.Count];
        for (int n = 0; n < objects.Count; n++)
        {
            SceneObject obj = objects[n];
            Transform t = obj.Transform;
            var records = new ComponentRecord[carried[n].Count];
            for (int k = 0; k < records.Length; k++)
            {
                Component c = carried[n][k];
                ComponentSchema schema = ComponentSchema.For(c.GetType());
                var values = new MemberValue[schema.Members.Length];
                // A root canvas's rectangle is placed over the screen: its own values are the ones kept.
                AuthoredRect? authored = c is RectTransform && obj.GetComponent<Canvas>() is { } canvas ? canvas.Authored : null;
                for (int m = 0; m < values.Length; m++)
                {
                    SavedMember member = schema.Members[m];
                    object? raw = authored?.ValueOf(member.Name) ?? member.Get(c);
                    object? captured;
                    if (raw is null) captured = null;
                    else if (!member.HoldsObjects) captured = member.Collection == CollectionKind.None ? member.CopyValue(raw) : member.CopyValues(raw);
                    else if (member.Collection == CollectionKind.None)
                        captured = member.Kind == ElementKind.Asset ? raw : Reference(raw, member, c);
                    else
                    {
                        var source = (IList)raw;
                        var items = new object?[source.Count];
                        for (int i = 0; i < items.Length; i++)
                            items[i] = member.Kind == ElementKind.Asset ? source[i] : Reference(source[i], member, c);
                        captured = new RefList(items);
                    }
                    values[m] = new MemberValue(member, captured);
                }
                records[k] = new ComponentRecord(schema, c is not Behaviour b || b.Enabled, values);
            }
            nodes[n] = new TemplateNode(parents[n], obj.Name, obj.ActiveSelf, obj.Tag, obj.Layer,
                t.LocalPosition, t.LocalRotation, t.LocalScale, records);
        }
        return new TemplateModel(nodes);
    }

    // ---- to a live tree ---------------------------------------------------------------------

    /// <summary>
    /// Builds the tree as new live objects, the root under parent (or a root of the active scene)
    /// with its recorded local placement. Every component exists, with its values set and its
    /// references pointing into the new tree, before the first one gets its created notice; then the
    /// notices run object by object in tree order, as for objects made in code. Null, with an error
    /// logged, when a component cannot be made.
    /// </summary>
    public SceneObject? Instantiate(string rootName, Transform? parent, string what)
    {
        if (parent is not null && (!EngineObject.IsAlive(parent) || parent.SceneObject.Dying))
        {
            EngineLog.Error("Cannot instantiate " + what + " under a destroyed parent");
            return null;
        }
        return Build(rootName, parent, null, what)?[0];
    }

    /// <summary>
    /// Builds every tree of the model as roots of a scene, in order, with the notices as for
    /// <see cref="Instantiate"/>; gives the roots, or null (error logged, nothing left) when a
    /// component cannot be made.
    /// </summary>
    public List<SceneObject>? InstantiateRoots(Scene scene, string what)
    {
        SceneObject[]? objects = Build(null, null, scene, what);
        if (objects is null) return null;
        var roots = new List<SceneObject>();
        for (int n = 0; n < objects.Length; n++)
            if (Nodes[n].Parent < 0) roots.Add(objects[n]);
        return roots;
    }

    private SceneObject[]? Build(string? rootName, Transform? parent, Scene? scene, string what)
    {
        int count = Nodes.Length;
        var objects = new SceneObject[count];
        var components = new Component[count][];
        int built = 0;
        try
        {
            // New objects join the active scene; the scene's own objects are made there directly.
            using (scene is null ? default : Scenes.CreateIn(scene))
            {
                for (int n = 0; n < count; n++)
                {
                    TemplateNode node = Nodes[n];
                    var obj = new SceneObject(n == 0 && rootName is not null ? rootName : node.Name);
                    objects[n] = obj;
                    built = n + 1;
                    obj.Tag = node.Tag;
                    obj.Layer = node.Layer;
                    Transform? under = node.Parent < 0 ? parent : objects[node.Parent].Transform;
                    if (under is not null) obj.Transform.SetParent(under, keepWorldPlacement: false);
                    obj.Transform.LocalPosition = node.Position;
                    obj.Transform.LocalRotation = node.Rotation;
                    obj.Transform.LocalScale = node.Scale;
                    if (!node.Active) obj.SetActive(false);
                }
            }
            for (int n = 0; n < count; n++)
            {
                TemplateNode node = Nodes[n];
                var slots = new Component[node.Components.Length + 1];
                slots[0] = objects[n].Transform;
                components[n] = slots;
                for (int k = 0; k < node.Components.Length; k++)
                {
                    ComponentRecord record = node.Components[k];
                    // Added to the object's list now, announced below once every value is in place.
                    Component c = Component.Construct(objects[n], record.Schema.Type);
                    objects[n].ComponentList.Add(c);
                    slots[k + 1] = c;
                    if (!record.Enabled && c is Behaviour b) b.Enabled = false;
                }
            }
        }
        catch (Exception ex)
        {
            Abandon(objects, components, built);
            EngineLog.Error("Cannot instantiate " + what + ": " + ex.GetType().Name + ": " + ex.Message);
            return null;
        }

        object? Resolve(object? value) => value switch
        {
            LocalRef r => r.Slot == LocalRef.ObjectSlot ? objects[r.Node] : components[r.Node][r.Slot],
            ExternalRef e => EngineObject.IsAlive(e.Target) ? e.Target : null,
            _ => value,
        };

        for (int n = 0; n < count; n++)
        {
            ComponentRecord[] records = Nodes[n].Components;
            for (int k = 0; k < records.Length; k++)
            {
                Component c = components[n][k + 1];
                foreach (MemberValue mv in records[k].Values)
                {
                    SavedMember member = mv.Member;
                    object? value = mv.Value;
                    try
                    {
                        if (value is RefList list)
                        {
                            IList made = member.NewCollection(list.Items.Length);
                            for (int i = 0; i < list.Items.Length; i++)
                            {
                                if (member.Collection == CollectionKind.Array) made[i] = Resolve(list.Items[i]);
                                else made.Add(Resolve(list.Items[i]));
                            }
                            value = made;
                        }
                        else if (value is not null && !member.HoldsObjects && member.Collection != CollectionKind.None)
                        {
                            value = member.CopyValues(value);
                        }
                        else if (value is AnimationCurve curve)
                        {
                            value = curve.Clone();
                        }
                        else if (value is not null && member.Kind == ElementKind.Settings)
                        {
                            value = SettingsTypes.Clone(value);
                        }
                        else
                        {
                            value = Resolve(value);
                        }
                        if (value is null && member.MemberType.IsValueType) continue;
                        member.Set(c, value);
                    }
                    catch (Exception ex)
                    {
                        // A property setter that refuses the value: the member keeps its default.
                        EngineLog.Warning("Instantiating " + what + ": " + member.Name + " of " + c.GetType().Name +
                                          " on " + c.Name + " not set: " + ex.Message);
                    }
                }
            }
        }

        for (int n = 0; n < count; n++)
        {
            Component[] slots = components[n];
            for (int k = 1; k < slots.Length; k++)
            {
                Component c = slots[k];
                if (c.IsDestroyed || c.Dying || objects[n].IsDestroyed || objects[n].Dying) continue;
                if (c is Behaviour b) FrameLoop.Register(b);
                c.InvokeCreated();
                c.Ready = true;
                if (c is Behaviour behaviour) behaviour.SyncEnabled();
            }
        }
        return objects;
    }

    /// <summary>Takes down a half-built tree: components that were never announced go without notices.</summary>
    private void Abandon(SceneObject[] objects, Component[][] components, int built)
    {
        for (int n = 0; n < built; n++)
        {
            Component[]? slots = components[n];
            if (slots is null) continue;
            for (int k = 1; k < slots.Length; k++)
            {
                if (slots[k] is not { } c) continue;
                objects[n].ComponentList.Remove(c);
                c.MarkDestroyed();
            }
        }
        // Roots last to first, so that every tree built so far goes.
        for (int n = built - 1; n >= 0; n--)
            if (Nodes[n].Parent < 0 && EngineObject.IsAlive(objects[n])) EngineObject.DestroyImmediate(objects[n]);
    }
}

internal sealed record TemplateNode(
    int Parent, string Name, bool Active, string Tag, int Layer,
    Vector3 Position, Quaternion Rotation, Vector3 Scale, ComponentRecord[] Components);

internal sealed record ComponentRecord(ComponentSchema Schema, bool Enabled, MemberValue[] Values);

internal readonly record struct MemberValue(SavedMember Member, object? Value);

/// <summary>An object or component of the same tree: the node, and the component's position (-1: the object itself, 0: its transform).</summary>
internal sealed record LocalRef(int Node, int Slot)
{
    public const int ObjectSlot = -1;
}

/// <summary>An object outside a copied tree, kept as it is.</summary>
internal sealed record ExternalRef(EngineObject Target);

/// <summary>The elements of an array or list of references or assets, before they are resolved for one copy.</summary>
internal sealed record RefList(object?[] Items);
