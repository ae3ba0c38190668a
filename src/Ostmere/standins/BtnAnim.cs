using Engine;

namespace Ostmere;

/// <summary>
/// Stand-in for the button animations of the user interface: the singleton with its table of
/// controllers by animation name and the three calls the helpers forward. Limitation: the button
/// component does not exist yet, so no button is added or switched to animated transitions.
/// </summary>
public sealed class BtnAnim : SingletonTemplate<BtnAnim>
{
    /// <summary>Gets the object's click-animation listener, adding it when missing, and initialises it.</summary>
    public void SetBtnAnimByAction(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        (go!.GetComponent<ClickAnimListener>() ?? go.AddComponent<ClickAnimListener>()).Init();
    }

    /// <summary>Switches the click animation of the object's listener; nothing when it has none.</summary>
    public void IsBtnAnim(SceneObject? go, bool isActive)
    {
        if (!EngineObject.IsAlive(go)) return;
        go!.GetComponent<ClickAnimListener>()?.IsActiveAnim(isActive);
    }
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
