/*
 * Turns one call on an object into flag changes on the visible parts of its subtree. The public
 * calls filter the object through Usable, and a walk per component kind then borrows a list from
 * Scratch, fetches the part for each hit and hands it to Apply. The ctrl argument travels down
 * that path and picks the control or the logic flag. The parts read the layer numbers resolved
 * here when they wake and write them when they show or hide. Those numbers and the free lists are
 * static and unsynchronised, so calls have to stay on one thread.
 */
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Applies a flag to every visible part of an object. The subtree is the object and its active
/// descendants; parts are added where missing, except <see cref="UIVisibleOther"/>, which is only found
/// where placed. Missing objects are ignored.
/// </summary>
public static class UIVisible
{
    /// <summary>
    /// -1 means not resolved yet; the first read through the property fills it in.
    /// </summary>
    private static int s_uiLayer = -1;
    private static int s_disableLayer = -1;
    private static int s_particleHideLayer = -1;

    /// <summary>The object layer "UI", named where no layer has the name yet.</summary>
    public static int UI_LAYER => Resolve(ref s_uiLayer, Layers.UIName, Layers.UIDefaultIndex);

    /// <summary>The object layer "Disable".</summary>
    public static int DISABLE_LAYER => Resolve(ref s_disableLayer, Layers.DisableName, Layers.DisableDefaultIndex);

    /// <summary>The object layer "UIParticleHide".</summary>
    public static int UI_PARTICLA_HIDE_LAYER => Resolve(ref s_particleHideLayer, Layers.UIParticleHideName, Layers.UIParticleHideDefaultIndex);

    /// <summary>
    /// The cached number is reused while that layer still carries the expected name; otherwise the
    /// name is looked up again through Layers.Ensure, with preferred as the suggested index.
    /// </summary>
    private static int Resolve(ref int cached, string name, int preferred)
    {
        // The layer names can be changed under us (tests reset them); one comparison keeps the cache honest.
        if (cached >= 0 && string.Equals(Layers.LayerToName(cached), name, StringComparison.Ordinal)) return cached;
        cached = Layers.Ensure(name, preferred);
        // A negative result is answered with the default layer but stays in the cache, so the next
        // read tries again.
        return cached < 0 ? Layers.Default : cached;
    }

    /// <summary>
    /// Each Scratch&lt;T&gt; has its own static stack, so a walk over a new component type needs
    /// its own line here.
    /// </summary>
    internal static void ResetForTests()
    {
        s_uiLayer = -1;
        s_disableLayer = -1;
        s_particleHideLayer = -1;
        Scratch<Animator>.ResetForTests();
        Scratch<Canvas>.ResetForTests();
        Scratch<Renderer>.ResetForTests();
        Scratch<UIVisibleOther>.ResetForTests();
        Scratch<ParticleSystem>.ResetForTests();
    }

    // Lists are lent out and handed back so that the walks allocate nothing once warm, also when a
    // canvas notice starts another walk inside one.
    private static class Scratch<T> where T : class
    {
        private static readonly Stack<List<T>> s_free = new();

        /// <summary>
        /// The list leaves the stack while lent. If a walk holding list A triggers another of the
        /// same type, that one pops B or creates it, and both are back on the stack afterwards.
        /// Pair each call with Return in a finally block.
        /// </summary>
        public static List<T> Rent(SceneObject go, bool includeInactive = false)
        {
            var list = s_free.Count > 0 ? s_free.Pop() : new List<T>(16);
            go.GetComponentsInChildren(list, includeInactive);
            return list;
        }

        internal static void ResetForTests() => s_free.Clear();

        /// <summary>
        /// Clearing first keeps pooled lists from holding on to components and hands the next
        /// borrower an empty list. Return a list once: pushed twice, it could be lent to two walks
        /// at the same time.
        /// </summary>
        public static void Return(List<T> list)
        {
            list.Clear();
            s_free.Push(list);
        }
    }

    private static bool HasCanvas(SceneObject go) => go.GetComponent<Canvas>() is not null;

