/*
 * Builds live engine objects from JSON text, for a template with one root or a scene with several.
 * Each public entry point parses the text, makes one private instance for that source and walks
 * the tree: an object first, then its components and their members, then its children. Member
 * values are converted by the member's declared type through reflection; references to objects
 * become pending steps that run only after the whole tree exists. The instance holds the walk's
 * shared state: the path index, the pending steps, the current JSON position and the current
 * owner. A failure destroys the objects made so far and passes the exception on.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Turns a template source (JSON) into the live object tree that the bundle writer captures.
/// <code>
/// {
///   "name": "Spinner",                  // the root's name; the file's name when left out
///   "position": [0, 0, 0], "rotation": [0, 0, 45], "scale": [1, 1, 1],   // local; rotation in degrees
///   "active": true, "tag": "Untagged", "layer": 0,
///   "components": [ { "type": "SpriteRenderer", "Sprite": "ring", "Color": "#FFCC33" } ],
///   "children": [ { "name": "Pool" } ]
/// }
/// </code>
/// A component's other keys set its public properties and fields by name. Values: numbers, booleans,
/// texts, enum member names, [x, y(, z(, w))] for vectors and quaternions, [x, y, w, h] for rectangles,
/// [r, g, b(, a)] or "#RRGGBB(AA)" for colours,
/// { "keys": [[time, value(, in, out(, mode))], ...], "preWrap": "Clamp", "postWrap": "Loop" } for curves, and the name of an asset of the same bundle for
/// textures, sprites and other assets. An object or component member takes a reference to an object
/// of the same tree (of any root of a scene) as { "object": "Root/Child" }: the object itself, or its
/// component of the member's type; or as a text, the path of names below the component's own object
/// ("Viewport/Content"). A list or array member takes a JSON array of such values. A member of a
/// registered settings type takes a JSON object of its fields by name: { "flowPow": 2, "flowTex": "light" }.
/// Unknown keys are errors, so a misspelt name never goes unseen.
/// <para>A scene source is { "name": "Town", "roots": [ object, ... ] }: the scene's name (the file's
/// name when left out) and its root objects in order, each written as a template's root.</para>
/// </summary>
internal sealed class TemplateSource
{
    /// <summary>
    /// Sources are written by hand, so comments and a comma after the last item are accepted;
    /// strict JSON parsing would refuse both.
    /// </summary>
    private static readonly JsonDocumentOptions s_jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The permitted keys of an object node. A key added to MakeObject must be listed here too, or
    /// the check at its start refuses it before it is read.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys =
        ["name", "position", "rotation", "scale", "active", "tag", "layer", "components", "children"];

    private static readonly HashSet<string> s_sceneKeys = ["name", "roots"];

    private readonly string _file;
    /// <summary>
    /// Looked up by the exact name given in the source when a member's type is neither a plain
    /// value, an object reference, a registered settings type nor a collection.
    /// </summary>
    private readonly IReadOnlyDictionary<string, object> _assets;
    // Objects by their path of names from their root; a path two objects share is ambiguous (null).
    private readonly Dictionary<string, SceneObject?> _byPath = new(StringComparer.Ordinal);
    // References are set once every object exists, so they may point forwards.
    private readonly List<Action> _references = new();
    /// <summary>
    /// Where in the JSON the walk stands, used only to word errors. It is a single mutable field,
    /// so code that descends into a node sets it before anything that may fail, and a pending step
    /// puts its own saved position back before it resolves.
    /// </summary>
    private string _json = "$";
    // The object whose component's members are being read: path references start there.
    private SceneObject? _owner;

    /// <summary>
    /// One instance serves one source: the path index and the pending references would mix if two
    /// sources shared it.
    /// </summary>
    private TemplateSource(string file, IReadOnlyDictionary<string, object> assets)
    {
        _file = file;
        _assets = assets;
    }

    /// <summary>
    /// The object tree of a template source. <paramref name="assets"/> are the assets of the bundle by
    /// name, for the references the components make. The caller destroys the tree when it is captured.
    /// </summary>
    public static SceneObject Build(string file, string json, string defaultName, IReadOnlyDictionary<string, object> assets)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, s_jsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentBuildException(file + ": not valid JSON: " + e.Message, e);
        }
        // The elements walked below belong to the document, so it stays open until the references
        // are set. The finished objects hold converted values and no JSON elements.
        using (document)
        {
            var source = new TemplateSource(file, assets);
            // Receives each object as soon as it is created, children included, so the handler
            // below can destroy a half-built tree.
            var made = new List<SceneObject>();
            try
            {
                SceneObject root = source.MakeObject(document.RootElement, defaultName, parent: null, "", "$", made);
                // Must follow MakeObject: only now are the path index and the objects' hierarchy
                // complete, so a reference may name an object written later in the source.
                source.SetReferences();
                return root;
            }
            catch
            {
                foreach (SceneObject o in made) EngineObject.DestroyImmediate(o);
                throw;
            }
        }
    }

    /// <summary>
    /// The scene name and root objects of a scene source; the caller destroys the roots when they are
    /// captured. References may cross from one root's tree into another's.
    /// </summary>
    public static (string SceneName, List<SceneObject> Roots) BuildScene(string file, string json, string defaultName,
        IReadOnlyDictionary<string, object> assets)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, s_jsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentBuildException(file + ": not valid JSON: " + e.Message, e);
        }
        using (document)
        {
            var source = new TemplateSource(file, assets);
            JsonElement top = document.RootElement;
            if (top.ValueKind != JsonValueKind.Object) throw source.Fail("", "a scene source must be a JSON object");
            // All keys are checked before any object is made, so a misspelt "roots" is reported as
            // an unknown key and not as a missing array.
            foreach (JsonProperty p in top.EnumerateObject())
            {
                source._json = "$." + p.Name;
                if (!s_sceneKeys.Contains(p.Name)) throw source.Fail("", "unknown key \"" + p.Name + "\"");
            }
            source._json = "$.name";
            string name = top.TryGetProperty("name", out JsonElement n) ? source.Text(n, "") : defaultName;
            source._json = "$.roots";
            if (!top.TryGetProperty("roots", out JsonElement rootList) || rootList.ValueKind != JsonValueKind.Array)
                throw source.Fail("", "a scene needs \"roots\", an array of objects");
            if (rootList.GetArrayLength() == 0) throw source.Fail("", "a scene needs at least one root object");
            var made = new List<SceneObject>();
            // Only the roots go to the caller, in source order, while the list above also takes
            // their descendants for the clean-up.
            var roots = new List<SceneObject>();
            try
            {
                int i = 0;
                foreach (JsonElement root in rootList.EnumerateArray())
                {
                    // The default name carries the index in the array, counting named roots as
                    // well: an unnamed root after one named "Town" becomes "Object1".
                    roots.Add(source.MakeObject(root, "Object" + i, parent: null, "", "$.roots[" + i + "]", made));
                    i++;
                }
                // Called once after the last root, not per root, which is what lets a member in
                // the first tree refer to an object in the third.
                source.SetReferences();
                return (name, roots);
            }
            catch
            {
                foreach (SceneObject o in made)
                    if (EngineObject.IsAlive(o)) EngineObject.DestroyImmediate(o);
                throw;
            }
        }
    }

    private void SetReferences()
    {
        // Runs in the order the references were read. Every plain value of every component is
        // therefore already assigned when the first reference setter is called.
        foreach (Action set in _references) set();
    }

    /// <summary>
    /// Makes one object and, by recursion, everything below it. Two paths are carried along: "path"
    /// is the parent's path of names, empty for a root, which references use and messages show;
    /// "json" is the node's place in the source, such as "$.children[0]", which only messages show.
    /// </summary>
    private SceneObject MakeObject(JsonElement node, string defaultName, Transform? parent, string path, string json, List<SceneObject> made)
    {
        _json = json;
        if (node.ValueKind != JsonValueKind.Object) throw Fail(path, "an object must be a JSON object");
        // Checked before the object is created, so an unknown key costs no clean-up for this node.
        foreach (JsonProperty p in node.EnumerateObject())
        {
            _json = json + "." + p.Name;
            if (!s_objectKeys.Contains(p.Name)) throw Fail(path, "unknown key \"" + p.Name + "\"");
        }

        _json = json + ".name";
        string name = node.TryGetProperty("name", out JsonElement n) ? Text(n, path + "name") : defaultName;
        string here = path.Length == 0 ? name : path + "/" + name;
        var obj = new SceneObject(name);
        // Registered before any further key is read: a bad position or component below throws, and
        // the object must be in the list by then to be destroyed.
        made.Add(obj);
        // A second object with the same path replaces the entry by null, and a third leaves it
        // null, since the key is still present. Duplicate names are thus allowed in the tree and
        // fail only when a reference uses the shared path.
        _byPath[here] = _byPath.ContainsKey(here) ? null : obj;
        _json = json;
        // The parent is set before the placement is read, so position, rotation and scale are
        // applied as local values under the final parent.
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPlacement: false);

        _json = json + ".position";
        if (node.TryGetProperty("position", out JsonElement position)) obj.Transform.LocalPosition = Vector3Of(position, here);
        _json = json + ".rotation";
        if (node.TryGetProperty("rotation", out JsonElement rotation)) obj.Transform.LocalEulerAngles = Vector3Of(rotation, here);
        _json = json + ".scale";
        if (node.TryGetProperty("scale", out JsonElement scale)) obj.Transform.LocalScale = Vector3Of(scale, here);
        _json = json + ".tag";
        if (node.TryGetProperty("tag", out JsonElement tag)) obj.Tag = Text(tag, here);
        _json = json + ".layer";
        if (node.TryGetProperty("layer", out JsonElement layer))
        {
            int value = Int(layer, here);
            // The range is checked here so that the message names the object and the JSON
            // position.
            if (value is < 0 or > 31) throw Fail(here, "layer " + value + " is not between 0 and 31");
            obj.Layer = value;
        }

        if (node.TryGetProperty("components", out JsonElement components))
        {
            _json = json + ".components";
            if (components.ValueKind != JsonValueKind.Array) throw Fail(here, "\"components\" must be an array");
            int k = 0;
            // Components are added in the order listed, and before the children, so the owner
            // field still means this object while its members are read.
            foreach (JsonElement component in components.EnumerateArray()) AddComponent(obj, component, here, json + ".components[" + k++ + "]");
        }
        if (node.TryGetProperty("children", out JsonElement children))
        {
            _json = json + ".children";
            if (children.ValueKind != JsonValueKind.Array) throw Fail(here, "\"children\" must be an array");
            int i = 0;
            foreach (JsonElement child in children.EnumerateArray())
            {
                // The child gets this object's full path as its prefix: "Pool" under the root
                // "Spinner" is indexed as "Spinner/Pool".
                MakeObject(child, "Object" + i, obj.Transform, here, json + ".children[" + i + "]", made);
                i++;
            }
        }
        // Last, so that components of an inactive object are made as they would be in the game.
        _json = json + ".active";
        if (node.TryGetProperty("active", out JsonElement active)) obj.SetActive(Bool(active, here));
        return obj;
    }

    /// <summary>
    /// Adds one component and sets its members in the order of the JSON keys. That order matters
    /// where one property setter depends on another, except for references, which all come after
    /// the whole tree is built.
    /// </summary>
    private void AddComponent(SceneObject obj, JsonElement node, string path, string json)
    {
        _json = json;
        if (node.ValueKind != JsonValueKind.Object) throw Fail(path, "a component must be a JSON object");
        if (!node.TryGetProperty("type", out JsonElement typeName)) throw Fail(path, "a component needs a \"type\"");
        _json = json + ".type";
        string name = Text(typeName, path);
        // The type is found through the registry of component types and not by a search of loaded
        // assemblies, so a name that is not registered fails here.
        if (!ComponentTypes.TryResolve(name, out Type? type)) throw Fail(path, "no component type is registered as \"" + name + "\"");
        // A graphic brings its rectangle when it is listed first; the rectangle listed after it is that one.
        Component component = type == typeof(RectTransform) && obj.GetComponent<RectTransform>() is { } rect ? rect : obj.AddComponent(type);
        // Path references capture this value when they are read, not when they are resolved; by
        // then the field points to the last object that had components.
        _owner = obj;
        string here = path + " " + name;
        foreach (JsonProperty p in node.EnumerateObject())
        {
            // Already used to choose the class above; passed on, it would be looked for as a
            // member.
            if (p.Name == "type") continue;
            _json = json + "." + p.Name;
            SetMember(component, p.Name, p.Value, here);
        }
    }

    /// <summary>
    /// Looks for the member in three steps: a public property with a public setter, a public
    /// writable field, then a non-public field marked as saved. A property that cannot be set does
    /// not end the search, so a read-only property may share its source key with a field found
    /// later. Names must match in case.
    /// </summary>
    private void SetMember(Component component, string member, JsonElement value, string path)
    {
        Type type = component.GetType();
        string here = path + "." + member;
        PropertyInfo? property = type.GetProperty(member, BindingFlags.Public | BindingFlags.Instance);
        if (property is not null && property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
        {
            // The declared type of the property, not the shape of the JSON, decides how the value
            // is read: [1, 0, 0] becomes a vector, a colour or a list of numbers accordingly.
            Assign(ValueOf(property.PropertyType, value, here), v => property.SetValue(component, v));
            return;
        }
        FieldInfo? field = type.GetField(member, BindingFlags.Public | BindingFlags.Instance);
        if (field is not null && !field.IsInitOnly)
        {
            Assign(ValueOf(field.FieldType, value, here), v => field.SetValue(component, v));
            return;
        }
        // A private field the component saves (a template-set field behind accessors) is set as well.
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            // Reflection does not return the private fields of base classes when asked on a
            // derived type, so each level is asked for its own declared fields, from the
            // component's class up to, but not including, Component. The most derived match wins.
            FieldInfo? saved = t.GetField(member, BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (saved is not null && !saved.IsInitOnly && saved.IsDefined(typeof(SavedAttribute), inherit: false))
            {
                Assign(ValueOf(saved.FieldType, value, here), v => saved.SetValue(component, v));
                return;
            }
        }
        throw Fail(path, "the component has no settable member \"" + member + "\"");
    }

    /// <summary>A reference to an object of the tree, resolved once every object exists.</summary>
    private sealed record PendingReference(Func<object?> Resolve);

    /// <summary>
    /// The one place where setting is split into now and later. A pending value is queued with its
    /// setter, and SetReferences resolves and assigns it; a plain value, null included, is set at
    /// once.
    /// </summary>
    private void Assign(object? value, Action<object?> set)
    {
        if (value is PendingReference pending) _references.Add(() => set(pending.Resolve()));
        else set(value);
    }

    /// <summary>
    /// Reads a reference without looking for its target yet. A text goes to the relative form; an
    /// object must hold the single key "object". The form is checked at once, while a missing or
    /// ambiguous target is found only when the returned step runs.
    /// </summary>
    private PendingReference ReferenceOf(Type type, JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.String) return RelativeReferenceOf(type, value.GetString()!, path);
        if (value.ValueKind != JsonValueKind.Object)
            throw Fail(path, "a reference to an object is written { \"object\": \"Root/Child\" }, or as the path of names below the component's own object, not " + value.GetRawText());
        string? target = null;
        foreach (JsonProperty p in value.EnumerateObject())
        {
            if (p.Name != "object") throw Fail(path, "unknown key \"" + p.Name + "\" in a reference");
            target = Text(p.Value, path);
        }
        if (target is null) throw Fail(path, "a reference needs \"object\", the path of names of an object");
        // Copied because the field will have moved to the end of the source by the time the step
        // runs, and the error must point at the reference itself.
        string json = _json;
        return new PendingReference(() =>
        {
            _json = json;
            // Two failures are kept apart: no entry means that no object has the path, while an
            // entry holding null means that several share it.
            if (!_byPath.TryGetValue(target, out SceneObject? obj)) throw Fail(path, "no object has the path \"" + target + "\"");
            if (obj is null) throw Fail(path, "more than one object has the path \"" + target + "\"");
            // A member typed as the object takes the object itself; a component member takes the
            // component of its own type found on that object.
            if (type.IsAssignableFrom(typeof(SceneObject))) return obj;
            Component? found = obj.GetComponent(type);
            return found ?? throw Fail(path, "the object \"" + target + "\" has no " + type.Name);
        });
    }

    /// <summary>A reference written as a path of names below the component's own object ("Viewport/Content"; "" is the object itself).</summary>
    private PendingReference RelativeReferenceOf(Type type, string relative, string path)
    {
        SceneObject owner = _owner ?? throw Fail(path, "a path reference needs a component to start from");
        string json = _json;
        return new PendingReference(() =>
        {
            _json = json;
            // An empty path must skip the search and give the owner itself. Any other path is
            // followed from the owner's transform downwards, so it cannot be checked before the
            // children have been made.
            SceneObject? obj = relative.Length == 0 ? owner : owner.Transform.Find(relative)?.SceneObject;
            if (obj is null) throw Fail(path, "the path \"" + relative + "\" below " + owner.Name + " leads to no object");
            if (type.IsAssignableFrom(typeof(SceneObject))) return obj;
            Component? found = obj.GetComponent(type);
            return found ?? throw Fail(path, "the object at the path \"" + relative + "\" has no " + type.Name);
        });
    }

    /// <summary>
    /// Converts one JSON value to the given type, calling itself for collection elements and
    /// settings fields. The result is a finished value, null, or a PendingReference that the caller
    /// must queue or refuse. The order of the tests matters: the asset lookup near the end accepts
    /// any remaining reference type, so texts, curves, object references, settings and collections
    /// must be recognised before it.
    /// </summary>
    private object? ValueOf(Type type, JsonElement value, string path)
    {
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types and for nullable value types: it clears an
            // "int?" member but is an error for an "int" one.
            if (!type.IsValueType || nullable is not null) return null;
            throw Fail(path, "null is not a " + type.Name);
        }
        // From here a nullable type is treated as the type it wraps; the boxed value can be
        // assigned to either.
        type = nullable ?? type;
        if (type == typeof(string)) return Text(value, path);
        if (type == typeof(bool)) return Bool(value, path);
        if (type == typeof(int)) return Int(value, path);
        if (type == typeof(long)) return Number(value, path, v => v.TryGetInt64(out long x) ? x : null);
        if (type == typeof(short)) return Number(value, path, v => v.TryGetInt16(out short x) ? x : null);
        // The narrow integer types refuse what does not fit instead of wrapping it: 300 for a byte
        // is an error, not 44.
        if (type == typeof(byte)) return Number(value, path, v => v.TryGetByte(out byte x) ? x : null);
        if (type == typeof(float)) return Float(value, path);
        if (type == typeof(double)) return Number(value, path, v => v.TryGetDouble(out double x) && double.IsFinite(x) ? x : null);
        if (type.IsEnum)
        {
            string text = Text(value, path);
            // Parsing alone would also accept a number in a text, such as "99", whether or not a
            // member has that value. The second test keeps only values the enum declares.
            if (Enum.TryParse(type, text, ignoreCase: false, out object? member) && Enum.IsDefined(type, member!)) return member;
            throw Fail(path, "\"" + text + "\" is not one of " + string.Join(", ", Enum.GetNames(type)));
        }
        if (type == typeof(Vector2)) { float[] f = Floats(value, path, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) return Vector3Of(value, path);
        if (type == typeof(Vector4)) { float[] f = Floats(value, path, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // The four numbers are the raw x, y, z and w. Unlike an object's "rotation" key, they are
        // not degrees, and they are not normalised here.
        if (type == typeof(Quaternion)) { float[] f = Floats(value, path, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { float[] f = Floats(value, path, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) return ColorOf(value, path);
        if (type == typeof(AnimationCurve)) return CurveOf(value, path);
        // Yields a pending reference even if the target already exists, so all references follow
        // the same later path.
        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)) return ReferenceOf(type, value, path);
        if (SettingsTypes.IsRegistered(type)) return SettingsOf(type, value, path);
        if (CollectionElement(type) is { } element)
        {
            if (value.ValueKind != JsonValueKind.Array) throw Fail(path, "expected an array of " + element.Name + " values");
            int count = value.GetArrayLength();
            var items = new object?[count];
            // Elements that are references leave their slot null for now and are remembered by
            // index, so the collection keeps the order of the source once they are resolved.
            var pending = new List<(int Index, PendingReference Reference)>();
            string arrayJson = _json;
            int i = 0;
            foreach (JsonElement e in value.EnumerateArray())
            {
                _json = arrayJson + "[" + i + "]";
                // The element may be a collection itself. If an inner one holds references it
                // comes back as pending, and so the outer one becomes pending too.
                object? item = ValueOf(element, e, path + "[" + i + "]");
                if (item is PendingReference p) pending.Add((i, p));
                else items[i] = item;
                i++;
            }
            // Put back so that a later error is not reported at the last element.
            _json = arrayJson;
            // Builds the real array or list from the slots. It must not run before the pending
            // slots are filled, since it copies their present contents.
            System.Collections.IList Make()
            {
                if (type.IsArray)
                {
                    var array = Array.CreateInstance(element, count);
                    for (int k = 0; k < count; k++) array.SetValue(items[k], k);
                    return array;
                }
                var list = (System.Collections.IList)Activator.CreateInstance(type)!;
                foreach (object? item in items) list.Add(item);
                return list;
            }
            if (pending.Count == 0) return Make();
            // One unresolved element delays the whole collection: the member is set once with the
            // complete collection and never sees one with gaps.
            return new PendingReference(() =>
            {
                foreach (var (index, reference) in pending) items[index] = reference.Resolve();
                return Make();
            });
        }
        if (!type.IsValueType)
        {
            string asset = Text(value, path);
            if (!_assets.TryGetValue(asset, out object? found)) throw Fail(path, "the bundle has no asset \"" + asset + "\"");
            // The name may exist but belong to an asset of another kind, such as a texture where a
            // sprite is wanted. An instance of a derived class is accepted.
            if (!type.IsInstanceOfType(found))
                throw Fail(path, "the asset \"" + asset + "\" is a " + found.GetType().Name + ", not a " + type.Name);
            return found;
        }
        // Reached by value types that no test above knows, for example a struct that is not a
        // registered settings type.
        throw Fail(path, "a " + type.Name + " cannot be set from a template source");
    }

    // { "field": value, ... }: a settings object, its other fields at their defaults.
    private object SettingsOf(Type type, JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Fail(path, "expected a settings object: { \"field\": value, ... }");
        // Starts from a new instance, so fields the source leaves out keep what the parameterless
        // constructor gives them. For a struct this is a boxed copy, which is why it is held as
        // object: the field writes below must all reach the same box.
        object made = Activator.CreateInstance(type)!;
        string objectJson = _json;
        foreach (JsonProperty p in value.EnumerateObject())
        {
            _json = objectJson + "." + p.Name;
            string here = path + "." + p.Name;
            FieldInfo? field = type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field is null || field.IsInitOnly) throw Fail(here, type.Name + " has no field \"" + p.Name + "\"");
            object? v = ValueOf(field.FieldType, p.Value, here);
            // Nothing would queue and resolve a pending value at this depth, and a list of object
            // references is pending as well, so both are refused here.
            if (v is PendingReference) throw Fail(here, "a settings object holds values and assets, not references");
            field.SetValue(made, v);
        }
        _json = objectJson;
        return made;
    }

    /// <summary>
    /// A text is read as hexadecimal bytes and an array as numbers used as they are, without a
    /// check that they lie between 0 and 1. An array of three uses the three-argument constructor;
    /// any other length must be four.
    /// </summary>
    private Color ColorOf(JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            string text = value.GetString()!;
            // Only the exact lengths pass, 7 for "#RRGGBB" and 9 for "#RRGGBBAA". The number style
            // allows hexadecimal digits alone, so signs and spaces fail.
            if (text.Length is 7 or 9 && text[0] == '#'
                && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba))
            {
                // Six digits are moved up a byte and given full alpha: "#FFCC33" becomes
                // 0xFFCC33FF, which splits into 255, 204, 51 and 255.
                if (text.Length == 7) rgba = (rgba << 8) | 0xFF;
                return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            }
            throw Fail(path, "\"" + text + "\" is not a colour of the form #RRGGBB or #RRGGBBAA");
        }
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3)
        {
            float[] rgb = Floats(value, path, 3);
            return new Color(rgb[0], rgb[1], rgb[2]);
        }
        float[] f = Floats(value, path, 4);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    private Vector3 Vector3Of(JsonElement value, string path)
    {
        float[] f = Floats(value, path, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    // { "keys": [[time, value(, in, out(, mode))], ...], "preWrap": "Clamp", "postWrap": "Loop" }
    private AnimationCurve CurveOf(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Fail(path, "expected a curve: { \"keys\": [[time, value, in, out, mode], ...] }");
        var curve = new AnimationCurve();
        foreach (JsonProperty p in value.EnumerateObject())
        {
            string at = path + "." + p.Name;
            switch (p.Name)
            {
                case "preWrap": curve.PreWrapMode = (WrapMode)ValueOf(typeof(WrapMode), p.Value, at)!; break;
                case "postWrap": curve.PostWrapMode = (WrapMode)ValueOf(typeof(WrapMode), p.Value, at)!; break;
                case "keys":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Fail(at, "expected an array of keys");
                    int i = 0;
                    foreach (JsonElement key in p.Value.EnumerateArray())
                    {
                        string keyPath = at + "[" + i++ + "]";
                        // Anything that is not an array counts as length 0, so it fails the test
                        // below with the same message as a key of the wrong length.
                        int n = key.ValueKind == JsonValueKind.Array ? key.GetArrayLength() : 0;
                        if (n is not (2 or 4 or 5)) throw Fail(keyPath, "a key is [time, value], [time, value, in, out] or [time, value, in, out, mode]");
                        JsonElement[] e = key.EnumerateArray().ToArray();
                        // The short form [0.5, 1] gives a key with both tangents 0 and mode 0. A
                        // length of 3 is refused above, so when there is an in tangent there is an
                        // out tangent as well.
                        var made = new Keyframe(Float(e[0], keyPath), Float(e[1], keyPath), n > 2 ? Float(e[2], keyPath) : 0f,
                            n > 2 ? Float(e[3], keyPath) : 0f, n > 4 ? Int(e[4], keyPath) : 0);
                        // A negative index means that the curve did not take the key, which is
                        // reported as a repeated time instead of being dropped silently.
                        if (curve.AddKey(made) < 0) throw Fail(keyPath, "two keys have the time " + made.Time.ToString(CultureInfo.InvariantCulture));
                    }
                    break;
                default: throw Fail(at, "a curve has \"keys\", \"preWrap\" and \"postWrap\" only");
            }
        }
        return curve;
    }

    /// <summary>
    /// The length must match exactly: [1, 2] for a three-part vector is an error and is not filled
    /// up with zero.
    /// </summary>
    private float[] Floats(JsonElement value, string path, int count)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            throw Fail(path, "expected an array of " + count + " numbers");
        var result = new float[count];
        int i = 0;
        foreach (JsonElement e in value.EnumerateArray()) result[i++] = Float(e, path);
        return result;
    }

    /// <summary>
    /// A number too large for a float, such as 1e39, can be read as infinity without an error, so
    /// the result must also be finite.
    /// </summary>
    private float Float(JsonElement value, string path) =>
        (float)Number(value, path, v => v.TryGetSingle(out float x) && float.IsFinite(x) ? x : null);

    /// <summary>
    /// Fractions and values beyond 32 bits are refused, so neither 1.5 nor 3000000000 is rounded or
    /// cut.
    /// </summary>
    private int Int(JsonElement value, string path) =>
        (int)Number(value, path, v => v.TryGetInt32(out int x) ? x : null);

    /// <summary>
    /// Runs the reader only on JSON numbers, because the TryGet methods throw on other kinds. A
    /// null from the reader means that the number does not fit. Each reader must box exactly the
    /// type its caller expects, since Float and Int unbox the result by a cast.
    /// </summary>
    private object Number(JsonElement value, string path, Func<JsonElement, object?> read)
    {
        if (value.ValueKind == JsonValueKind.Number && read(value) is { } number) return number;
        throw Fail(path, value.GetRawText() + " is not a number of the kind expected here");
    }

    private bool Bool(JsonElement value, string path) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(path, value.GetRawText() + " is not true or false"),
    };

    private string Text(JsonElement value, string path) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Fail(path, value.GetRawText() + " is not a text");

    /// <summary>
    /// The element type of a one-dimensional array or of exactly List&lt;T&gt;, otherwise null.
    /// Interfaces and classes derived from a list do not count and go on to the later tests in
    /// ValueOf.
    /// </summary>
    private static Type? CollectionElement(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, so that it can stand in
    /// expressions and the compiler sees that the flow ends. A bad colour might read: spinner.json
    /// at $.components[0].Color (Spinner SpriteRenderer.Color): and then the problem.
    /// </summary>
    private ContentBuildException Fail(string path, string problem) =>
        new(_file + " at " + _json + (path.Length > 0 ? " (" + path + ")" : "") + ": " + problem);
}
