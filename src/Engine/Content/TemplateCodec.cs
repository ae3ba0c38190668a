/*
 * Turns template trees and scene descriptions into bytes and back, and reads and writes the fields
 * of a lone settings-schema object. Writing goes from WriteTree through WriteValue to WriteElement
 * and throws when a component type, settings type or asset has no name to store. Reading has two
 * stages: ReadWire first parses the bytes into small Wire values, then, once the component types
 * are resolved, Fit, FitElement and FitNumber convert them to the members' types. Arrays and
 * settings objects are held as positions and read again in the second stage, so they must be given
 * the same span they were first read from. Broken bytes throw, while a value that does not fit
 * comes back as a reason, which DecodeTree turns into a warning and ReadFields into a failure.
 */
using System.Collections;
using System.Numerics;
using Engine.Anim;
using Engine.Loop;
using Engine.Objects;
using Engine.Render;
using Engine.UI;
using Engine.Values;

namespace Engine.Content;

/// <summary>
/// The bytes of a template asset.
///
///   version (1), node count, then per node in depth-first order: parent (0 for the root, else the
///   parent's index + 1, always an earlier node), name, flags (bit 0: active), tag, layer, local
///   position, rotation and scale, component count, and per component: its registered type name,
///   flags (bit 0: enabled), value count, and per value the member's name and a tagged value.
///
/// A tagged value is a tag byte and its payload: nothing, a bool, a zig-zag or plain 7-bit number,
/// a float or double, a string, 2 to 4 floats (vectors, rotations, colours, rectangles), a node index
/// (an object of the tree), a node index and component position (0: the transform), an asset name
/// of the same bundle, an array: a count and that many tagged values (no arrays inside), or a settings
/// object: a count and that many fields, each a name and a tagged value (no arrays or settings inside).
/// Values are converted to the member's type when the template is read, so a number stored as an
/// integer fills a float member.
/// </summary>
internal static class TemplateCodec
{
    /// <summary>
    /// Leads each tree, inside a scene description too. DecodeTree refuses any other value, so
    /// raising it makes bytes already stored unreadable unless the reader learns to accept both.
    /// </summary>
    public const byte Version = 1;

    /// <summary>
    /// These numbers are stored in the bytes, so an existing one must keep its value and a new tag
    /// needs a new number, along with a case in ReadWire; a tag without a case there is refused as
    /// unknown.
    /// </summary>
    private enum Tag : byte
    {
        /// <summary>
        /// Stands for a null value, a null element, and a reference to an object outside the tree.
        /// On reading it suits strings, references, assets, curves and settings objects; for a
        /// number, bool or vector it counts as a missing value.
        /// </summary>
        Null = 0,
        Bool = 1,
        Int = 2,
        UInt = 3,
        Float = 4,
        Double = 5,
        String = 6,
        Vector2 = 7,
        Vector3 = 8,
        Vector4 = 9,
        Quaternion = 10,
        Color = 11,
        Rect = 12,
        ObjectRef = 13,
        ComponentRef = 14,
        AssetRef = 15,
        Array = 16,
        /// <summary>
        /// Payload: pre-wrap mode, post-wrap mode, key count, then per key four floats (time,
        /// value, in-tangent, out-tangent) and the tangent mode as a signed number.
        /// </summary>
        Curve = 17,
        Settings = 18,
    }

    // The smallest node: parent, empty name, flags, empty tag, layer, ten floats, component count.
    private const int MinNodeBytes = 1 + 1 + 1 + 1 + 1 + 40 + 1;
    /// <summary>
    /// 4 bytes: a type name of one character with its length, the flags, and a value count of zero.
    /// It is passed to r.Count with the component count, so it must stay a true lower bound if the
    /// layout changes.
    /// </summary>
    private const int MinComponentBytes = 2 + 1 + 1;
    /// <summary>
    /// 3 bytes: a member name of one character with its length, and a tag without payload, as for
    /// null.
    /// </summary>
    private const int MinValueBytes = 2 + 1;

    // ---- writing ----------------------------------------------------------------------------

    /// <summary>Writes a model; assetName names the bundle asset an object is (null: not in the bundle).</summary>
    public static byte[] Encode(TemplateModel model, string templateName, Func<object, string?> assetName)
    {
        var w = new WireWriter();
        WriteTree(w, model, templateName, assetName);
        return w.ToArray();
    }

