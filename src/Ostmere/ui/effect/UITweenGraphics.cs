using Engine;

namespace Ostmere.UI;

/// <summary>Tints a graphic from <see cref="source"/> to <see cref="target"/> through its vertex colour.</summary>
public sealed class UITweenGraphicColor : UITweenBase
{
    public Graphic? graphic;
    public Color source;
    public Color target;

    protected override void Init()
    {
        if (!EngineObject.IsAlive(graphic)) graphic = GetComponent<Graphic>();
        base.Init();
    }

    protected override void UpdateValue(float v)
    {
        if (EngineObject.IsAlive(graphic)) graphic.Color = Color.Lerp(source, target, v);
        base.UpdateValue(v);
    }
}

/// <summary>Fades a canvas group from <see cref="source"/> to <see cref="target"/> alpha.</summary>
public sealed class UITweenGroup : UITweenBase
{
    public CanvasGroup? canvasGroup;
    public float source;
    public float target;

    protected override void Init()
    {
        if (!EngineObject.IsAlive(canvasGroup)) canvasGroup = GetComponent<CanvasGroup>();
        base.Init();
    }

    protected override void UpdateValue(float v)
    {
        if (EngineObject.IsAlive(canvasGroup)) canvasGroup.Alpha = EngineMath.Lerp(source, target, v);
        base.UpdateValue(v);
    }
}

/// <summary>
/// Flips an image through the sprites of <see cref="sp"/>: a value v shows the sprite at
/// trunc(count × v), limited to the array, so the curve's end value 1 shows the last one.
/// </summary>
public sealed class UITweenImageSeq : UITweenBase
{
    public Image? image;
    public Sprite[]? sp;

    protected override void Init()
    {
        if (!EngineObject.IsAlive(image)) image = GetComponent<Image>();
        base.Init();
    }

    protected override void UpdateValue(float v)
    {
        if (EngineObject.IsAlive(image) && sp is { Length: > 0 } sprites)
        {
            // Limited as a float first: a value far out of range must not wrap round as an integer.
            float at = MathF.Truncate(sprites.Length * v);
            int index = float.IsNaN(at) ? 0 : (int)EngineMath.Clamp(at, 0f, sprites.Length - 1);
            image.Sprite = sprites[index];
        }
        base.UpdateValue(v);
    }
}

/// <summary>
/// The tweens that colour a graphic through its material: they write a colour property of the
/// material they hold. With <see cref="copyNewMaterial"/> or <see cref="NoMaterial"/> that material is
/// a copy of the graphic's own, made once, given to the graphic and destroyed with the component;
/// otherwise the graphic's own material is changed in place. The colour goes to "_Color" with
/// <see cref="NoMaterial"/>, else to "_TintColor". A tween that finds no material at all removes itself.
/// </summary>
public abstract class UITweenMaterialBase : UITweenBase
{
    /// <summary>The program an interface graphic without a material of its own is drawn with.</summary>
    public const string DefaultUIShader = "UI/Default";

    public Graphic? graphic;
    public Material? targetMaterial;
    public bool NoMaterial;
    public bool copyNewMaterial = true;

    private bool _ownsMaterial;

    /// <summary>The colour property written: "_Color" with <see cref="NoMaterial"/>, else "_TintColor".</summary>
    public string ColorProperty => NoMaterial ? "_Color" : "_TintColor";

    protected override void Init()
    {
        if (!EngineObject.IsAlive(graphic)) graphic = GetComponent<Graphic>();
        base.Init();
    }

    /// <summary>The colour the member writes for the value.</summary>
    protected abstract Color ColorAt(float v);

    protected sealed override void UpdateValue(float v)
    {
        if (!Material.IsAlive(targetMaterial)) targetMaterial = TakeMaterial();
        if (targetMaterial is null)
        {
            EngineObject.Destroy(this);
            return;
        }
        targetMaterial.Set(ColorProperty, ColorAt(v));
        base.UpdateValue(v);
    }

    private Material? TakeMaterial()
    {
        _ownsMaterial = false;
        if (!EngineObject.IsAlive(graphic)) return null;
        Material? current = Material.IsAlive(graphic.Material) ? graphic.Material : null;
        if (!copyNewMaterial && !NoMaterial) return current;

        // A graphic without a material of its own draws with the default interface program: the copy
        // starts from that one. A destroyed material cannot be copied and counts as none.
        Material copy = current is not null
            ? new Material(current, current.Name + " (Instance)")
            : new Material(DefaultUIShader + " (Instance)", DefaultUIShader);
        graphic.Material = copy;
        _ownsMaterial = true;
        return copy;
    }

    protected override void OnDestroyed()
    {
        Stop();
        if (!Application.IsEditor && (copyNewMaterial || NoMaterial) && targetMaterial is { } held)
        {
            // Only a copy made here is ours to destroy: a material set from outside belongs to its maker.
            if (_ownsMaterial)
            {
                if (EngineObject.IsAlive(graphic) && ReferenceEquals(graphic.Material, held)) graphic.Material = null;
                held.Destroy();
            }
            targetMaterial = null;
        }
        base.OnDestroyed();
    }
}

/// <summary>Fades a graphic through its material: the colour property becomes white with the value as alpha.</summary>
public sealed class UITweenAlpha : UITweenMaterialBase
{
    protected override Color ColorAt(float v) => new(1f, 1f, 1f, v);
}

/// <summary>Tints a graphic through its material from <see cref="source"/> to <see cref="target"/>.</summary>
public sealed class UITweenColor : UITweenMaterialBase
{
    public Color source;
    public Color target;

    protected override Color ColorAt(float v) => Color.Lerp(source, target, v);
}
