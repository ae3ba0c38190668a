using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Engine.Content;

/// <summary>The type of a uniform a shader's GLSL declares.</summary>
public enum GlslUniformType : byte
{
    Float = 1,
    Int = 2,
    Vec2 = 3,
    Vec3 = 4,
    Vec4 = 5,
    Mat4 = 6,
    Sampler2D = 7,
}

/// <summary>
/// A uniform declared in GLSL: name, type, array length (0 for a single value), the declared default
/// (numbers in <see cref="Default"/>, a matrix in <see cref="Matrix"/>), and the line (from 1) it is on.
/// </summary>
public readonly record struct GlslUniform(string Name, GlslUniformType Type, int ArrayLength, Vector4 Default, Matrix4x4 Matrix, int Line);

/// <summary>A declaration whose default cannot be read, with its line (from 1).</summary>
public readonly record struct GlslUniformProblem(int Line, string Message);

/// <summary>
/// Reads the uniforms of GLSL text: "uniform TYPE NAME;", "uniform TYPE NAME[N];" and defaults given as
/// initialisers ("uniform float _Alpha = 1.0;", "uniform vec4 _Tint = vec4(1.0, 0.5, 0.5, 1.0);",
/// "uniform mat4 _M = mat4(1.0);"). The content builder refuses a default it cannot read, at its file
/// and line; the window logs it as an Error and uses zero (such a uniform is listed with zeros). Names starting with "ost_" are the window's
/// own and are not listed.
/// </summary>
public static partial class GlslUniforms
{
    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(float|int|vec2|vec3|vec4|mat4|sampler2D)\s+(\w+)\s*(?:\[\s*(\w+)\s*\])?\s*(?:=\s*([^;]*))?;", RegexOptions.CultureInvariant)]
    private static partial Regex Declaration();

    /// <summary>The uniforms of the text in order of first declaration, and the problems met (one per bad declaration).</summary>
    public static (List<GlslUniform> Uniforms, List<GlslUniformProblem> Problems) Scan(string glsl)
    {
        ArgumentNullException.ThrowIfNull(glsl);
        var uniforms = new List<GlslUniform>();
        var problems = new List<GlslUniformProblem>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in Declaration().Matches(glsl))
        {
            string name = m.Groups[2].Value;
            if (name.StartsWith("ost_", StringComparison.Ordinal) || !seen.Add(name)) continue;
            int line = LineOf(glsl, m.Index);
            GlslUniformType type = m.Groups[1].Value switch
            {
                "float" => GlslUniformType.Float,
                "int" => GlslUniformType.Int,
                "vec2" => GlslUniformType.Vec2,
                "vec3" => GlslUniformType.Vec3,
                "vec4" => GlslUniformType.Vec4,
                "mat4" => GlslUniformType.Mat4,
                _ => GlslUniformType.Sampler2D,
            };
            int length = 0;
            if (m.Groups[3].Success)
            {
                if (!int.TryParse(m.Groups[3].Value, NumberStyles.None, CultureInfo.InvariantCulture, out length) || length < 1 || length > 4096)
                {
                    problems.Add(new GlslUniformProblem(line, "the array " + name + " needs a length from 1 to 4096 written as a number, not " + m.Groups[3].Value));
                    continue;
                }
                if (type == GlslUniformType.Sampler2D)
                {
                    problems.Add(new GlslUniformProblem(line, "the sampler " + name + " cannot be an array"));
                    continue;
                }
            }
            Vector4 fallback = default;
            Matrix4x4 matrix = Matrix4x4.Identity;
            if (m.Groups[4].Success)
            {
                string? problem = length > 0 ? "an array has no default"
                    : type == GlslUniformType.Sampler2D ? "a sampler has no default"
                    : ParseDefault(m.Groups[4].Value.Trim(), type, out fallback, out matrix);
                if (problem is not null)
                {
                    // Listed with zeros, so that a reader that goes on binds it as zero.
                    problems.Add(new GlslUniformProblem(line, "the default of " + name + " (" + m.Groups[4].Value.Trim() + ") cannot be read: " + problem));
                    fallback = default;
                    matrix = default;
                }
            }
            uniforms.Add(new GlslUniform(name, type, length, fallback, matrix, line));
        }
        return (uniforms, problems);
    }

    private static int LineOf(string text, int index)
    {
        int line = 1;
        for (int i = 0; i < index; i++)
            if (text[i] == '\n') line++;
        return line;
    }

    // Why a default cannot be read (null when it can): a number for float and int, TYPE(...) with one
    // number or one per component for vectors, mat4(x) for x times the identity.
    private static string? ParseDefault(string text, GlslUniformType type, out Vector4 value, out Matrix4x4 matrix)
    {
        value = default;
        matrix = Matrix4x4.Identity;
        if (type is GlslUniformType.Float or GlslUniformType.Int)
        {
            if (!Number(text, out float f)) return "it is not a number";
            if (type == GlslUniformType.Int && f != MathF.Floor(f)) return "an int needs a whole number";
            value = new Vector4(f, 0f, 0f, 0f);
            return null;
        }
        (string constructor, int count) = type switch
        {
            GlslUniformType.Vec2 => ("vec2", 2),
            GlslUniformType.Vec3 => ("vec3", 3),
            GlslUniformType.Vec4 => ("vec4", 4),
            _ => ("mat4", 1),
        };
        if (!text.StartsWith(constructor, StringComparison.Ordinal) || !text.EndsWith(')'))
            return "write it as " + constructor + "(...)";
        string inside = text[constructor.Length..].TrimStart();
        if (!inside.StartsWith('(')) return "write it as " + constructor + "(...)";
        string[] parts = inside[1..^1].Split(',');
        var numbers = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!Number(parts[i].Trim(), out numbers[i])) return "\"" + parts[i].Trim() + "\" is not a number";
        if (type == GlslUniformType.Mat4)
        {
            if (numbers.Length != 1) return "a matrix default is mat4(x), x times the identity";
            matrix = Matrix4x4.Identity * numbers[0];
            return null;
        }
        if (numbers.Length == 1)
        {
            value = new Vector4(numbers[0]);
            if (count < 4) value.W = 0f;
            if (count < 3) value.Z = 0f;
            return null;
        }
        if (numbers.Length != count) return constructor + " takes 1 or " + count + " numbers, not " + numbers.Length;
        value = new Vector4(numbers[0], numbers[1], count > 2 ? numbers[2] : 0f, count > 3 ? numbers[3] : 0f);
        return null;
    }

    private static bool Number(string s, out float value)
    {
        if (s.EndsWith('f') || s.EndsWith('F')) s = s[..^1];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }
}
