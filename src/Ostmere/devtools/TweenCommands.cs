using Engine;

namespace Ostmere;

/// <summary>
/// The console command "tweenkill NAME": kills every tween whose target is the scene object NAME, its
/// transform or one of its components (tweens inside a sequence take their sequence with them) and
/// prints how many were killed.
/// </summary>
public static class TweenCommands
{
    /// <summary>Adds the command; the program calls this whenever it adds its own.</summary>
    public static void Register()
    {
        GM.AddCommand("tweenkill", KillByName, "tweenkill NAME: kill the tweens of the scene object NAME and print how many");
    }

    public static string KillByName(string[] args)
    {
        if (args.Length < 2 || string.IsNullOrWhiteSpace(args[1])) return "tweenkill: give the name of a scene object";
        string name = string.Join(' ', args, 1, args.Length - 1);
        if (SceneObject.Find(name) is not { } target) return "tweenkill: no active object named \"" + name + "\"";
        int killed = Tweens.Kill(target);
        var components = new List<Component>();
        target.GetComponents(components);
        foreach (Component component in components) killed += Tweens.Kill(component);
        return "tweenkill: " + killed + (killed == 1 ? " tween" : " tweens") + " of " + name + " killed";
    }
}
