using System.Globalization;
using System.Numerics;

namespace Engine.Values;

/// <summary>
/// The engine's text forms of its value types. They always use the invariant culture, so a value
/// written on a machine with a decimal comma reads the same everywhere.
/// </summary>
public static class ValueText
{
    private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

    /// <summary>"(x, y, z, w)", one decimal each.</summary>
    public static string Format(Quaternion q) =>
        string.Format(s_invariant, "({0:F1}, {1:F1}, {2:F1}, {3:F1})", q.X, q.Y, q.Z, q.W);

    /// <summary>"(x, y)", one decimal each.</summary>
    public static string Format(Vector2 v) => string.Format(s_invariant, "({0:F1}, {1:F1})", v.X, v.Y);

    /// <summary>"(x, y, z)", one decimal each.</summary>
    public static string Format(Vector3 v) => string.Format(s_invariant, "({0:F1}, {1:F1}, {2:F1})", v.X, v.Y, v.Z);

    /// <summary>"(x, y, z, w)", one decimal each.</summary>
    public static string Format(Vector4 v) =>
        string.Format(s_invariant, "({0:F1}, {1:F1}, {2:F1}, {3:F1})", v.X, v.Y, v.Z, v.W);

    /// <summary>"(r, g, b, a)", three decimals each.</summary>
    public static string Format(Color c) =>
        string.Format(s_invariant, "({0:F3}, {1:F3}, {2:F3}, {3:F3})", c.R, c.G, c.B, c.A);
}
