using System.Numerics;
using Engine.Desktop.Drawing.Shaders;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

using Shader = Raylib_cs.Shader;

/// <summary>
/// Draws distance-field glyphs with a material of the distance-field text shader through that
/// shader's entry of the window's program table (<see cref="ShaderSources.DistanceField"/>): the face,
/// the outline straddling the face's edge and, with the underlay keyword, a shadow behind everything.
/// The program's values come from the material by the text shader's own property names, so this
/// class feeds them instead of the table's binding by name. Main thread only; needs an open window.
/// </summary>
internal sealed class DistanceFieldProgram : IDisposable
{
    private readonly ShaderPrograms _programs;
    private Shader _shader;
    private bool _loaded;
    private bool _failed;
    private int _face, _outline, _outlineWidth, _faceDilate, _underlay, _underlayOffset, _underlayDilate, _underlaySoftness, _underlayOn, _spread;

    public DistanceFieldProgram(ShaderPrograms programs) => _programs = programs;

    /// <summary>The program, compiled on first use; null when the window could not compile it (logged once).</summary>
    public Shader? Get()
    {
        if (_loaded) return _shader;
        if (_failed) return null;
        ProgramTable table = _programs.Table;
        if (table.Variant(table[DistanceFieldShader.Name], 0)?.Compiled?.Handle is not Shader shader)
        {
            _failed = true;
            EngineLog.Warning("The distance-field text program did not compile; such texts draw plain");
            return null;
        }
        _shader = shader;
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

    /// <summary>The program belongs to the table, which releases it.</summary>
    public void Dispose() => _loaded = false;
}
