using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>
/// The canvas label of the game: a distance-field rich text with a saved look (<see cref="tmpMatP"/>)
/// that it shares, through <see cref="RichTextMatPool"/>, with every label of the same font asset and
/// an equal look. A look equal to the font's own material (within the tolerances) uses that material
/// and makes no instance. Outline changes give the old instance back before taking the new one, and
/// the label always draws with a live material. Links call back with their id split at "^".
/// </summary>
public class RichText2D : CanvasRichText
{
    private const float Tolerance = 0.1f;
    private const float NotCached = -1f;

    /// <summary>The label uses its saved look.</summary>
    public bool EnableInsMat;

    /// <summary>The saved look, or null.</summary>
    public RichTextMatParam? tmpMatP;

    private Material? _insMat;
    private int _idMakeIns;
    private float _cacheOutlineWidth = NotCached;

    private bool _editInstanceMade;

    /// <summary>Whether the application runs, as opposed to being edited.</summary>
    private static bool Running => !Application.IsEditor;

    /// <summary>The text's font material.</summary>
    public Material? ShaderMaterial => FontMaterial;

    /// <summary>The colour mode, read and written without redrawing the text.</summary>
    public new ColorMode ColorMode
    {
        get => m_colorMode;
        set => m_colorMode = value;
    }

    /// <summary>The four-corner gradient, read and written without redrawing the text.</summary>
    public VertexGradient FontColorGradient
    {
        get => m_fontColorGradient;
        set => m_fontColorGradient = value;
    }

    /// <summary>The pooled instance this label holds a reference on, or null.</summary>
    internal Material? PooledMaterial => _insMat;

    protected override void OnCreated()
    {
        base.OnCreated();
        RaycastTarget = false;
        SetInsMat(EnableInsMat);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        ClearMaterial();
    }

    /// <summary>Switches the saved look on or off (see the class).</summary>
    public void SetInsMat(bool use)
    {
        if (!Running)
        {
            SetInsMatEditing(use);
            return;
        }
        if (!use || tmpMatP is null) return;
        if (FontAsset is not { } font)
        {
            Log.System.Error("字体组件没有添加字体!节点为：" + SceneObject.Name);
            return;
        }
        Material own = font.Material;
        RichTextMatParam p = tmpMatP;
        bool sameLook = DistanceFieldShader.Colour(own, DistanceFieldShader.FaceColor, Color.White).Equals(p.faceColor)
            && Near(DistanceFieldShader.Float(own, DistanceFieldShader.FaceDilate), p.faceDilate)
            && Near(DistanceFieldShader.Float(own, DistanceFieldShader.OutlineWidth), p.outlineWidth)
            && DistanceFieldShader.Colour(own, DistanceFieldShader.OutlineColor, Color.Black).Equals(p.outlineColor)
            && own.IsKeywordEnabled(DistanceFieldShader.KeywordUnderlayOn) == p.isUnderlayEnabled;
        // Only the underlay colour or softness differing still takes (and keeps) a pooled instance.
        bool sameUnderlay = DistanceFieldShader.Colour(own, DistanceFieldShader.UnderlayColor, Color.Black).Equals(p.underlayColor)
            && Near(DistanceFieldShader.Float(own, DistanceFieldShader.UnderlaySoftness), p.underlaySoftness);
        if (!sameLook || !sameUnderlay)
        {
            CreateMat();
            return;
        }
        ClearMaterial();
        FontSharedMaterial = own;
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= Tolerance;

    private void SetInsMatEditing(bool use)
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
        if (!_editInstanceMade && LiveSource() is { } source)
        {
            FontSharedMaterial = new Material(source, source.Name + " (Instance)");
            _editInstanceMade = true;
        }
        if (_idMakeIns != 0 && _idMakeIns != SceneObject.InstanceId)
        {
            EnableInsMat = false;
            _idMakeIns = -1;
            SetInsMatEditing(false);
            return;
        }
        CreateMat();
    }

    // The material a new instance copies: the text's shared material while it lives, else the font's own.
    private Material? LiveSource() => Material.IsAlive(FontSharedMaterial) ? FontSharedMaterial : FontAsset?.Material;

    private void CreateMat()
    {
        // Scene objects made at run time have negative ids, so this never stops a label at run time.
        if (_idMakeIns > 0 || tmpMatP is null) return;
        if (FontAsset is not { } font) return;
        _insMat = RichTextMatPool.Get(font, tmpMatP);
        if (_insMat is null)
        {
            Material? source = LiveSource();
            if (source is null) return;
            var instance = new Material(source, source.Name + " (Instance)");
            RichTextMatParam p = tmpMatP;
            instance.Set(DistanceFieldShader.FaceColor, p.faceColor);
            instance.Set(DistanceFieldShader.FaceDilate, p.faceDilate);
            instance.Set(DistanceFieldShader.OutlineColor, p.outlineColor);
            instance.Set(DistanceFieldShader.OutlineWidth, p.outlineWidth);
            if (p.isUnderlayEnabled)
            {
                instance.EnableKeyword(DistanceFieldShader.KeywordUnderlayOn);
                instance.Set(DistanceFieldShader.UnderlayOffsetX, p.underlayOffsetX);
                instance.Set(DistanceFieldShader.UnderlayOffsetY, p.underlayOffsetY);
                instance.Set(DistanceFieldShader.UnderlayDilate, p.underlayDilate);
                instance.Set(DistanceFieldShader.UnderlaySoftness, p.underlaySoftness);
                instance.Set(DistanceFieldShader.UnderlayColor, p.underlayColor);
            }
            else
            {
                instance.DisableKeyword(DistanceFieldShader.KeywordUnderlayOn);
            }
            RichTextMatPool.Add(font, tmpMatP, instance);
            _insMat = instance;
        }
        FontMaterial = _insMat;
        _idMakeIns = SceneObject.InstanceId;
    }

