using System.Numerics;

namespace Engine.Desktop.Drawing;

/// <summary>
/// The one place where the engine's conventions meet the window library's. Every matrix and every
/// screen point that crosses between them goes through here.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>Matrices: the engine multiplies row vectors (<c>p · M</c>, translation in M41..M43); the window
/// library multiplies column vectors and stores its matrix fields so that, seen as a
/// <see cref="Matrix4x4"/>, translation sits in M14..M34. The same transform is the transpose.</item>
/// <item>Uploads: a matrix handed to the library's own calls takes <see cref="ToRaylib(Matrix4x4)"/>'s one
/// transposition; a raw upload (the "ost_" uniforms through <see cref="GlFunctions.UniformMatrices"/>,
/// the instance matrices' vertex buffers in <see cref="InstanceBuffers"/>) takes none, since a row-vector
/// matrix's memory already reads as GLSL's column-vector <c>mat4</c> of the same transform.</item>
/// <item>Order: a row-vector chain <c>A · B</c> becomes <c>Bᵀ · Aᵀ</c> on the library's side, which is why
/// <see cref="ToRaylib(Matrix4x4, Matrix4x4)"/> takes the engine's order and swaps it.</item>
/// <item>Screens: the engine's screen origin is the bottom left with Y up; the library's is the top left
/// with Y down. Both count pixels of the same size.</item>
/// <item>Handedness: the engine's projections already take its left-handed, +Z-forward view space
/// straight to clip space, so the library's right-handed camera is never used and nothing is mirrored.</item>
/// </list>
/// </remarks>
internal static class RaylibSpace
{
    /// <summary>The library's form of an engine (row-vector) matrix.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engine) => Matrix4x4.Transpose(engine);

    /// <summary>The library's form of the engine chain <c>first · then</c>.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 first, Matrix4x4 then) => Matrix4x4.Transpose(first * then);

    /// <summary>The engine's form of a library matrix.</summary>
    public static Matrix4x4 FromRaylib(Matrix4x4 raylib) => Matrix4x4.Transpose(raylib);

    /// <summary>An engine screen point (origin bottom left) as a library screen point (origin top left).</summary>
    public static Vector2 ToRaylibScreen(Vector2 engine, float screenHeight) => new(engine.X, screenHeight - engine.Y);

    /// <summary>A library screen point (origin top left) as an engine screen point (origin bottom left).</summary>
    public static Vector2 ToEngineScreen(Vector2 raylib, float screenHeight) => new(raylib.X, screenHeight - raylib.Y);

    /// <summary>The library's 8-bit form of an engine colour.</summary>
    public static Raylib_cs.Color ToRaylib(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
