using System.Text;

namespace Engine.Desktop.Drawing.Shaders;

/// <summary>
/// What the window puts before a content shader's GLSL: the version, "VERTEX" or "FRAGMENT" for the
/// stage, a "#define" per keyword on and "OST_INSTANCED" for instanced draws, the vertex attributes
/// (the window library's names and locations; the instance matrix at <see cref="InstanceMatrixLocation"/>),
/// the values the window supplies (<see cref="SuppliedValues"/>: "ost_" matrices, camera, sun, ambient,
/// up to four point lights, shadow distance, screen, and "_Time"), then "#line 1", so the compiler's
/// lines are the lines of the shader's own text.
/// </summary>
/// <remarks>
/// Matrices reach GLSL as the engine's row-vector matrices uploaded as they lie in memory, which GLSL
/// reads as the column-vector form of the same transform: <c>ost_MatrixVP * ost_ObjectToWorld * p</c> is
/// the engine's <c>p · ObjectToWorld · View · Projection</c> (see <see cref="RaylibSpace"/>).
/// </remarks>
internal static class ShaderPrelude
{
    /// <summary>The first of the four attribute locations of the per-instance matrix (divisor 1).</summary>
    public const int InstanceMatrixLocation = 12;

    /// <summary>The most point lights a draw is given.</summary>
    public const int MaxPointLights = 4;

    /// <summary>The supplied uniforms, in the order of <see cref="Supplied"/>.</summary>
    public static readonly string[] SuppliedNames =
    [
        "ost_ObjectToWorld", "ost_WorldToObject", "ost_MatrixV", "ost_MatrixInvV", "ost_MatrixP", "ost_MatrixInvP", "ost_MatrixVP",
        "ost_CameraPosition", "ost_SunDirection", "ost_SunColor", "ost_Ambient",
        "ost_PointLightCount", "ost_PointLightPosition", "ost_PointLightColor", "ost_ShadowDistance", "ost_ScreenParams", "_Time",
    ];

    /// <summary>Indexes into <see cref="SuppliedNames"/>.</summary>
    public enum Supplied
    {
        ObjectToWorld, WorldToObject, View, InverseView, Projection, InverseProjection, ViewProjection,
        CameraPosition, SunDirection, SunColor, Ambient,
        PointLightCount, PointLightPosition, PointLightColor, ShadowDistance, Screen, Time,
    }

    private const string Declarations = """
        uniform mat4 ost_ObjectToWorld;
        uniform mat4 ost_WorldToObject;
        uniform mat4 ost_MatrixV;
        uniform mat4 ost_MatrixInvV;
        uniform mat4 ost_MatrixP;
        uniform mat4 ost_MatrixInvP;
        uniform mat4 ost_MatrixVP;
        uniform vec4 ost_CameraPosition;
        uniform vec4 ost_SunDirection;
        uniform vec4 ost_SunColor;
        uniform vec4 ost_Ambient;
        uniform int ost_PointLightCount;
        uniform vec4 ost_PointLightPosition[4];
        uniform vec4 ost_PointLightColor[4];
        uniform float ost_ShadowDistance;
        uniform vec4 ost_ScreenParams;
        uniform vec4 _Time;

        """;

    private const string VertexInputs = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef OST_INSTANCED
        layout(location = 12) in mat4 ost_InstanceMatrix;
        #endif

        // The object's matrix of this vertex: the instance's in an instanced draw.
        mat4 ost_ObjectMatrix()
        {
        #ifdef OST_INSTANCED
            return ost_InstanceMatrix;
        #else
            return ost_ObjectToWorld;
        #endif
        }

        """;

    /// <summary>The text compiled for one stage of a content pass.</summary>
    public static string Compose(ShaderStage stage, IEnumerable<string> keywords, bool instanced, string source)
    {
        var text = new StringBuilder("#version 330\n");
        text.Append(stage == ShaderStage.Vertex ? "#define VERTEX\n" : "#define FRAGMENT\n");
        foreach (string keyword in keywords) text.Append("#define ").Append(keyword).Append('\n');
        if (instanced) text.Append("#define OST_INSTANCED\n");
        text.Append(Declarations);
        if (stage == ShaderStage.Vertex) text.Append(VertexInputs);
        return text.Append("#line 1\n").Append(source).ToString();
    }
}
