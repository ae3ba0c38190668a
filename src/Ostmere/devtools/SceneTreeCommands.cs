using System.Globalization;
using System.Text;
using Engine;
using Ostmere.UI;

namespace Ostmere;

/// <summary>
/// Console commands over the scene tree: "find NAME" runs the tree searches over every loaded scene's
/// root objects (exact name, part of a name, tag) and prints what each finds; "nest NAME" opens the
/// demo view "NestView" when needed and switches its nested template to NAME, printing the instance
/// shown, so switching back shows the same instance id as before.
/// </summary>
public static class SceneTreeCommands
{
    /// <summary>The demo view whose nested template "nest" switches.</summary>
    public const string NestViewName = "NestView";

    /// <summary>Adds the commands; the program calls this whenever it adds its own.</summary>
    public static void Register()
    {
        GM.AddCommand("find", Find, "find NAME: the scene-tree searches by name, part of a name and tag over the loaded scenes");
        GM.AddCommand("nest", Nest, "nest NAME: switch the nested template of the NestView demo (NestA, NestB) and print its instance id");
    }

    private static IEnumerable<SceneObject> Roots()
    {
        for (int i = 0; i < Scenes.LoadedCount; i++)
            foreach (SceneObject root in Scenes.GetLoaded(i).GetRootObjects())
                yield return root;
        foreach (SceneObject root in Scenes.Kept.GetRootObjects())
            yield return root;
    }

    private static string PathOf(SceneObject go)
    {
        var parts = new List<string>();
        for (Transform? t = go.Transform; t is not null; t = t.Parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts) + " (id " + go.InstanceId.ToString(CultureInfo.InvariantCulture) + ")";
    }

    internal static string Find(string[] words)
    {
        if (words.Length < 2) return "usage: find NAME";
        string name = words[1];
        SceneObject? exact = null, part = null, tagged = null;
        foreach (SceneObject root in Roots())
        {
            exact ??= SceneUtils.FindChild(root.Transform, name)?.SceneObject;
            part ??= SceneUtils.FindChildBySubstring(root, name);
            tagged ??= SceneUtils.FindChildByTag(root, name);
        }
        var text = new StringBuilder();
        text.Append("FindChild: ").Append(exact is null ? "none" : PathOf(exact)).Append('\n');
        text.Append("FindChildBySubstring: ").Append(part is null ? "none" : PathOf(part)).Append('\n');
        text.Append("FindChildByTag: ").Append(tagged is null ? "none" : PathOf(tagged));
        if (exact is not null)
            text.Append("\nFindTopParent: ").Append(PathOf(SceneUtils.FindTopParent(exact)))
                .Append("\nchildren only: ").Append(SceneUtils.GetComponentsInChildrenOnly<Transform>(exact).Length.ToString(CultureInfo.InvariantCulture))
                .Append(" active object(s) below");
        return text.ToString();
    }

    internal static string Nest(string[] words)
    {
        if (ViewManager.Inst is not { HasConfig: true } views) return "no view manager is running";
        View? holder = views.GetView(NestViewName);
        if (holder is null || !holder.active) holder = views.Open(NestViewName, null);
        if (holder is null) return "no view template " + NestViewName;
        if (holder.SceneObject.GetComponentInChildren<TemplateInTemplate>(includeInactive: true) is not { } nest)
            return NestViewName + " holds no nested template";
        if (words.Length > 1) nest.ChangeTemplate(words[1]);
        SceneObject? shown = nest.child;
        return shown is null
            ? "nest: no instance of " + nest.currentTemplateName
            : "nest: " + nest.currentTemplateName + " instance id " + shown.InstanceId.ToString(CultureInfo.InvariantCulture);
    }
}