    /// <summary>Gives the pooled reference back, destroying the instance when this label held the last one.</summary>
    private void ClearMaterial()
    {
        if (!Running || _insMat is null) return;
        Material held = _insMat;
        _insMat = null;
        if (FontAsset is { } font && tmpMatP is not null)
        {
            if (RichTextMatPool.Release(font, tmpMatP, held)) held.Destroy();
        }
        else
        {
            held.Destroy();
        }
        // Never left drawing with an instance that may be gone: back to the font's own until the next one.
        if (ReferenceEquals(Material, held)) Material = null;
    }

    /// <summary>Sets the outline's width and colour in the saved look and takes the matching material.</summary>
    public void SetOutline(float width, Color color)
    {
        if (tmpMatP is null) return;
        ClearMaterial();
        tmpMatP.outlineColor = color;
        tmpMatP.outlineWidth = width;
        CreateMat();
    }

    /// <summary>Sets the outline's width in the saved look and takes the matching material.</summary>
    public void SetOutlineWidth(float width)
    {
        if (tmpMatP is null) return;
        ClearMaterial();
        tmpMatP.outlineWidth = width;
        CreateMat();
    }

    /// <summary>Shows the outline with the width first seen here, or hides it (width 0).</summary>
    public void SetOutlineShow(bool show)
    {
        if (tmpMatP is null) return;
        if (_cacheOutlineWidth == NotCached) _cacheOutlineWidth = tmpMatP.outlineWidth;
        if (_cacheOutlineWidth <= 0f) return;
        ClearMaterial();
        tmpMatP.outlineWidth = show ? _cacheOutlineWidth : 0f;
        CreateMat();
    }

    /// <summary>Saves the font material's look as the label's look (or drops it when the label does not use one).</summary>
    public void SaveInsMat()
    {
        if (!EnableInsMat)
        {
            tmpMatP = null;
            return;
        }
        if (FontMaterial is { } m)
        {
            tmpMatP ??= new RichTextMatParam();
            Fill(tmpMatP, m);
            EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "tmpMatP.isUnderlayEnabled {0}", tmpMatP.isUnderlayEnabled));
        }
        EngineLog.Log("自定义材质保存成功");
    }

    internal static void Fill(RichTextMatParam p, Material m)
    {
        p.faceColor = DistanceFieldShader.Colour(m, DistanceFieldShader.FaceColor, Color.White);
        p.faceDilate = DistanceFieldShader.Float(m, DistanceFieldShader.FaceDilate);
        p.outlineColor = DistanceFieldShader.Colour(m, DistanceFieldShader.OutlineColor, Color.Black);
        p.outlineWidth = DistanceFieldShader.Float(m, DistanceFieldShader.OutlineWidth);
        p.underlayOffsetX = DistanceFieldShader.Float(m, DistanceFieldShader.UnderlayOffsetX);
        p.underlayOffsetY = DistanceFieldShader.Float(m, DistanceFieldShader.UnderlayOffsetY);
        p.underlayDilate = DistanceFieldShader.Float(m, DistanceFieldShader.UnderlayDilate);
        p.underlaySoftness = DistanceFieldShader.Float(m, DistanceFieldShader.UnderlaySoftness);
        p.underlayColor = DistanceFieldShader.Colour(m, DistanceFieldShader.UnderlayColor, Color.Black);
        p.isUnderlayEnabled = m.IsKeywordEnabled(DistanceFieldShader.KeywordUnderlayOn);
    }

    /// <summary>Does nothing in this system.</summary>
    public void ResetMat(bool reset)
    {
    }

    /// <summary>Sets a text with links and calls back on a click with the link's id split at "^" (the second part empty without one).</summary>
    public void SetLinkText(string text, Action<string, string>? callback)
    {
        this.text = text;
        RaycastTarget = true;
        RichTextLinkExtend link = GetComponent<RichTextLinkExtend>() ?? SceneObject.AddComponent<RichTextLinkExtend>();
        link.SetClick(id =>
        {
            string[] parts = id.Split('^');
            if (parts.Length >= 2) callback?.Invoke(parts[0], parts[1]);
            else callback?.Invoke(id, "");
        });
    }

    /// <summary>The four-corner gradient: top left, top right, bottom left, bottom right.</summary>
    public void SetColorGradient(Color c1, Color c2, Color c3, Color c4) => ColorGradient = new VertexGradient(c1, c2, c3, c4);

    /// <summary>Face-texture scrolling; it has no effect in this system.</summary>
    public void SetColorDynamic(Texture2D? image, float speed, FaceMoveDirection direction, Vector2 tiling)
    {
        RichTextColorExtend extend = GetComponent<RichTextColorExtend>() ?? SceneObject.AddComponent<RichTextColorExtend>();
        extend.ColorDynamicChange(this, image, speed, direction, tiling);
    }

    /// <summary>Resets and removes the face-texture scrolling.</summary>
    public void RemoveColorDynamic()
    {
        if (GetComponent<RichTextColorExtend>() is not { } extend) return;
        if (extend._material is not null) extend.RecoverInit();
        EngineObject.Destroy(extend);
    }
}
