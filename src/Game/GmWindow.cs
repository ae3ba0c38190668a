using Engine;
using Ostmere;

namespace Game;

/// <summary>The sample scene's "GM" window: buttons that run Lua lines (drag it by its frame).</summary>
public static class GmWindow
{
    public const string ObjectName = "GM";

    public static GMUI Build()
    {
        var gm = new SceneObject(ObjectName).AddComponent<GMUI>();
        gm.AddCmd("hello", "Ostmere.ScreenConsole.EvalInputString('hello GM')");
        gm.AddCmd("log", "Ostmere.GameLog.logger:Info('GM window: a Lua line ran')");
        return gm;
    }
}
