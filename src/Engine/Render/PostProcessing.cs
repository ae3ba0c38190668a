using Engine.Content;
using Engine.Objects;
using Engine.Values;

namespace Engine.Render;

/// <summary>
/// A post-processing profile as data: a colour filter laid over the camera's picture (its alpha is
/// how strongly) and a saturation (1 leaves colours as they are). A bundle asset of its own kind.
/// </summary>
public sealed class PostProcessingProfile : BundleAsset
{
    private float _saturation = 1f;

    public PostProcessingProfile(string name) : base(name)
    {
    }

    /// <summary>The colour laid over the picture; transparent by default.</summary>
    public Color ColorFilter { get; set; } = Color.Clear;

    /// <summary>0 (grey) to 2 (twice as colourful); 1 by default.</summary>
    public float Saturation
    {
        get => _saturation;
        set => _saturation = float.IsFinite(value) && value >= 0f && value <= 2f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the saturation lies between 0 and 2");
    }
}

/// <summary>
/// Post-processing of the camera on the same object: while enabled and holding a profile, the
/// desktop lays the profile's colour filter over that camera's picture.
/// </summary>
public sealed class PostProcessingBehaviour : Behaviour
{
    public PostProcessingProfile? Profile { get; set; }

    /// <summary>
    /// The colour to lay over a camera's picture: the profile's filter when the camera's object has an
    /// enabled post-processing behaviour with a profile whose filter is not transparent.
    /// </summary>
    public static bool TryGetTint(Camera camera, out Color tint)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.GetComponent<PostProcessingBehaviour>() is { } post && post.IsActiveAndEnabled
            && post.Profile is { IsReleased: false } profile && profile.ColorFilter.A > 0f)
        {
            tint = profile.ColorFilter;
            return true;
        }
        tint = default;
        return false;
    }
}
