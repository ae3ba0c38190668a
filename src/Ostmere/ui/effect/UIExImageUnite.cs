using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Gives one UI graphic a material of its own, of the effect shader, and switches up to five effects
/// on it by shader keywords and properties: circle cut, flowing light, added colour, soft mask and
/// automatic zero clip. Each effect is a settings object held by the component; an absent one is
/// skipped. Every frame the switches and settings are applied again, so changes made by scripts show at
/// once; writing a value a material already holds leaves it clean, so a still screen costs no redraw.
/// The additive variant of the shader is used while the flow asks for additive blending or the added
/// colour is on; switching between the variants makes a new instance and destroys the old one, which
/// belonged to this component alone, as does destroying the component. Main thread only.
/// </summary>
public sealed class UIExImageUnite : Behaviour
{
    public const string shaderRes = "UIEx.shader";
    public const string shaderAddRes = "UIExAdd.shader";
    public const string shaderName = "DULM/UI/UIEx";
    public const string shaderAddName = "DULM/UI/UIExAdd";

    /// <summary>The name of the material instances this component makes.</summary>
    public const string InstanceMaterialName = "RunTimeInstanceMaterial";

    public bool useCircle;
    public UIExImageCircle? exCircle = new();
    public bool useFlow;
    public UIExImageFlow? exFlow = new();
    public bool useColorAdd;
    public UIExImageColorAdd? exColorAdd = new();
    public bool useSmoothMask;
    public UIExImageMask? exSmoothMask = new();
    public bool useAutoZeroClip;
    public UIExImageAutoZeroClip? exAutoZeroClip = new();

    private Material? _mat;
    private Graphic? _image;
    private bool _useAdditiveBlendCache;
    private bool _useColorAddCache;
    private bool _shaderMissing;

    /// <summary>
    /// The graphic's material, after making sure this component's instance exists: null without a
    /// graphic, or when the effect shader can be neither loaded nor found (the graphic then keeps its
    /// default material and the effects are skipped).
    /// </summary>
    public Material? ImgMat
    {
        get
        {
            Graphic? image = _image;
            if (!EngineObject.IsAlive(image)) return null;
            if (_mat is null)
            {
                if (_shaderMissing) return null;
                Shader? shader = UseAdditive
                    ? EffectShaders.LoadOrReport(shaderAddRes, shaderAddName)
                    : EffectShaders.LoadOrReport(shaderRes, shaderName);
                if (shader is null)
                {
                    // Drawn with the default material; asked again only after a switch of variant.
                    _shaderMissing = true;
                    return null;
                }
                _mat = new Material(InstanceMaterialName, shader.Name);
                image.Material = _mat;
            }
            else if (image.Material is null)
            {
                // Someone gave the graphic its default material back (gray reset): the instance returns.
                image.Material = _mat;
            }
            return image.Material;
        }
    }

    /// <summary>The graphic's sprite when it is an image, otherwise none.</summary>
    public Sprite? ImgSprite => _image is Image image && EngineObject.IsAlive(image) ? image.Sprite : null;

    /// <summary>The effect component on an object, for scripts that hold the object; none without one.</summary>
    public static UIExImageUnite? Of(SceneObject? go) => EngineObject.IsAlive(go) ? go.GetComponent<UIExImageUnite>() : null;

    /// <summary>The graphic the effects draw on, found when the component was created.</summary>
    internal Graphic? Graphic => _image;

    /// <summary>The instance this component made (none until first needed, or after a variant switch).</summary>
    internal Material? Instance => _mat;

    private bool UseAdditive => (exFlow is not null && exFlow.useAdditiveBlend) || useColorAdd;

    protected override void OnCreated()
    {
        _image = GetComponent<Graphic>();
        _mat = null;
    }

    protected override void OnStart()
    {
        if (Application.IsEditor) return;
        Refresh();
        // The instance just made is of the right variant already.
        _useAdditiveBlendCache = exFlow is not null && exFlow.useAdditiveBlend;
        _useColorAddCache = useColorAdd;
    }

