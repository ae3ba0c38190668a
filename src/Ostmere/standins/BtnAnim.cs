using Engine;

namespace Ostmere;

/// <summary>
/// Stand-in for the button animations of the user interface: the singleton with its table of
/// controllers by animation name and the three calls the helpers forward. Limitation: the button
/// component does not exist yet, so no button is added or switched to animated transitions; only the
/// animator and its controller are set up.
/// </summary>
public sealed class BtnAnim : SingletonTemplate<BtnAnim>
{
    /// <summary>The shared controller of button animations, and the clip the other animations stand in for.</summary>
    public const string CommonControllerName = "CommonBtn.controller";
    public const string PressedClipName = "BtnPressed";

    private static readonly Dictionary<string, AnimatorController> s_controllers = new(StringComparer.Ordinal);

    /// <summary>
    /// Gives the object an animator (added when missing) playing the button controller of the
    /// animation name. An object whose animator has a controller of its own keeps it. The common
    /// controller is loaded the first time an animation name is asked for (for the object as owner);
    /// a name other than the pressed animation gets a copy of it in which that animation's clip takes
    /// the pressed clip's place.
    /// </summary>
    public void SetBtnAnim(SceneObject? go, string? animName)
    {
        if (!EngineObject.IsAlive(go) || string.IsNullOrEmpty(animName)) return;
        Animator? animator = go.GetComponent<Animator>();
        if (animator?.Controller is { } own && own.Name != CommonControllerName) return;
        animator ??= go.AddComponent<Animator>();
        if (!s_controllers.TryGetValue(animName, out AnimatorController? controller))
        {
            if (ObjectResLoader.Singleton.LoadAsset(CommonControllerName, go, ResourceLoadType.NormalLoad) is not AnimatorController common)
                return;
            controller = animName == PressedClipName ? common : Override(common, animName);
            s_controllers[animName] = controller;
        }
        animator.Controller = controller;
    }

    // The common controller with the pressed clip replaced by the named one (of the same length: the
    // engine keeps clips as names and lengths), and its states playing that clip instead.
    private static AnimatorController Override(AnimatorController common, string animName)
    {
        if (common.FindClip(PressedClipName) is not { } pressed) return common;
        var clips = new List<AnimatorClip>();
        foreach (AnimatorClip c in common.Clips)
        {
            if (c.Name == PressedClipName) clips.Add(new AnimatorClip(animName, pressed.Length));
            else if (c.Name != animName) clips.Add(c);
        }
        var states = common.States.Select(s => s.Clip == PressedClipName ? s with { Clip = animName } : s);
        return new AnimatorController(CommonControllerName, clips, states, common.DefaultState);
    }

    /// <summary>Gets the object's click-animation listener, adding it when missing, and initialises it.</summary>
    public void SetBtnAnimByAction(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        (go.GetComponent<ClickAnimListener>() ?? go.AddComponent<ClickAnimListener>()).Init();
    }

    /// <summary>Switches the click animation of the object's listener; nothing when it has none.</summary>
    public void IsBtnAnim(SceneObject? go, bool isActive)
    {
        if (!EngineObject.IsAlive(go)) return;
        go.GetComponent<ClickAnimListener>()?.IsActiveAnim(isActive);
    }

    /// <summary>Forgets the controllers (tests).</summary>
    internal static void ResetControllersForTests() => s_controllers.Clear();
}

/// <summary>Stand-in for the listener that animates a pressed button: it records what it is told.</summary>
public sealed class ClickAnimListener : Behaviour
{
    /// <summary>How many times it was initialised.</summary>
    public int InitCount { get; private set; }

    /// <summary>Whether the click animation is switched on.</summary>
    public bool AnimActive { get; private set; } = true;

    public void Init() => InitCount++;

    public void IsActiveAnim(bool isActive) => AnimActive = isActive;
}
