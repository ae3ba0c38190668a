using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Clips a particle effect inside a scrolling list to the list's visible rectangle. With
/// <see cref="useClip"/> set, the mask and scroll rect (the nearest on the object or above it when not
/// set) are found when the component starts; from then on, at start and on every scroll, the particle
/// renderer's own material gets "_ClipRect" = (left, bottom, right, top) of the mask's rectangle in world
/// units and "_UseClipRect" = 1. Without both a mask and a scroll rect the material is left unclipped.
/// The scroll rect is left when the component is destroyed. Main thread only.
/// </summary>
public sealed class UIParticleSystem : Behaviour
{
    public const string ClipRectProperty = "_ClipRect";
    public const string UseClipRectProperty = "_UseClipRect";

    public bool useClip;
    public RectMask2D? mask;
    public ScrollRect? scrollRect;

    private Material? _mt;
    private RectTransform? _rectTfMask;
    private readonly Vector3[] _wc = new Vector3[4];

    // The scroll rect this component listens to, so it leaves the same one however the field changes.
    private ScrollRect? _listening;
    private Action<Vector2>? _onScroll;

    /// <summary>The particle renderer's own material that is clipped (null when the renderer has none).</summary>
    public Material? ClipMaterial => _mt;

    protected override void OnCreated()
    {
        if (GetComponent<ParticleSystem>() is not null && GetComponent<ParticleSystemRenderer>() is { } renderer) _mt = renderer.Material;
    }

    protected override void OnStart()
    {
        if (!useClip) return;
        if (mask is null || !EngineObject.IsAlive(mask)) mask = GetComponentInParent<RectMask2D>();
        if (scrollRect is null || !EngineObject.IsAlive(scrollRect)) scrollRect = GetComponentInParent<ScrollRect>();
        if (mask is null || scrollRect is null) return;
        _rectTfMask = mask.RectTransform;
        _listening = scrollRect;
        _onScroll ??= _ => Clip();
        scrollRect.OnValueChanged.AddListener(_onScroll);
        Clip();
    }

    private void Clip()
    {
        if (_mt is null || !Material.IsAlive(_mt) || _rectTfMask is null || !EngineObject.IsAlive(_rectTfMask)) return;
        _rectTfMask.GetWorldCorners(_wc);
        // Corner 0 is the bottom left, corner 2 the top right.
        _mt.Set(ClipRectProperty, new Vector4(_wc[0].X, _wc[0].Y, _wc[2].X, _wc[2].Y));
        _mt.Set(UseClipRectProperty, 1f);
    }

    protected override void OnDestroyed()
    {
        if (_listening is not null && _onScroll is not null) _listening.OnValueChanged.RemoveListener(_onScroll);
        _listening = null;
    }

    /// <summary>
    /// Authoring aid: with <see cref="useClip"/> set, fills the mask and the scroll rect from the object
    /// and its ancestors; otherwise clears them. Only inside the editor; elsewhere it does nothing.
    /// </summary>
    public void FillClipTargets()
    {
        if (!Application.IsEditor) return;
        if (useClip)
        {
            mask = GetComponentInParent<RectMask2D>();
            scrollRect = GetComponentInParent<ScrollRect>();
        }
        else
        {
            mask = null;
            scrollRect = null;
        }
    }
}