    /// <summary>
    /// Shared by Encode and EncodeScene. Nodes go out in the order of model.Nodes, and references
    /// are stored as indexes into that order, so the model must already list each parent before its
    /// children; the reader refuses a parent that comes later. templateName serves only the error
    /// messages.
    /// </summary>
    private static void WriteTree(WireWriter w, TemplateModel model, string templateName, Func<object, string?> assetName)
    {
        w.Byte(Version);
        w.VarUInt((ulong)model.Nodes.Length);
        foreach (TemplateNode node in model.Nodes)
        {
            // Shifted by one so that 0 can mean "no parent": a root (negative Parent) writes 0, a
            // child of node 0 writes 1, a child of node 4 writes 5.
            w.VarUInt(node.Parent < 0 ? 0UL : (ulong)node.Parent + 1);
            w.String(node.Name);
            w.Byte(node.Active ? (byte)1 : (byte)0);
            w.String(node.Tag);
            w.Byte((byte)node.Layer);
            w.Vector3(node.Position);
            w.Quaternion(node.Rotation);
            w.Vector3(node.Scale);
            w.VarUInt((ulong)node.Components.Length);
            foreach (ComponentRecord record in node.Components)
            {
                // The registered name is stored rather than the .NET type name, because DecodeTree
                // resolves it through ComponentTypes. An unregistered type stops the encoding here
                // instead of giving bytes that could not be loaded.
                string typeName = ComponentTypes.NameOf(record.Schema.Type)
                    ?? throw new InvalidOperationException("template " + templateName + ": the component type " +
                        record.Schema.Type.FullName + " is not registered with ComponentTypes");
                w.String(typeName);
                w.Byte(record.Enabled ? (byte)1 : (byte)0);
                w.VarUInt((ulong)record.Values.Length);
                foreach (MemberValue mv in record.Values)
                {
                    w.String(mv.Member.Name);
                    WriteValue(w, mv.Member, mv.Value, templateName, assetName);
                }
            }
        }
    }

    /// <summary>
    /// Handles the collection level and leaves single values to WriteElement. A null collection
    /// becomes a Null tag and an empty one an Array tag with count 0, so the two stay distinct when
    /// read back.
    /// </summary>
    private static void WriteValue(WireWriter w, SavedMember member, object? value, string template, Func<object, string?> assetName)
    {
        if (value is null)
        {
            w.Byte((byte)Tag.Null);
            return;
        }
        if (member.Collection != CollectionKind.None)
        {
            // Collections of object references are kept in a RefList, whose items are LocalRef,
            // ExternalRef or null instead of live objects; other collections are written straight
            // from the member's own list or array.
            IList items = value is RefList refs ? refs.Items : (IList)value;
            w.Byte((byte)Tag.Array);
            w.VarUInt((ulong)items.Count);
            for (int i = 0; i < items.Count; i++) WriteElement(w, member, items[i], template, assetName);
            return;
        }
        WriteElement(w, member, value, template, assetName);
    }

    /// <summary>
    /// Chooses the tag by the member's kind, not by the value's run-time type, so the casts below
    /// rely on the value matching member.Kind. The payload order of each case must match ReadWire.
    /// </summary>
    private static void WriteElement(WireWriter w, SavedMember member, object? value, string template, Func<object, string?> assetName)
    {
        // An ExternalRef points outside the captured tree and has no index to store, so it is
        // written as null. In an array it still takes its place, which keeps the positions of the
        // other elements.
        if (value is null || value is ExternalRef)
        {
            w.Byte((byte)Tag.Null);
            return;
        }
        switch (member.Kind)
        {
            case ElementKind.Bool: w.Byte((byte)Tag.Bool); w.Bool((bool)value); break;
            case ElementKind.SByte or ElementKind.Int16 or ElementKind.Int32 or ElementKind.Int64:
                w.Byte((byte)Tag.Int); w.VarInt(Convert.ToInt64(value)); break;
            case ElementKind.Byte or ElementKind.UInt16 or ElementKind.UInt32 or ElementKind.UInt64:
                w.Byte((byte)Tag.UInt); w.VarUInt(Convert.ToUInt64(value)); break;
            case ElementKind.Enum:
                // Enums are stored as numbers, so renaming an enum member does no harm but
                // renumbering changes what stored data means. Unsigned underlying types take the
                // UInt path, because a ulong value above long.MaxValue would make Convert.ToInt64
                // throw.
                Type underlying = Enum.GetUnderlyingType(member.ElementType);
                if (underlying == typeof(ulong) || underlying == typeof(uint) || underlying == typeof(ushort) || underlying == typeof(byte))
                {
                    w.Byte((byte)Tag.UInt);
                    w.VarUInt(Convert.ToUInt64(value));
                }
                else
                {
                    w.Byte((byte)Tag.Int);
                    w.VarInt(Convert.ToInt64(value));
                }
                break;
            case ElementKind.Single: w.Byte((byte)Tag.Float); w.Single((float)value); break;
            case ElementKind.Double: w.Byte((byte)Tag.Double); w.Double((double)value); break;
            case ElementKind.String: w.Byte((byte)Tag.String); w.String((string)value); break;
            case ElementKind.Vector2: w.Byte((byte)Tag.Vector2); w.Vector2((Vector2)value); break;
            case ElementKind.Vector3: w.Byte((byte)Tag.Vector3); w.Vector3((Vector3)value); break;
            case ElementKind.Vector4: w.Byte((byte)Tag.Vector4); w.Vector4((Vector4)value); break;
            case ElementKind.Quaternion: w.Byte((byte)Tag.Quaternion); w.Quaternion((Quaternion)value); break;
            // A colour is stored as the four floats of ToVector4 and rebuilt with
            // Color.FromVector4, under its own tag so that it cannot be taken for a plain
            // 4-vector.
            case ElementKind.Color: w.Byte((byte)Tag.Color); w.Vector4(((Color)value).ToVector4()); break;
            case ElementKind.Curve:
                var curve = (AnimationCurve)value;
                w.Byte((byte)Tag.Curve);
                w.VarInt((long)curve.PreWrapMode);
                w.VarInt((long)curve.PostWrapMode);
                w.VarUInt((ulong)curve.Length);
                for (int k = 0; k < curve.Length; k++)
                {
                    Keyframe key = curve[k];
                    // One key is four floats and a signed number of at least one byte, 17 bytes or
                    // more, which is the minimum ReadCurve gives for its key count. Changing what
                    // is written here means changing that number too.
                    w.Vector4(new Vector4(key.Time, key.Value, key.InTangent, key.OutTangent));
                    w.VarInt(key.TangentMode);
                }
                break;
            case ElementKind.Settings:
            {
                SettingsSchema schema = SettingsTypes.SchemaOf(value.GetType())
                    ?? throw new InvalidOperationException("template " + template + ": " + member.Name + " holds a " +
                        value.GetType().Name + ", which is not a registered settings type");
                w.Byte((byte)Tag.Settings);
                w.VarUInt((ulong)schema.Members.Length);
                foreach (SavedMember field in schema.Members)
                {
                    w.String(field.Name);
                    // Goes through WriteValue and not WriteElement, so a field of a settings
                    // object may itself be an array. A settings object as a field's value is
                    // refused when the bytes are read.
                    WriteValue(w, field, field.Get(value), template, assetName);
                }
                break;
            }
            case ElementKind.Rect:
                var r = (Rect)value;
                w.Byte((byte)Tag.Rect);
                w.Vector4(new Vector4(r.X, r.Y, r.Width, r.Height));
                break;
            case ElementKind.SceneObject or ElementKind.Component:
                // Object references have become LocalRef by now: a node index and a slot.
                // ObjectSlot marks the object itself and needs just the node; any other slot is a
                // component position, with 0 for the transform and 1 for the first listed
                // component.
                var local = (LocalRef)value;
                if (local.Slot == LocalRef.ObjectSlot)
                {
                    w.Byte((byte)Tag.ObjectRef);
                    w.VarUInt((ulong)local.Node);
                }
                else
                {
                    w.Byte((byte)Tag.ComponentRef);
                    w.VarUInt((ulong)local.Node);
                    w.VarUInt((ulong)local.Slot);
                }
                break;
            case ElementKind.Asset:
                // An asset is stored by name alone, so one that assetName cannot name stops the
                // whole encoding. The message says which member holds it.
                string name = assetName(value) ?? throw new InvalidOperationException("template " + template + ": " +
                    member.Name + " refers to " + Describe(value) + ", which is not an asset of this bundle");
                w.Byte((byte)Tag.AssetRef);
                w.String(name);
                break;
        }
    }

