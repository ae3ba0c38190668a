using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game;

/// <summary>
/// The view "ButtonsDemo" (its behaviour is the script of that name) and the console's
/// "btnanim on|off", which switches the shrinking press listener of every button in the open views.
/// Buttons that play the shared button controller keep their listener off: their animator moves them.
/// </summary>
public static class ButtonsDemo
{
    public const string ViewName = "ButtonsDemo";

    public static object? Command(string[] words)
    {
        bool? on = words.Length == 2 ? words[1] switch { "on" => true, "off" => false, _ => null } : null;
        if (on is not { } active) return "usage: btnanim on|off";
        if (ViewManager.Inst is not { } views) return "btnanim: the views are not up yet";
        var listeners = new List<ClickAnimListener>();
        int switched = 0, viewCount = 0;
        foreach (View view in views.GetOpenViewList().ToArray())
        {
            if (!EngineObject.IsAlive(view)) continue;
            viewCount++;
            view.SceneObject.GetComponentsInChildren(listeners, includeInactive: true);
            foreach (ClickAnimListener listener in listeners)
            {
                if (listener.SceneObject.GetComponent<Animator>()?.Controller?.Name == BtnAnim.ANIMANME) continue;
                BtnAnim.Singleton.IsBtnAnim(listener.SceneObject, active);
                switched++;
            }
        }
        string line = "btnanim: " + (active ? "on" : "off") + " for " + switched + " buttons in " + viewCount + " open views";
        Log.View.Info(line);
        return line;
    }
}
