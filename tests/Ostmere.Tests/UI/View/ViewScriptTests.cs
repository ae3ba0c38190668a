/*
 * Runs a single Lua script against the view manager and checks the values it returns, covering how
 * views open by name, which layer they land on, how one view hides another, and whether script
 * handlers hear both instance and static events.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.View;

public class ViewScriptTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Views);

    [Fact]
    public void ScriptsOpenViewsByNameInEachLayerFormAndFollowTheEvents()
    {
        _world.Views.StartViews(new ViewSpec("A"), new ViewSpec("B", HideLower: true), new ViewSpec("C", LayerName: "Pop"));
        using var lua = new LuaMachine();
        object?[] results = lua.Run("""
            local vm = Ostmere.UI.ViewManager.Inst
            local seen = {}
            local notices = 0
            vm:ViewOpened("+", function(v) seen[#seen + 1] = v:GetViewName() .. "@" .. v:GetLayer() end)
            Ostmere.UI.ViewManager.CanvasLayerChanged("+", function(go, visible) notices = notices + 1 end)
            local a = vm:Open("A", "hello")
            vm:Open("C", "Top", nil)
            local b = vm:Open("B", 150, nil)
            local hidden = not Ostmere.UI.ViewManager.GetGoVisible(a.SceneObject)
            vm:Close("B")
            return table.concat(seen, ","), a:GetLayer(), a.active, hidden, notices, a.InitData, vm:GetView("C"):GetLayerName()
            """)!;
        // A lands on 100 with no layer passed, C on 300 because the name Top given to Open wins
        // over the Pop in its spec, and B on the number passed.
        Assert.Equal("A@100,C@300,B@150", results[0]);
        Assert.Equal(100L, Convert.ToInt64(results[1]));
        Assert.Equal(true, results[2]);
        Assert.Equal(true, results[3]);
        Assert.True(Convert.ToInt64(results[4]) >= 2); // A hidden by B, then shown again
        Assert.Equal("hello", results[5]);
        Assert.Equal("Top", results[6]);
    }

    public void Dispose() => _world.Dispose();
}