    protected override void OnUpdate()
    {
        bool additive = exFlow is not null && exFlow.useAdditiveBlend;
        if ((exFlow is not null && additive != _useAdditiveBlendCache) || useColorAdd != _useColorAddCache)
        {
            // The other variant of the shader: the next access makes a new instance, the old one goes.
            DropInstance();
        }
        Refresh();
        _useAdditiveBlendCache = additive;
        _useColorAddCache = useColorAdd;
    }

    protected override void OnDestroyed() => DropInstance();

    private void DropInstance()
    {
        Material? old = _mat;
        _mat = null;
        _shaderMissing = false;
        if (EngineObject.IsAlive(_image) && ReferenceEquals(_image.Material, old)) _image.Material = null;
        old?.Destroy();
    }

    /// <summary>Applies the five switches to the material, in a fixed order.</summary>
    public void Refresh()
    {
        SetCircleEnable(useCircle);
        SetFlowEnable(useFlow);
        SetColorAddEnable(useColorAdd);
        SetMaskEnable(useSmoothMask);
        SetAutoZeroClip(useAutoZeroClip);
    }

    public void SetCircleEnable(bool enable)
    {
        if (exCircle is null) return;
        useCircle = enable;
        Switch(exCircle, enable);
    }

    public void SetFlowEnable(bool enable)
    {
        if (exFlow is null) return;
        useFlow = enable;
        Switch(exFlow, enable);
    }

    public void SetColorAddEnable(bool enable)
    {
        if (exColorAdd is null) return;
        useColorAdd = enable;
        Switch(exColorAdd, enable);
    }

    internal void SetMaskEnable(bool enable)
    {
        if (exSmoothMask is null) return;
        useSmoothMask = enable;
        Switch(exSmoothMask, enable);
    }

    public void SetAutoZeroClip(bool enable)
    {
        if (exAutoZeroClip is null) return;
        useAutoZeroClip = enable;
        Switch(exAutoZeroClip, enable);
    }

    private void Switch(UIExBase effect, bool enable)
    {
        effect.Init(this);
        if (enable) effect.OnEnable();
        else effect.OnDisable();
    }
}

/// <summary>One effect of <see cref="UIExImageUnite"/>: a shader keyword and the properties it writes while on.</summary>
public abstract class UIExBase
{
    private static readonly int s_unresolved = 0;
    private int _propIDAtlasUV = s_unresolved;

    /// <summary>The component that owns this effect; set by the first <see cref="Init"/>.</summary>
    public UIExImageUnite? owner { get; private set; }

    public bool hasInit { get; private set; }

    /// <summary>The effect's shader keyword.</summary>
    public string shaderKey { get; private set; } = "";

    /// <summary>The keyword this kind of effect switches.</summary>
    protected abstract string Keyword { get; }

    /// <summary>The first call binds the effect to its owner and resolves its property ids; later calls do nothing.</summary>
    public virtual void Init(UIExImageUnite owner)
    {
        if (hasInit) return;
        this.owner = owner;
        ResolveProperties();
        shaderKey = Keyword;
        hasInit = true;
    }

    /// <summary>Switches the keyword on, then writes the effect's properties.</summary>
    public virtual void OnEnable()
    {
        if (owner?.ImgMat is not { } mat) return;
        mat.EnableKeyword(shaderKey);
        WriteProperties(mat);
    }

    public virtual void OnDisable()
    {
        if (owner?.ImgMat is { } mat) mat.DisableKeyword(shaderKey);
    }

    /// <summary>Resolves the ids of the settings' properties, once per effect object.</summary>
    protected virtual void ResolveProperties()
    {
    }

    protected virtual void WriteProperties(Material mat)
    {
    }

