using Engine.Objects;
using Engine.Content;

namespace Engine.UI;

/// <summary>
/// Fades, disables and lets pointers through everything below its object. Alphas of nested groups
/// multiply; a group with <see cref="IgnoreParentGroups"/> stops the groups above it from reaching
/// below it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    [Saved]
    public float Alpha
    {
        get => _alpha;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_alpha == v) return;
            _alpha = v;
            Changed();
        }
    }

    [Saved]
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Whether the graphics below may take pointer hits.</summary>
    [Saved]
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    [Saved]
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            Changed();
        }
    }

    /// <summary>The product of the alphas of the enabled groups at and above a transform.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float alpha = 1f;
        for (Transform? at = t; at is not null; at = at.Parent)
        {
            if (!GroupOn(at, out CanvasGroup? g)) continue;
            alpha *= g!._alpha;
            if (g._ignoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>Whether the enabled groups at and above a transform let pointer hits through to it.</summary>
    public static bool RaycastsAllowed(Transform t)
    {
        for (Transform? at = t; at is not null; at = at.Parent)
        {
            if (!GroupOn(at, out CanvasGroup? g)) continue;
            if (!g!._blocksRaycasts) return false;
            if (g._ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Whether the enabled groups at and above a transform leave the controls there interactable.</summary>
    public static bool InteractionAllowed(Transform t)
    {
        for (Transform? at = t; at is not null; at = at.Parent)
        {
            if (!GroupOn(at, out CanvasGroup? g)) continue;
            if (!g!._interactable) return false;
            if (g._ignoreParentGroups) break;
        }
        return true;
    }

    // One enabled group per object is taken: the first.
    private static bool GroupOn(Transform t, out CanvasGroup? group)
    {
        group = t.SceneObject.GetComponent<CanvasGroup>();
        return group is { IsActiveAndEnabled: true };
    }

    private void Changed()
    {
        Canvas.MarkAllDirty();
        CanvasGroupChanged?.Invoke(this);
    }

    /// <summary>Raised when a group's alpha or reach changed, or it was switched; controls re-read their interactable state on it.</summary>
    public static event Action<CanvasGroup>? CanvasGroupChanged;

    protected override void OnEnabled() => Changed();

    protected override void OnDisabled() => Changed();

    internal static void ResetForTests()
    {
        CanvasGroupChanged = null;
    }
}
