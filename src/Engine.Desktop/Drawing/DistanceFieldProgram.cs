using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

using Shader = Raylib_cs.Shader;

/// <summary>
/// The fragment program that draws distance-field glyphs with a material of the distance-field text
/// shader: the face in its colour times the vertex colour (text colour and gradient), grown or shrunk
/// by the face dilation; the outline straddling the face's edge, half inside and half outside; and,
/// with the underlay keyword, a shadow of the outlined glyph moved by the underlay offset, grown by its
/// dilation and blurred by its softness, behind everything. Distances, widths and offsets are
/// fractions of the atlas's spread. Main thread only; needs an open window.
/// </summary>
internal sealed class DistanceFieldProgram : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 faceColor;
        uniform vec4 outlineColor;
        uniform float outlineWidth;
        uniform float faceDilate;
        uniform vec4 underlayColor;
        uniform vec2 underlayOffset;
        uniform float underlayDilate;
        uniform float underlaySoftness;
        uniform float underlayOn;
        uniform float spread;
        out vec4 finalColor;

        // Signed distance in spreads: 0 on the edge, positive inside, 1 at a spread inside.
        float sd(vec2 uv) { return (texture(texture0, uv).a - 0.5) * 2.0; }

        void main()
        {
            float d = sd(fragTexCoord);
            float aa = max(fwidth(d), 0.0001);
            float edge = -faceDilate * 0.5;
            float outer = edge - outlineWidth * 0.5;
            float inner = edge + outlineWidth * 0.5;
            float aOuter = clamp((d - outer) / aa + 0.5, 0.0, 1.0);
            float aInner = clamp((d - inner) / aa + 0.5, 0.0, 1.0);
            vec4 face = faceColor * fragColor;
            vec4 line = vec4(outlineColor.rgb, outlineColor.a * fragColor.a);
            vec4 col = outlineWidth > 0.0 ? mix(line, face, aInner) : face;
            vec4 c = vec4(col.rgb * col.a, col.a) * aOuter;
            if (underlayOn > 0.5)
            {
                vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
                vec2 shift = vec2(underlayOffset.x, -underlayOffset.y) * spread * texel;
                float du = sd(fragTexCoord - shift);
                float ue = outer - underlayDilate * 0.5;
                float soft = underlaySoftness + aa;
                float au = clamp((du - ue) / soft + 0.5, 0.0, 1.0);
                float ua = underlayColor.a * fragColor.a * au;
                c = c + vec4(underlayColor.rgb * ua, ua) * (1.0 - c.a);
            }
            finalColor = c.a > 0.0 ? vec4(c.rgb / c.a, c.a) : vec4(0.0);
        }
        """;

    private Shader _shader;
    private bool _loaded;
    private bool _failed;
    private int _face, _outline, _outlineWidth, _faceDilate, _underlay, _underlayOffset, _underlayDilate, _underlaySoftness, _underlayOn, _spread;

    /// <summary>The program, compiled on first use; null when the window could not compile it (logged once).</summary>
    public Shader? Get()
    {
        if (_loaded) return _shader;
        if (_failed) return null;
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            _failed = true;
            EngineLog.Warning("The distance-field text program did not compile; such texts draw plain");
            return null;
        }
        _face = Raylib.GetShaderLocation(_shader, "faceColor");
        _outline = Raylib.GetShaderLocation(_shader, "outlineColor");
        _outlineWidth = Raylib.GetShaderLocation(_shader, "outlineWidth");
        _faceDilate = Raylib.GetShaderLocation(_shader, "faceDilate");
        _underlay = Raylib.GetShaderLocation(_shader, "underlayColor");
        _underlayOffset = Raylib.GetShaderLocation(_shader, "underlayOffset");
        _underlayDilate = Raylib.GetShaderLocation(_shader, "underlayDilate");
        _underlaySoftness = Raylib.GetShaderLocation(_shader, "underlaySoftness");
        _underlayOn = Raylib.GetShaderLocation(_shader, "underlayOn");
        _spread = Raylib.GetShaderLocation(_shader, "spread");
        _loaded = true;
        return _shader;
    }

    /// <summary>Whether a material switches the underlay on.</summary>
    public static bool UnderlayOn(Material m) => m.IsKeywordEnabled(DistanceFieldShader.KeywordUnderlayOn);

    /// <summary>Gives the program a material's values; call it between drawing batches.</summary>
    public void Apply(Material m, float spread)
    {
        Set(_face, DistanceFieldShader.Colour(m, DistanceFieldShader.FaceColor, Color.White));
        Set(_outline, DistanceFieldShader.Colour(m, DistanceFieldShader.OutlineColor, Color.Black));
        Set(_outlineWidth, DistanceFieldShader.Float(m, DistanceFieldShader.OutlineWidth));
        Set(_faceDilate, DistanceFieldShader.Float(m, DistanceFieldShader.FaceDilate));
        Set(_underlay, DistanceFieldShader.Colour(m, DistanceFieldShader.UnderlayColor, new Color(0f, 0f, 0f, 0.5f)));
        Raylib.SetShaderValue(_shader, _underlayOffset,
            new Vector2(DistanceFieldShader.Float(m, DistanceFieldShader.UnderlayOffsetX), DistanceFieldShader.Float(m, DistanceFieldShader.UnderlayOffsetY)),
            ShaderUniformDataType.Vec2);
        Set(_underlayDilate, DistanceFieldShader.Float(m, DistanceFieldShader.UnderlayDilate));
        Set(_underlaySoftness, DistanceFieldShader.Float(m, DistanceFieldShader.UnderlaySoftness));
        Set(_underlayOn, UnderlayOn(m) ? 1f : 0f);
        Set(_spread, spread);
    }

    private void Set(int location, float value) => Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Float);

    private void Set(int location, Color c) => Raylib.SetShaderValue(_shader, location, c.ToVector4(), ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
