using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Ostmere;

/// <summary>
/// Teaches the framework's JSON reader and writer four engine values as plain texts: a 3-vector as
/// "x,y,z", a rotation as "x, y, z, w" with one decimal each, a scene object as null, and an animation
/// curve as "post,pre|time,value,in,out,mode@…" (wrap modes by their numbers, keys in curve order).
/// Numbers are written and read in the invariant culture, so a text written under any culture reads
/// back everywhere; a piece that is no number reads as 0, and too few pieces are an error of the reader.
/// The converters are registered once (<see cref="Init"/>) in <see cref="Options"/>, the options that
/// the framework's JSON texts of engine values go through.
/// </summary>
public static class EngineJson
{
    private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;
    private static readonly object s_gate = new();
    private static JsonSerializerOptions s_options = NewOptions();

    private static bool s_init;

    /// <summary>The shared options, with the engine-value converters registered.</summary>
    public static JsonSerializerOptions Options
    {
        get
        {
            Init();
            return s_options;
        }
    }

    /// <summary>Whether the converters are registered.</summary>
    public static bool IsInitialised => Volatile.Read(ref s_init);

    /// <summary>Registers the converters of the 3-vector, rotation, scene object and curve, in this order; a second call does nothing.</summary>
    public static void Init()
    {
        if (Volatile.Read(ref s_init)) return;
        lock (s_gate)
        {
            if (s_init) return;
            s_options.Converters.Add(new TextConverter<Vector3>(Vector3Serialize, Vector3Deserialize));
            s_options.Converters.Add(new TextConverter<Quaternion>(QuaternionSerialize, QuaternionDeserialize));
            s_options.Converters.Add(new SceneObjectConverter());
            s_options.Converters.Add(new TextConverter<AnimationCurve>(AnimationCurveSerialize, AnimationCurveDeserialize));
            Volatile.Write(ref s_init, true);
        }
    }

    /// <summary>The engine-value converters registered now (tests: a second <see cref="Init"/> adds none).</summary>
    public static int ConverterCount => s_options.Converters.Count;

    public static string Vector3Serialize(Vector3 value) =>
        Number(value.X) + "," + Number(value.Y) + "," + Number(value.Z);

    public static Vector3 Vector3Deserialize(string text)
    {
        string[] pieces = Pieces(text, 3, "a 3-vector");
        return new Vector3(Float(pieces[0]), Float(pieces[1]), Float(pieces[2]));
    }

    /// <summary>The engine's rotation text without its brackets: "x, y, z, w", one decimal each.</summary>
    public static string QuaternionSerialize(Quaternion value)
    {
        string text = ValueText.Format(value);
        return text[1..^1];
    }

    public static Quaternion QuaternionDeserialize(string text)
    {
        string[] pieces = Pieces(text, 4, "a rotation");
        return new Quaternion(Float(pieces[0]), Float(pieces[1]), Float(pieces[2]), Float(pieces[3]));
    }

    public static string AnimationCurveSerialize(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var b = new StringBuilder();
        b.Append(((int)curve.PostWrapMode).ToString(s_invariant)).Append(',').Append(((int)curve.PreWrapMode).ToString(s_invariant)).Append('|');
        for (int i = 0; i < curve.Length; i++)
        {
            Keyframe key = curve[i];
            if (i > 0) b.Append('@');
            b.Append(Number(key.Time)).Append(',').Append(Number(key.Value)).Append(',')
                .Append(Number(key.InTangent)).Append(',').Append(Number(key.OutTangent)).Append(',')
                .Append(key.TangentMode.ToString(s_invariant));
        }
        return b.ToString();
    }

    public static AnimationCurve AnimationCurveDeserialize(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int bar = text.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0) throw new JsonException("a curve text has a header, \"|\" and its keys: " + text);
        string[] header = Pieces(text[..bar], 2, "a curve header");
        var curve = new AnimationCurve
        {
            PostWrapMode = (WrapMode)Int(header[0]),
            PreWrapMode = (WrapMode)Int(header[1]),
        };
        string keys = text[(bar + 1)..];
        if (keys.Length == 0) return curve;
        foreach (string key in keys.Split('@'))
        {
            string[] p = Pieces(key, 5, "a curve key");
            curve.AddKey(new Keyframe(Float(p[0]), Float(p[1]), Float(p[2]), Float(p[3]), Int(p[4])));
        }
        return curve;
    }

    private static string Number(float value) => value.ToString(s_invariant);

    // An unparsable piece reads as 0, as the framework's lenient parsers answer.
    private static float Float(string piece) =>
        float.TryParse(piece, NumberStyles.Float, s_invariant, out float v) ? v : 0f;

    private static int Int(string piece) =>
        int.TryParse(piece, NumberStyles.Integer, s_invariant, out int v) ? v : 0;

    private static string[] Pieces(string text, int count, string what)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] pieces = text.Split(',');
        if (pieces.Length < count) throw new JsonException(what + " text has " + count + " pieces separated by \",\": " + text);
        return pieces;
    }

    private static JsonSerializerOptions NewOptions() => new() { IncludeFields = true };

    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_options = NewOptions();
            Volatile.Write(ref s_init, false);
        }
    }

    private sealed class TextConverter<T>(Func<T, string> write, Func<string, T> read) : JsonConverter<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("expected a text for " + typeof(T).Name);
            return read(reader.GetString()!);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(write(value));
    }

    /// <summary>Scene objects are written as null and read as null.</summary>
    private sealed class SceneObjectConverter : JsonConverter<SceneObject>
    {
        public override bool HandleNull => true;

        public override SceneObject? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            reader.Skip();
            return null;
        }

        public override void Write(Utf8JsonWriter writer, SceneObject value, JsonSerializerOptions options) => writer.WriteNullValue();
    }
}
