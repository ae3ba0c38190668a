using Engine;

namespace Ostmere;

/// <summary>
/// The world-space label: a distance-field text with a saved look (<see cref="tmpMatP"/>) that it
/// writes into a material instance of its own (no pool).
/// </summary>
public class RichText3D : WorldRichText
{
    /// <summary>The label uses its saved look.</summary>
    public bool EnableInsMat;

    /// <summary>The saved look, or null.</summary>
    public RichTextMatParam? tmpMatP;

    private int _idMakeIns;

    /// <summary>The colour mode, read and written directly.</summary>
    public new ColorMode ColorMode
    {
        get => m_colorMode;
        set => m_colorMode = value;
    }

    /// <summary>The four-corner gradient, read and written directly.</summary>
    public VertexGradient FontColorGradient
    {
        get => m_fontColorGradient;
        set => m_fontColorGradient = value;
    }

    protected override void OnStart()
    {
        base.OnStart();
        SetInsMat(EnableInsMat);
    }

    /// <summary>Switches the saved look on (writing it into an instance of its own) or off.</summary>
    public void SetInsMat(bool use)
    {
        if (!use)
        {
            if (_idMakeIns == -1)
            {
                EnableInsMat = true;
                _idMakeIns = SceneObject.InstanceId;
                ResetMat(true);
            }
            else
            {
                tmpMatP = null;
                ResetMat(false);
            }
            return;
        }
        if (Material is { } current && current.Name.Contains("Instance", StringComparison.Ordinal))
        {
            FontMaterial = current;
            return;
        }
        if (Engine.Content.Material.IsAlive(FontSharedMaterial))
        {
            Material shared = FontSharedMaterial;
            Material = new Material(shared, shared.Name + " (Instance)");
        }
        if (Application.IsEditor && _idMakeIns != 0 && _idMakeIns != SceneObject.InstanceId)
        {
            EnableInsMat = false;
            _idMakeIns = -1;
            SetInsMat(false);
            return;
        }
        _idMakeIns = SceneObject.InstanceId;
        if (tmpMatP is not { } p || FontSharedMaterial is not { } m) return;
        m.Set(DistanceFieldShader.FaceColor, p.faceColor);
        m.Set(DistanceFieldShader.FaceDilate, p.faceDilate);
        m.Set(DistanceFieldShader.OutlineColor, p.outlineColor);
        m.Set(DistanceFieldShader.OutlineWidth, p.outlineWidth);
        m.Set(DistanceFieldShader.UnderlayOffsetX, p.underlayOffsetX);
        m.Set(DistanceFieldShader.UnderlayOffsetY, p.underlayOffsetY);
        m.Set(DistanceFieldShader.UnderlayDilate, p.underlayDilate);
        m.Set(DistanceFieldShader.UnderlaySoftness, p.underlaySoftness);
    }

    /// <summary>Saves the shared material's look as the label's look (or drops it when the label does not use one).</summary>
    public void SaveInsMat()
    {
        if (!EnableInsMat)
        {
            tmpMatP = null;
            return;
        }
        if (FontSharedMaterial is { } m)
        {
            tmpMatP ??= new RichTextMatParam();
            RichTextMatParam p = tmpMatP;
            p.faceColor = DistanceFieldShader.Colour(m, DistanceFieldShader.FaceColor, Color.White);
            p.faceDilate = DistanceFieldShader.Float(m, DistanceFieldShader.FaceDilate);
            p.outlineColor = DistanceFieldShader.Colour(m, DistanceFieldShader.OutlineColor, Color.Black);
            p.outlineWidth = DistanceFieldShader.Float(m, DistanceFieldShader.OutlineWidth);
            p.underlayOffsetX = DistanceFieldShader.Float(m, DistanceFieldShader.UnderlayOffsetX);
            p.underlayOffsetY = DistanceFieldShader.Float(m, DistanceFieldShader.UnderlayOffsetY);
            p.underlayDilate = DistanceFieldShader.Float(m, DistanceFieldShader.UnderlayDilate);
            p.underlaySoftness = DistanceFieldShader.Float(m, DistanceFieldShader.UnderlaySoftness);
        }
        ResetMat(true);
    }

    /// <summary>Does nothing in this system.</summary>
    public void ResetMat(bool reset)
    {
    }
}
