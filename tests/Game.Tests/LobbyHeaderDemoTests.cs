using System.Numerics;
using Engine;
using Ostmere;
using Ostmere.UI;

namespace Game.Tests;

/// <summary>LobbyView's header buttons after the run: each label, stretched over its button, covers it exactly.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class LobbyHeaderDemoTests(SampleGameRun run)
{
    [Fact]
    public void TheHeaderLabelsSitOnTheirButtons()
    {
        ViewManager views = ViewManager.Inst!;
        var lobby = (LuaView)(views.GetOpenView("LobbyView") ?? views.Open("LobbyView", null))!;
        var button = new Vector3[4];
        var label = new Vector3[4];
        foreach (var (name, text) in new[] { ("btn_shop", "Shop"), ("btn_effects", "Effects"), ("btn_lists", "Lists") })
        {
            SceneObject go = GameUtil.FindChild(lobby.SceneObject, "Panel/" + name)!;
            // The buttons hang from the panel's top-right corner by their own top-right corners.
            Assert.Equal(Vector2.One, go.GetComponent<RectTransform>()!.Pivot);
            Text caption = go.GetComponentInChildren<Text>()!;
            Assert.Equal(text, caption.text);
            go.GetComponent<RectTransform>()!.GetWorldCorners(button);
            caption.GetComponent<RectTransform>()!.GetWorldCorners(label);
            for (int i = 0; i < 4; i++)
                Assert.True(Vector3.Distance(button[i], label[i]) < 1e-3f,
                    name + ": the label's corner " + i + " is at " + label[i] + ", the button's at " + button[i]);
        }
        Assert.Equal(0, run.Errors.Count);
    }
}
