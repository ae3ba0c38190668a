using Engine;
using Ostmere;

public static partial class GameUtil
{
    /// <summary>The animator of the object at a relative path.</summary>
    public static Animator? FindChildAnimator(SceneObject? parent, string? path) => FindChild<Animator>(parent, path);

    public static Animator? GetOrAddAnimator(SceneObject? go) => GetOrAddCom<Animator>(go);

    /// <summary>
    /// Enables the first animator of the object and its active descendants and plays the state on
    /// layer 0 from its start; nothing when there is none.
    /// </summary>
    public static void PlayAnimator(SceneObject? go, string stateName)
    {
        if (!EngineObject.IsAlive(go)) return;
        Animator? animator = go.GetComponentInChildren<Animator>();
        if (animator is null) return;
        animator.Enabled = true;
        animator.Play(stateName, 0, 0f);
    }

    /// <summary>Disables the first animator of the object and its active descendants.</summary>
    public static void StopAnimator(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        Animator? animator = go.GetComponentInChildren<Animator>();
        if (animator is not null) animator.Enabled = false;
    }

    /// <summary>
    /// The length in seconds of the first clip of the animator's controller with that name; 0, with a
    /// line on the engine log, when there is no animator or no such clip.
    /// </summary>
    public static float getAnimLength(Animator? animator, string? clipName)
    {
        if (!EngineObject.IsAlive(animator))
        {
            EngineLog.Log("试图获取动画长度 但是没有找到anim");
            return 0f;
        }
        if (clipName is not null && animator.Controller?.FindClip(clipName) is { } clip) return clip.Length;
        EngineLog.Log(animator.SceneObject.Name + "找不到名为:" + clipName + "的动画");
        return 0f;
    }

    /// <summary>Plays every particle system of the object and its active descendants.</summary>
    public static void PlayParticleSystem(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        var systems = new List<ParticleSystem>();
        go.GetComponentsInChildren(systems);
        foreach (ParticleSystem ps in systems) ps.Play();
    }

    /// <summary>Stops every particle system of the object and its active descendants.</summary>
    public static void StopParticleSystem(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        var systems = new List<ParticleSystem>();
        go.GetComponentsInChildren(systems);
        foreach (ParticleSystem ps in systems) ps.Stop();
    }

    /// <summary>Puts the object of every particle system in the object and its active descendants on the named layer.</summary>
    public static void SetParticleLayer(SceneObject? go, string? layerName)
    {
        if (!EngineObject.IsAlive(go)) return;
        SetLayerOf<ParticleSystem>(go!, layerName);
    }

    /// <summary>Gives the object the button animation of that name.</summary>
    public static void SetBtnAnim(SceneObject? go, string animName) => BtnAnim.Singleton.SetBtnAnim(go, animName);

    /// <summary>Gives the object the click-animation listener of the button animations and initialises it.</summary>
    public static void SetBtnAnimByAction(SceneObject? go) => BtnAnim.Singleton.SetBtnAnimByAction(go);

    /// <summary>Switches the click animation of the object's listener on or off.</summary>
    public static void SetBtnAnimIsActive(SceneObject? go, bool isActive) => BtnAnim.Singleton.IsBtnAnim(go, isActive);
}