    /// <summary>
    /// "_AtlasUV" := the sprite's rectangle inside its texture, as fractions of the texture's size
    /// (xMin, yMin, xMax, yMax); (0, 0, 1, 1) when the graphic has no sprite.
    /// </summary>
    protected void SetNormalUV()
    {
        if (owner?.ImgMat is not { } mat) return;
        if (_propIDAtlasUV == s_unresolved) _propIDAtlasUV = Shader.PropertyToID("_AtlasUV");
        Vector4 uv = new(0f, 0f, 1f, 1f);
        if (owner.ImgSprite is { } sprite && sprite.Texture.Width > 0 && sprite.Texture.Height > 0)
        {
            float w = sprite.Texture.Width, h = sprite.Texture.Height;
            Rect r = sprite.Rect;
            uv = new Vector4(r.X / w, r.Y / h, (r.X + r.Width) / w, (r.Y + r.Height) / h);
        }
        mat.SetVector(_propIDAtlasUV, uv);
    }
}

/// <summary>Cuts the graphic to its inscribed circle.</summary>
public sealed class UIExImageCircle : UIExBase
{
    protected override string Keyword => "UI_CIRCLE";

    protected override void WriteProperties(Material mat) => SetNormalUV();
}

/// <summary>A light texture that flows over the graphic, masked, with the base dimmed or brightened.</summary>
public sealed class UIExImageFlow : UIExBase
{
    public Texture2D? flowMask;
    public Texture2D? flowTex;
    public Vector2 flowTexOffset = Vector2.Zero;
    public Vector2 flowTexScale = Vector2.One;
    public Color flowColor = Color.White;
    public Vector2 flowDir = Vector2.One;
    public float flowPow = 1f;
    public float flowBGColorPow = 1f;
    public bool useAdditiveBlend;

    private int _flowTex, _flowMaskTex, _flowColor, _flowDir, _flowPow, _flowBGPow;

    protected override string Keyword => "UI_FLOW";

    protected override void ResolveProperties()
    {
        _flowTex = Shader.PropertyToID("_flowTex");
        _flowMaskTex = Shader.PropertyToID("_flowMaskTex");
        _flowColor = Shader.PropertyToID("_flowColor");
        _flowDir = Shader.PropertyToID("_flowDir");
        _flowPow = Shader.PropertyToID("_flowPow");
        _flowBGPow = Shader.PropertyToID("_flowBGPow");
    }

    protected override void WriteProperties(Material mat)
    {
        SetNormalUV();
        mat.SetTexture(_flowTex, flowTex);
        mat.SetTexture(_flowMaskTex, flowMask);
        mat.SetColor(_flowColor, flowColor);
        mat.SetVector(_flowDir, new Vector4(flowDir.X, flowDir.Y, 0f, 0f));
        mat.SetFloat(_flowPow, flowPow);
        mat.SetTextureOffset(_flowTex, flowTexOffset);
        mat.SetTextureScale(_flowTex, flowTexScale);
        mat.SetFloat(_flowBGPow, flowBGColorPow);
    }
}

/// <summary>Brightens the graphic: rgb × (1 + <see cref="colorAdd"/>).</summary>
public sealed class UIExImageColorAdd : UIExBase
{
    public float colorAdd = 1f;

    private int _colorAdd;

    protected override string Keyword => "UI_COLOR_ADD";

    protected override void ResolveProperties() => _colorAdd = Shader.PropertyToID("_ColorAdd");

    protected override void WriteProperties(Material mat) => mat.SetFloat(_colorAdd, colorAdd);
}

/// <summary>Fades the graphic by a mask texture's alpha.</summary>
public sealed class UIExImageMask : UIExBase
{
    public Texture2D? flowMask;
    public Vector2 offset = Vector2.Zero;
    public Vector2 scale = Vector2.One;

    private int _maskTex;

    protected override string Keyword => "UI_MASK";

    protected override void ResolveProperties() => _maskTex = Shader.PropertyToID("_maskTex");

    protected override void WriteProperties(Material mat)
    {
        SetNormalUV();
        mat.SetTexture(_maskTex, flowMask);
        mat.SetTextureOffset(_maskTex, offset);
        mat.SetTextureScale(_maskTex, scale);
    }
}

/// <summary>Drops the fragments that are all but transparent.</summary>
public sealed class UIExImageAutoZeroClip : UIExBase
{
    protected override string Keyword => "UI_AUTOZEROCLIP";
}