    /// <summary>Writes a settings-schema object's carried fields (values only: an asset field is refused) as a settings value's fields.</summary>
    internal static void WriteFields(WireWriter w, SettingsSchema schema, object value, string where)
    {
        w.VarUInt((ulong)schema.Members.Length);
        foreach (SavedMember field in schema.Members)
        {
            w.String(field.Name);
            // The name lookup answers null for everything, so a field holding an asset throws,
            // while a null asset field is written as a Null tag before the lookup is reached.
            WriteElement(w, field, field.Get(value), where, _ => null);
        }
    }

    /// <summary>Reads what <see cref="WriteFields"/> wrote into an object of the schema; fields it no longer has are passed over.</summary>
    internal static void ReadFields(ref WireReader r, SettingsSchema schema, object target, string where)
    {
        // The smallest field takes 2 bytes: the length of an empty name and a tag without payload.
        int fields = r.Count("field count", 2);
        for (int i = 0; i < fields; i++)
        {
            string name = r.String("field name");
            // The value is read before the name is looked up, because an unknown field must still
            // be consumed for the reader to stand at the next one. Arrays and settings objects are
            // refused here, so no Wire in this method holds a position into the data.
            Wire wire = ReadWire(ref r, allowArray: false, inSettings: true);
            if (schema.Find(name) is not { } member) continue;
            // The empty span is enough because no array or settings object gets this far. The
            // empty schema table makes each object or component reference fail its range check,
            // since no node index is below 0.
            string? problem = FitElement(wire, ReadOnlySpan<byte>.Empty, where, member, [],
                static (_, _) => (null, "a clip asset holds no asset references"), out object? value);
            // Throws where DecodeTree would warn: one field that does not fit fails the whole
            // read.
            if (problem is not null) throw r.Fail("the field " + name + " of " + schema.Type.Name + ": " + problem);
            if (value is null && member.MemberType.IsValueType) continue;
            member.Set(target, value);
        }
    }

    /// <summary>
    /// Used for the error about an asset outside the bundle: gives the asset's kind and name where
    /// the type is known here, else just the type name.
    /// </summary>
    private static string Describe(object asset) => asset switch
    {
        BundleAsset a => "the " + a.GetType().Name + " " + a.Name,
        Texture2D t => "the texture " + t.Name,
        Sprite s => "the sprite " + s.Name,
        _ => asset.GetType().Name,
    };

    // ---- reading ----------------------------------------------------------------------------

    /// <summary>
    /// A value as read, before it is fitted to its member: kept small, and an array only as where its
    /// elements lie, so what reading costs stays in proportion to the bytes read.
    /// </summary>
    private struct Wire
    {
        public Tag Tag;
        /// <summary>
        /// What this holds depends on Tag: a bool as 0 or 1, an integer, the bits of a double, a
        /// node index, or two packed 32-bit halves. Read it through the property that suits the
        /// tag.
        /// </summary>
        public long Bits;
        public Vector4 Vec;
        public string? Text;
        public AnimationCurve? Curve;

