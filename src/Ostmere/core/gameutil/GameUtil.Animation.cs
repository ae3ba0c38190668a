using Engine;
using Ostmere;

public static partial class GameUtil
{
    /// <summary>Gives the object the click-animation listener of the button animations and initialises it.</summary>
    public static void SetBtnAnimByAction(SceneObject? go) => BtnAnim.Singleton.SetBtnAnimByAction(go);

    /// <summary>Switches the click animation of the object's listener on or off.</summary>
    public static void SetBtnAnimIsActive(SceneObject? go, bool isActive) => BtnAnim.Singleton.IsBtnAnim(go, isActive);
}
