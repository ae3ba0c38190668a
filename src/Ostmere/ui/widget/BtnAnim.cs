using Engine;

namespace Ostmere;

/// <summary>
/// Gives buttons their press feedback: either an animator press animation from the shared button
/// controller, or a <see cref="ClickAnimListener"/> that it switches on and off. The shared
/// controller plays its "BtnPressed" clip when a button is pressed; another animation name gets an
/// override of that controller in which the clip of that name takes the pressed clip's place. Each
/// name's controller is made once, when first asked for, and kept for the life of the application.
/// </summary>
public sealed class BtnAnim : SingletonTemplate<BtnAnim>
{
#pragma warning disable CA1707 // the design gives these members their names
    /// <summary>The clip the shared controller plays on a press, and the one other animations replace.</summary>
    public const string PRESS = "BtnPressed";

    /// <summary>The asset name of the shared button controller.</summary>
    public const string ANIMANME = "CommonBtn.controller";

    /// <summary>The controllers made so far, by animation name.</summary>
    public static readonly Dictionary<string, AnimatorController> control = new(StringComparer.Ordinal);
#pragma warning restore CA1707

    /// <summary>
    /// Gives the object's button (added when missing) the press animation of that name through an
    /// animator (added when missing). An object whose animator plays a controller of its own keeps it;
    /// a button on the shared controller, or on one of its overrides (which carry its name), may switch
    /// to another animation.
    /// </summary>
    public void SetBtnAnim(SceneObject? go, string? animName)
    {
        if (!EngineObject.IsAlive(go) || string.IsNullOrEmpty(animName)) return;
        Animator? animator = go.GetComponent<Animator>();
        if (animator?.Controller is { } own && own.Name != ANIMANME) return;
        Button? button = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        if (!EngineObject.IsAlive(button)) return;
        button.Transition = SelectableTransition.Animation;
        animator ??= go.AddComponent<Animator>();
        if (!control.TryGetValue(animName, out AnimatorController? controller))
        {
            if (ObjectResLoader.Singleton.LoadAsset(ANIMANME, go, ResourceLoadType.NormalLoad) is not AnimatorController common)
            {
                Log.Asset.Warning("BtnAnim: the button controller {0} cannot be loaded", ANIMANME);
                return;
            }
            controller = common;
            if (animName != PRESS)
            {
                var over = new AnimatorOverrideController(common);
                if (common.FindClip(animName) is { } clip && common.FindClip(PRESS) is not null) over[PRESS] = clip;
                else Log.Asset.Warning("BtnAnim: {0} has no clip {1} to play on a press; it plays {2}", ANIMANME, animName, PRESS);
                controller = over;
            }
            control[animName] = controller;
        }
        animator.Controller = controller;
    }

    /// <summary>Gets the object's click-animation listener, adding it when missing, and initialises it.</summary>
    public void SetBtnAnimByAction(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        (go.GetComponent<ClickAnimListener>() ?? go.AddComponent<ClickAnimListener>()).Init();
    }

    /// <summary>Switches the object's click-animation listener on or off; nothing when it has none.</summary>
    public void IsBtnAnim(SceneObject? go, bool active)
    {
        if (!EngineObject.IsAlive(go)) return;
        go.GetComponent<ClickAnimListener>()?.IsActiveAnim(active);
    }

    /// <summary>Forgets the controllers (tests).</summary>
    internal static void ResetControlForTests() => control.Clear();
}