        public readonly long Int => Bits;

        /// <summary>
        /// An unsigned number is kept as the same 64 bits in a long, so ulong.MaxValue sits in Bits
        /// as -1 and this cast brings it back.
        /// </summary>
        public readonly ulong UInt => (ulong)Bits;

        /// <summary>
        /// Serves Float and Double alike: a float is widened to double when read, which loses
        /// nothing, so FitNumber needs one path for both.
        /// </summary>
        public readonly double Number => BitConverter.Int64BitsToDouble(Bits);

        public readonly int Node => (int)(Bits & 0xFFFFFFFF);

        public readonly int Slot => (int)(Bits >> 32);

        /// <summary>For an array: its element count and the position of its first element.</summary>
        public readonly int Count => (int)(Bits >> 32);

        public readonly int Start => (int)(Bits & 0xFFFFFFFF);

        /// <summary>
        /// Puts low in the bottom 32 bits and high in the top 32. Pack(5, 2) gives 8589934597 (2 *
        /// 4294967296 + 5), from which Node or Start reads 5 and Slot or Count reads 2. The uint
        /// cast keeps a negative low from spreading its sign over the high half.
        /// </summary>
        public static long Pack(int low, int high) => ((long)high << 32) | (uint)low;
    }

    /// <summary>
    /// A component as parsed, before its type or members are looked up: names are still text and
    /// values still unfitted, so that the whole tree can be read before any type is resolved.
    /// </summary>
    private sealed record WireComponent(string TypeName, bool Enabled, (string Name, Wire Value)[] Values);

    /// <summary>
    /// Reads a template and fits its values to the component types. An unknown component type fails
    /// the whole template; a value that no longer fits its member (renamed, retyped, a reference to a
    /// missing asset) is left out with a note in warnings. resolveAsset gives the named asset of the
    /// bundle as the element type, or a reason why not.
    /// </summary>
    public static TemplateModel Decode(ReadOnlySpan<byte> data, string where,
        Func<string, Type, (object? Asset, string? Problem)> resolveAsset, List<string> warnings)
    {
        var r = new WireReader(data, where);
        return DecodeTree(ref r, data, where, resolveAsset, warnings, manyRoots: false);
    }

    /// <summary>
    /// Reads a scene description: version (1), the scene's name, then a tree as a template stores it,
    /// except that any object may be a root (parent 0), so the roots follow each other in order.
    /// References between objects may cross from one root's tree into another's.
    /// </summary>
    public static (string SceneName, TemplateModel Model) DecodeScene(ReadOnlySpan<byte> data, string where,
        Func<string, Type, (object? Asset, string? Problem)> resolveAsset, List<string> warnings)
    {
        var r = new WireReader(data, where);
        byte version = r.Byte("scene version");
        if (version != SceneVersion) throw r.Fail("scene version " + version + " is not known");
        // Two version bytes are read for a scene: its own, checked above, and the tree's, which
        // DecodeTree checks after this name.
        string sceneName = r.String("scene name");
        return (sceneName, DecodeTree(ref r, data, where, resolveAsset, warnings, manyRoots: true));
    }

    /// <summary>Writes a scene description (see <see cref="DecodeScene"/>).</summary>
    public static byte[] EncodeScene(TemplateModel model, string sceneName, string assetName, Func<object, string?> names)
    {
        // The label assetName is used for error messages and is not written; names is what maps an
        // asset object to its stored name.
        var w = new WireWriter();
        w.Byte(SceneVersion);
        w.String(sceneName);
        WriteTree(w, model, assetName, names);
        return w.ToArray();
    }

    public const byte SceneVersion = 1;