    private static bool Usable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] SceneObject? go) => go is not null && EngineObject.IsAlive(go);

    public static void SetCtrlGoVisible(SceneObject? go, bool visible) => SetGoVisible(go, visible, ctrl: true);

    public static void SetLogicGoVisible(SceneObject? go, bool visible) => SetGoVisible(go, visible, ctrl: false);

    /// <summary>
    /// On a canvas object Others runs last: hiding such a part deactivates its object, and the
    /// walks before it search active objects only. Without a canvas, the move-away part carries the
    /// object and its children off, so plain renderers are not switched. That part has a single
    /// flag, so a logic show also brings back what a control hide moved away.
    /// </summary>
    private static void SetGoVisible(SceneObject? go, bool visible, bool ctrl)
    {
        if (!Usable(go)) return;
        Animators(go, visible, ctrl);
        if (HasCanvas(go))
        {
            Canvases(go, visible, ctrl);
            Renderers(go, visible, ctrl);
            Others(go, visible, ctrl);
        }
        else
        {
            Particles(go, visible, ctrl);
            UIVisibleCtl.Get(go).SetVisible(visible);
        }
    }

    /// <summary>The control flag of every renderer part, every placed other part and (on a canvas object) every canvas part, in that order.</summary>
    public static void SetCtrlViewVisible(SceneObject? go, bool visible)
    {
        if (!Usable(go)) return;
        // Particle objects that have a renderer are covered here too, because
        // UIVisibleRenderer.Get hands back their particle part. Animators and the move-away part
        // stay untouched.
        Renderers(go, visible, ctrl: true);
        Others(go, visible, ctrl: true);
        if (HasCanvas(go)) Canvases(go, visible, ctrl: true);
    }

    public static void SetCtrlAnimatorVisible(SceneObject? go, bool visible) { if (Usable(go)) Animators(go, visible, true); }
    public static void SetLogicAnimatorVisible(SceneObject? go, bool visible) { if (Usable(go)) Animators(go, visible, false); }

    /// <summary>
    /// The result tells whether the object is alive and has a canvas of its own, not whether a flag
    /// changed.
    /// </summary>
    public static bool SetCtrlCanvasVisible(SceneObject? go, bool visible)
    {
        if (!Usable(go) || !HasCanvas(go)) return false;
        Canvases(go, visible, true);
        return true;
    }

    public static bool SetLogicCanvasVisible(SceneObject? go, bool visible)
    {
        if (!Usable(go) || !HasCanvas(go)) return false;
        Canvases(go, visible, false);
        return true;
    }

    public static void SetCtrlRendererVisible(SceneObject? go, bool visible) { if (Usable(go)) Renderers(go, visible, true); }
    public static void SetLogicRendererVisible(SceneObject? go, bool visible) { if (Usable(go)) Renderers(go, visible, false); }
    public static void SetCtrlOtherVisible(SceneObject? go, bool visible) { if (Usable(go)) Others(go, visible, true); }
    public static void SetLogicOtherVisible(SceneObject? go, bool visible) { if (Usable(go)) Others(go, visible, false); }
    public static void SetCtrlParticleSystemVisible(SceneObject? go, bool visible) { if (Usable(go)) Particles(go, visible, true); }
    public static void SetLogicParticleSystemVisible(SceneObject? go, bool visible) { if (Usable(go)) Particles(go, visible, false); }

    public static void SetUIVisibleCtl(SceneObject? go, bool visible)
    {
        if (Usable(go)) UIVisibleCtl.Get(go).SetVisible(visible);
    }

    /// <summary>Whether the object shows: inactive objects never; canvas objects by their canvas part or layer; others by their move-away part.</summary>
    public static bool GetGoVisible(SceneObject? go)
    {
        if (!Usable(go) || !go.ActiveSelf || !go.ActiveInHierarchy) return false;
        if (HasCanvas(go))
            return go.GetComponent<UIVisibleCanvas>() is { } part ? part.GetShow() : go.Layer == UI_LAYER;
        // An object without a move-away part counts as shown; asking does not add one.
        return go.GetComponent<UIVisibleCtl>() is not { } ctl || ctl.GetVisible();
    }

    public static void CtrlPlayAnimator(SceneObject? go, string stateName, float normalizedTime) => PlayFirst(go, stateName, normalizedTime, true);
    public static void LogicPlayAnimator(SceneObject? go, string stateName, float normalizedTime) => PlayFirst(go, stateName, normalizedTime, false);

    public static void LogicPlayAnimatorNoChild(SceneObject? go, string stateName, float normalizedTime)
    {
        // The animator must sit on the object itself, yet the particle walk below still covers its
        // descendants.
        if (!Usable(go) || go.GetComponent<Animator>() is null) return;
        UIVisibleAnimator.Get(go).LogicPlay(stateName, normalizedTime);
        Particles(go, true, false);
    }

    public static void CtrlStopAnimator(SceneObject? go) => StopFirst(go, true);
    public static void LogicStopAnimator(SceneObject? go) => StopFirst(go, false);

    /// <summary>
    /// Plays on one animator, the first found, but sets the particle flag across the whole subtree
    /// of go. Without an animator the particles are left alone too. If the other flag is off, the
    /// animator's flag is still set but nothing plays.
    /// </summary>
    private static void PlayFirst(SceneObject? go, string stateName, float normalizedTime, bool ctrl)
    {
        if (!Usable(go) || go.GetComponentInChildren<Animator>() is not { } animator) return;
        var part = UIVisibleAnimator.Get(animator.SceneObject);
        if (ctrl) part.CtrlPlay(stateName, normalizedTime);
        else part.LogicPlay(stateName, normalizedTime);
        Particles(go, true, ctrl);
    }

    /// <summary>
    /// A control stop leaves the animator enabled and culls it completely; a logic stop disables
    /// it.
    /// </summary>
    private static void StopFirst(SceneObject? go, bool ctrl)
    {
        if (!Usable(go) || go.GetComponentInChildren<Animator>() is not { } animator) return;
        Apply(UIVisibleAnimator.Get(animator.SceneObject), false, ctrl);
        Particles(go, false, ctrl);
    }

    /// <summary>
    /// The setters ignore an unchanged value. After a control hide and a logic hide, a control show
    /// alone leaves the part hidden, since the logic flag is still false.
    /// </summary>
    private static void Apply(UIVisibleBase part, bool visible, bool ctrl)
    {
        if (ctrl) part.SetCtrlVisible(visible);
        else part.SetLogicVisible(visible);
    }

    private static void Animators(SceneObject go, bool visible, bool ctrl)
    {
        var list = Scratch<Animator>.Rent(go);
        try
        {
            // A part added here takes its first flags from the animator: one that is disabled
            // wakes with the logic flag false, so a control show does not enable it.
            for (int i = 0; i < list.Count; i++) Apply(UIVisibleAnimator.Get(list[i].SceneObject), visible, ctrl);
        }
        finally { Scratch<Animator>.Return(list); }
    }

    private static void Canvases(SceneObject go, bool visible, bool ctrl)
    {
        var list = Scratch<Canvas>.Rent(go);
        try
        {
            // A canvas part wakes with its control flag taken from the layer. A canvas found on
            // the "Disable" layer starts at control false and logic true, so a control show
            // reveals it and a logic show does not.
            for (int i = 0; i < list.Count; i++) Apply(UIVisibleCanvas.Get(list[i].SceneObject), visible, ctrl);
        }
        finally { Scratch<Canvas>.Return(list); }
    }

    private static void Renderers(SceneObject go, bool visible, bool ctrl)
    {
        var list = Scratch<Renderer>.Rent(go);
        try
        {
            for (int i = 0; i < list.Count; i++) Apply(UIVisibleRenderer.Get(list[i].SceneObject), visible, ctrl);
        }
        finally { Scratch<Renderer>.Return(list); }
    }

    private static void Others(SceneObject go, bool visible, bool ctrl)
    {
        // A hidden other part has deactivated its object, so inactive ones are searched too: otherwise
        // nothing could show it again.
        var list = Scratch<UIVisibleOther>.Rent(go, includeInactive: true);
        try
        {
            for (int i = 0; i < list.Count; i++) Apply(list[i], visible, ctrl);
        }
        finally { Scratch<UIVisibleOther>.Return(list); }
    }

    private static void Particles(SceneObject go, bool visible, bool ctrl)
    {
        var list = Scratch<ParticleSystem>.Rent(go);
        try
        {
            // A particle object on a layer other than "UI" wakes with the logic flag false: a
            // control show changes nothing, while a logic show moves it to "UI" and starts it.
            for (int i = 0; i < list.Count; i++) Apply(UIVisibleParticleSystem.Get(list[i].SceneObject), visible, ctrl);
        }
        finally { Scratch<ParticleSystem>.Return(list); }
    }
}