    /// <summary>
    /// Works in three passes over the nodes: parse the bytes, resolve the component types, then fit
    /// the values. The order matters because a component may refer to a later node, whose types
    /// must be known before the reference can be checked.
    /// </summary>
    private static TemplateModel DecodeTree(ref WireReader r, ReadOnlySpan<byte> data, string where,
        Func<string, Type, (object? Asset, string? Problem)> resolveAsset, List<string> warnings, bool manyRoots)
    {
        byte version = r.Byte("template version");
        if (version != Version) throw r.Fail("template version " + version + " is not known");
        int count = r.Count("node count", MinNodeBytes);
        if (count == 0) throw r.Fail(manyRoots ? "a scene needs a root object" : "a template needs a root object");

        var parents = new int[count];
        var depths = new int[count];
        var headers = new (string Name, bool Active, string Tag, int Layer, Vector3 P, Quaternion R, Vector3 S)[count];
        var wireComponents = new WireComponent[count][];
        for (int n = 0; n < count; n++)
        {
            ulong parentField = r.VarUInt("parent");
            if (n == 0 && parentField != 0) throw r.Fail("the first object must be the root");
            // The stored field is the parent's index + 1, so for object 3 the values 1 to 3 name
            // objects 0 to 2, and 4 would be the object itself. Accepting earlier objects only
            // rules out cycles and means depths[parent] is already filled in below. 0 after the
            // first object is another root, which only a scene may have.
            if (n > 0 && ((parentField == 0 && !manyRoots) || parentField > (ulong)n))
                throw r.Fail("object " + n + " names the parent " + parentField + ", which is not an earlier object");
            int parent = (int)parentField - 1;
            parents[n] = parent;
            depths[n] = parent < 0 ? 0 : depths[parent] + 1;
            // A root has depth 0, so the deepest object allowed has depth MaxDepth - 1.
            if (depths[n] >= TemplateModel.MaxDepth) throw r.Fail("the tree is deeper than " + TemplateModel.MaxDepth);
            string name = r.String("object name");
            byte flags = r.Byte("object flags");
            string tag = r.String("tag");
            byte layer = r.Byte("layer");
            if (layer >= Layers.Count) throw r.Fail("layer " + layer + " is out of range");
            Vector3 p = r.Vector3("position");
            Quaternion q = r.Quaternion("rotation");
            Vector3 s = r.Vector3("scale");
            // A NaN or infinity here fails the whole tree instead of giving a warning, as there is
            // no member to leave out: the placement belongs to the object itself.
            if (!Finite(p) || !Finite(s) || !float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
                throw r.Fail("object " + name + " has a placement that is not a finite number");
            headers[n] = (name, (flags & 1) != 0, tag, layer, p, q, s);

            int componentCount = r.Count("component count", MinComponentBytes);
            var list = new WireComponent[componentCount];
            for (int k = 0; k < componentCount; k++)
            {
                string typeName = r.String("component type");
                bool enabled = (r.Byte("component flags") & 1) != 0;
                int valueCount = r.Count("value count", MinValueBytes);
                var values = new (string, Wire)[valueCount];
                for (int v = 0; v < valueCount; v++)
                {
                    string member = r.String("member name");
                    // Parses the value without knowing the member's type. Arrays and settings
                    // objects are walked now and remembered by position, counted from the start of
                    // data.
                    values[v] = (member, ReadWire(ref r, allowArray: true));
                }
                list[k] = new WireComponent(typeName, enabled, values);
            }
            wireComponents[n] = list;
        }
        // The reader is not used past this point; the passes below work from the parsed records
        // and from slices of data.
        r.ExpectEnd();

        // Every type first, so references can be checked against the type they point at.
        var schemas = new ComponentSchema[count][];
        for (int n = 0; n < count; n++)
        {
            var row = new ComponentSchema[wireComponents[n].Length];
            for (int k = 0; k < row.Length; k++)
            {
                string typeName = wireComponents[n][k].TypeName;
                // Fails the whole tree, since component references are positions: leaving out an
                // object's first component would make a reference to slot 2 point at the wrong
                // one.
                if (!ComponentTypes.TryResolve(typeName, out Type? type))
                    throw new BundleFormatException(where + ": the component type " + typeName + " on " + headers[n].Name + " is not registered");
                row[k] = ComponentSchema.For(type);
            }
            schemas[n] = row;
        }

        var nodes = new TemplateNode[count];
        for (int n = 0; n < count; n++)
        {
            var records = new ComponentRecord[wireComponents[n].Length];
            for (int k = 0; k < records.Length; k++)
            {
                WireComponent wc = wireComponents[n][k];
                ComponentSchema schema = schemas[n][k];
                var values = new List<MemberValue>(wc.Values.Length);
                foreach (var (memberName, wire) in wc.Values)
                {
                    SavedMember? member = schema.Find(memberName);
                    if (member is null)
                    {
                        // A member that was removed or renamed costs its own value only; the
                        // component is still made and the warning names what was lost.
                        warnings.Add(schema.Type.Name + " on " + headers[n].Name + " has no member " + memberName + "; its value is left out");
                        continue;
                    }
                    string? problem = Fit(wire, data, where, member, schemas, resolveAsset, out object? value);
                    if (problem is not null)
                    {
                        warnings.Add("the " + member.Name + " of " + schema.Type.Name + " on " + headers[n].Name + " is left out: " + problem);
                        continue;
                    }
                    // A stored null is recorded as a value, unlike a value that did not fit, which
                    // leaves no record for the member.
                    values.Add(new MemberValue(member, value));
                }
                records[k] = new ComponentRecord(schema, wc.Enabled, values.ToArray());
            }
            var h = headers[n];
            // Nodes keep the order of the bytes, so the node indexes held in LocalRef values are
            // indexes into this array.
            nodes[n] = new TemplateNode(parents[n], h.Name, h.Active, h.Tag, h.Layer, h.P, h.R, h.S, records);
        }
        return new TemplateModel(nodes);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Parses one tagged value and moves the reader past it. The two switches limit the recursion:
    /// the deepest legal nesting is an array of settings objects with array fields, four calls in
    /// all, so crafted bytes cannot nest without end.
    /// </summary>
    private static Wire ReadWire(ref WireReader r, bool allowArray, bool inSettings = false)
    {
        byte raw = r.Byte("value tag");
        var w = new Wire { Tag = (Tag)raw };
        switch (w.Tag)
        {
            case Tag.Null: break;
            case Tag.Bool: w.Bits = r.Bool("bool value") ? 1 : 0; break;
            case Tag.Int: w.Bits = r.VarInt("integer value"); break;
            case Tag.UInt: w.Bits = (long)r.VarUInt("integer value"); break;
            // Stored as a double's bits, not a float's, because Number reads both tags the same
            // way.
            case Tag.Float: w.Bits = BitConverter.DoubleToInt64Bits(r.Single("float value")); break;
            case Tag.Double: w.Bits = BitConverter.DoubleToInt64Bits(r.Double("double value")); break;
            case Tag.String: w.Text = r.String("string value"); break;
            case Tag.Vector2: { Vector2 v = r.Vector2("vector value"); w.Vec = new Vector4(v, 0, 0); break; }
            case Tag.Vector3: w.Vec = new Vector4(r.Vector3("vector value"), 0); break;
            // Four kinds share one read of four floats. The tag stays in the Wire, and FitElement
            // compares it, so a rectangle cannot fill a rotation.
            case Tag.Vector4 or Tag.Quaternion or Tag.Color or Tag.Rect: w.Vec = r.Vector4("vector value"); break;
            case Tag.ObjectRef: w.Bits = Index(ref r, "object reference"); break;
            case Tag.ComponentRef:
                int node = Index(ref r, "component reference");
                w.Bits = Wire.Pack(node, Index(ref r, "component position"));
                break;
            case Tag.AssetRef: w.Text = r.String("asset name"); break;
            case Tag.Curve: w.Curve = ReadCurve(ref r); break;
            case Tag.Settings:
            {
                if (inSettings) throw r.Fail("a settings object inside a settings object");
                int fields = r.Count("settings field count", 2);
                // Taken after the count, so it marks the first field's name. The loop then reads
                // the fields and drops the results: it checks them and moves the reader past the
                // object, and FitElement reads them again from here.
                int first = r.Position;
                for (int i = 0; i < fields; i++)
                {
                    r.String("settings field name");
                    ReadWire(ref r, allowArray: true, inSettings: true);
                }
                w.Bits = Wire.Pack(first, fields);
                break;
            }
            case Tag.Array:
                if (!allowArray) throw r.Fail("an array inside an array");
                int n = r.Count("array length", 1);
                int start = r.Position;
                // Checked now, fitted to the member later from where they lie; an array of a settings
                // object's field holds no settings object.
                for (int i = 0; i < n; i++) ReadWire(ref r, allowArray: false, inSettings);
                // Low half the start, high half the count, the same packing as for a settings
                // object, so Start and Count serve both.
                w.Bits = Wire.Pack(start, n);
                break;
            default:
                throw r.Fail("unknown value tag " + raw);
        }
        return w;
    }

    private static AnimationCurve ReadCurve(ref WireReader r)
    {
        long pre = r.VarInt("curve pre-wrap mode"), post = r.VarInt("curve post-wrap mode");
        if (!Enum.IsDefined((WrapMode)pre) || !Enum.IsDefined((WrapMode)post)) throw r.Fail("unknown curve wrap mode " + pre + "/" + post);
        int n = r.Count("curve key count", 17);
        var curve = new AnimationCurve { PreWrapMode = (WrapMode)pre, PostWrapMode = (WrapMode)post };
        for (int i = 0; i < n; i++)
        {
            Vector4 v = r.Vector4("curve key");
            long mode = r.VarInt("curve tangent mode");
            // The tangent mode is stored as a 64-bit number, so it is checked against the int
            // range before the cast. The key's time must be finite; the value and tangents are
            // taken as stored.
            if (!float.IsFinite(v.X) || mode is < int.MinValue or > int.MaxValue) throw r.Fail("curve key " + i + " is out of range");
            curve.AddKey(new Keyframe(v.X, v.Y, v.Z, v.W, (int)mode));
        }
        return curve;
    }

    /// <summary>
    /// Limits an index to int, so that it fits one packed half and stays non-negative. Whether such
    /// an object or component exists is checked in FitElement, when the whole tree is known.
    /// </summary>
    private static int Index(ref WireReader r, string what)
    {
        ulong v = r.VarUInt(what);
        if (v > int.MaxValue) throw r.Fail(what + " " + v + " is out of range");
        return (int)v;
    }

    /// <summary>
    /// Returns null when the value fits, else the reason it does not. Handles the collection level
    /// and gives single values to FitElement; data must be the span that wire.Start counts from.
    /// One bad element refuses the whole collection, so no shortened or shifted list is made.
    /// </summary>
    private static string? Fit(in Wire wire, ReadOnlySpan<byte> data, string where, SavedMember member, ComponentSchema[][] schemas,
        Func<string, Type, (object?, string?)> resolveAsset, out object? value)
    {
        value = null;
        if (member.Collection == CollectionKind.None)
        {
            if (wire.Tag == Tag.Array) return "an array was stored for a single value";
            return FitElement(wire, data, where, member, schemas, resolveAsset, out value);
        }
        // A null collection is a good value: value stays null and no problem is reported.
        if (wire.Tag == Tag.Null) return null;
        if (wire.Tag != Tag.Array) return "a single value was stored for a collection";
        int count = wire.Count;
        // The elements' own positions (of a settings object's fields) count from where the array lies.
        ReadOnlySpan<byte> array = data[wire.Start..];
        var items = new WireReader(array, where);
        // The stored references are indexes, not objects, so they cannot go into a collection of
        // the member's own type. They are kept as LocalRef or null in a RefList.
        if (member.HoldsObjects)
        {
            var refs = new object?[count];
            for (int i = 0; i < count; i++)
            {
                // Reads each element a second time and passes array on as its data, since the
                // positions inside a settings element now count from that slice.
                string? problem = FitElement(ReadWire(ref items, allowArray: false), array, where, member, schemas, resolveAsset, out refs[i]);
                if (problem is not null) return "element " + i + ": " + problem;
            }
            value = new RefList(refs);
            return null;
        }
        IList made = member.NewCollection(count);
        for (int i = 0; i < count; i++)
        {
            string? problem = FitElement(ReadWire(ref items, allowArray: false), array, where, member, schemas, resolveAsset, out object? element);
            if (problem is not null) return "element " + i + ": " + problem;
            if (element is null && member.ElementType.IsValueType) return "element " + i + " is empty";
            // An array already has its full length and takes elements by index; its IList.Add
            // would throw. The other collection kind grows by Add, so count is not its length yet.
            if (member.Collection == CollectionKind.Array) made[i] = element;
            else made.Add(element);
        }
        value = made;
        return null;
    }

    /// <summary>
    /// Fits one value that is not an array. Except for numbers, the stored tag must match the
    /// member's kind exactly; numbers may change type through FitNumber.
    /// </summary>
    private static string? FitElement(in Wire wire, ReadOnlySpan<byte> data, string where, SavedMember member, ComponentSchema[][] schemas,
        Func<string, Type, (object?, string?)> resolveAsset, out object? value)
    {
        value = null;
        ElementKind kind = member.Kind;
        Type type = member.ElementType;
        if (wire.Tag == Tag.Null)
            return kind is ElementKind.String or ElementKind.SceneObject or ElementKind.Component or ElementKind.Asset or ElementKind.Curve or ElementKind.Settings
                ? null : "no value was stored";
        switch (kind)
        {
            case ElementKind.Bool:
                if (wire.Tag != Tag.Bool) return Mismatch(wire, "a bool");
                value = wire.Int != 0;
                return null;
            case ElementKind.String:
                if (wire.Tag != Tag.String) return Mismatch(wire, "a string");
                value = wire.Text;
                return null;
            case ElementKind.Enum:
            {
                Type underlying = Enum.GetUnderlyingType(type);
                // Goes through the underlying integer type, so a number too large for it is
                // refused. Whether the number is a named member is not checked, which lets
                // combined flags through.
                string? problem = FitNumber(wire, Type.GetTypeCode(underlying), out object? number);
                if (problem is not null) return problem;
                value = Enum.ToObject(type, number!);
                return null;
            }
            case ElementKind.Vector2:
                if (wire.Tag != Tag.Vector2) return Mismatch(wire, "a 2-vector");
                value = new Vector2(wire.Vec.X, wire.Vec.Y);
                return null;
            case ElementKind.Vector3:
                if (wire.Tag != Tag.Vector3) return Mismatch(wire, "a 3-vector");
                value = new Vector3(wire.Vec.X, wire.Vec.Y, wire.Vec.Z);
                return null;
            case ElementKind.Vector4:
                if (wire.Tag != Tag.Vector4) return Mismatch(wire, "a 4-vector");
                value = wire.Vec;
                return null;
            case ElementKind.Quaternion:
                if (wire.Tag != Tag.Quaternion) return Mismatch(wire, "a rotation");
                value = new Quaternion(wire.Vec.X, wire.Vec.Y, wire.Vec.Z, wire.Vec.W);
                return null;
            case ElementKind.Curve:
                if (wire.Tag != Tag.Curve) return Mismatch(wire, "a curve");
                value = wire.Curve;
                return null;
            case ElementKind.Settings:
            {
                if (wire.Tag != Tag.Settings) return Mismatch(wire, "a settings object");
                SettingsSchema? schema = SettingsTypes.SchemaOf(type);
                if (schema is null) return type.Name + " is not a registered settings type";
                // Starts from a fresh object, so a field missing from the bytes keeps the value
                // Create gave it.
                object made = schema.Create();
                // The slice begins at the first field's name, so the fields' own positions count
                // from it; this is why Fit below is given at and not data.
                ReadOnlySpan<byte> at = data[wire.Start..];
                var fields = new WireReader(at, where);
                for (int i = 0; i < wire.Count; i++)
                {
                    string name = fields.String("settings field name");
                    Wire field = ReadWire(ref fields, allowArray: true, inSettings: true);
                    // A field the type no longer has is passed over; the others keep their values.
                    if (schema.Find(name) is not { } target) continue;
                    string? problem = Fit(field, at, where, target, schemas, resolveAsset, out object? fieldValue);
                    // A known field that does not fit refuses the whole settings object, and the
                    // reason passes up to the warning for the member, with the field named.
                    if (problem is not null) return "its field " + name + ": " + problem;
                    if (fieldValue is null && target.MemberType.IsValueType) continue;
                    target.Set(made, fieldValue);
                }
                value = made;
                return null;
            }
            case ElementKind.Color:
                if (wire.Tag != Tag.Color) return Mismatch(wire, "a colour");
                value = Color.FromVector4(wire.Vec);
                return null;
            case ElementKind.Rect:
                if (wire.Tag != Tag.Rect) return Mismatch(wire, "a rectangle");
                value = new Rect(wire.Vec.X, wire.Vec.Y, wire.Vec.Z, wire.Vec.W);
                return null;
            case ElementKind.SceneObject:
                if (wire.Tag != Tag.ObjectRef) return Mismatch(wire, "an object reference");
                if (wire.Node >= schemas.Length) return "it refers to object " + wire.Node + " of a tree of " + schemas.Length;
                value = new LocalRef(wire.Node, LocalRef.ObjectSlot);
                return null;
            case ElementKind.Component:
            {
                if (wire.Tag != Tag.ComponentRef) return Mismatch(wire, "a component reference");
                if (wire.Node >= schemas.Length) return "it refers to object " + wire.Node + " of a tree of " + schemas.Length;
                ComponentSchema[] row = schemas[wire.Node];
                // Slot 0 is the transform and slot k is row[k - 1], so an object with two listed
                // components has slots 0 to 2 and slot 3 is refused. The message counts the
                // transform too, hence the + 1.
                if (wire.Slot > row.Length) return "it refers to component " + wire.Slot + " of an object with " + (row.Length + 1);
                Type target = wire.Slot == 0 ? typeof(Transform) : row[wire.Slot - 1].Type;
                // The target may be a type derived from the member's. Checking now means a
                // reference to a component whose type has changed becomes a warning.
                if (!type.IsAssignableFrom(target)) return "it refers to a " + target.Name + ", not a " + type.Name;
                value = new LocalRef(wire.Node, wire.Slot);
                return null;
            }
            case ElementKind.Asset:
            {
                if (wire.Tag != Tag.AssetRef) return Mismatch(wire, "an asset name");
                // The resolver gets the member's element type as well as the name, so it can
                // refuse an asset of another type with a reason of its own.
                var (asset, problem) = resolveAsset(wire.Text!, type);
                if (problem is not null) return problem;
                value = asset;
                return null;
            }
            default:
                // The numeric kinds end here. A new kind that is not a number needs its own case
                // above, or its values would be treated as numbers.
                return FitNumber(wire, Type.GetTypeCode(type), out value);
        }
    }

    private static string Mismatch(in Wire wire, string wanted) => "a " + wire.Tag + " value was stored where " + wanted + " belongs";

    /// <summary>Converts any stored number to a numeric type, refusing values the type cannot hold exactly (floats may round).</summary>
    private static string? FitNumber(in Wire wire, TypeCode target, out object? value)
    {
        value = null;
        bool integral;
        long i = 0;
        ulong u = 0;
        bool negative = false;
        double d;
        switch (wire.Tag)
        {
            // Integers are kept as sign and magnitude path: i is used when negative, u otherwise,
            // so the full range from long.MinValue to ulong.MaxValue can be converted.
            case Tag.Int: i = wire.Int; negative = i < 0; u = negative ? 0 : (ulong)i; d = i; integral = true; break;
            case Tag.UInt: u = wire.UInt; i = u <= long.MaxValue ? (long)u : long.MaxValue; d = u; integral = true; break;
            case Tag.Float or Tag.Double:
                d = wire.Number;
                integral = false;
                break;
            default:
                return Mismatch(wire, "a number");
        }
        // Stored integers fill float members here, so Int 3 becomes 3.0. Rounding is accepted:
        // 16777217 becomes 16777216 as a float.
        if (target is TypeCode.Single) { value = integral ? (negative ? (float)i : (float)u) : (float)d; return null; }
        if (target is TypeCode.Double) { value = integral ? (negative ? (double)i : (double)u) : d; return null; }
        if (!integral)
        {
            // A fraction is accepted for an integer member when it is whole: 3.0 passes, 2.5 does
            // not. The bounds are -2^63, which a long can hold, and 2^64, the first double past
            // ulong, so the casts below stay in range.
            if (!double.IsFinite(d) || Math.Floor(d) != d || d < -9.2233720368547758E18 || d >= 1.8446744073709552E19)
                return "the number " + d + " is not a whole number";
            negative = d < 0;
            if (negative) i = (long)d;
            else { u = (ulong)d; i = u <= long.MaxValue ? (long)u : long.MaxValue; }
        }
        try
        {
            // Boxes each result as exactly the target type. The checked casts turn a number out of
            // range into an OverflowException, caught below: 300 for a byte gives "the number 300
            // does not fit a Byte", and -1 for a uint is refused likewise instead of wrapping
            // round.
            value = target switch
            {
                TypeCode.SByte => (object)(negative ? checked((sbyte)i) : checked((sbyte)u)),
                TypeCode.Byte => (object)(negative ? checked((byte)i) : checked((byte)u)),
                TypeCode.Int16 => (object)(negative ? checked((short)i) : checked((short)u)),
                TypeCode.UInt16 => (object)(negative ? checked((ushort)i) : checked((ushort)u)),
                TypeCode.Int32 => (object)(negative ? checked((int)i) : checked((int)u)),
                TypeCode.UInt32 => (object)(negative ? checked((uint)i) : checked((uint)u)),
                TypeCode.Int64 => (object)(negative ? i : checked((long)u)),
                TypeCode.UInt64 => (object)(negative ? checked((ulong)i) : u),
                _ => throw new InvalidOperationException("not a numeric type: " + target),
            };
            return null;
        }
        catch (OverflowException)
        {
            return "the number " + (negative ? i.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : u.ToString(System.Globalization.CultureInfo.InvariantCulture)) + " does not fit a " + target;
        }
    }
}
