/*
 * Runs Lua chunks in a machine with the default exposure and checks that scripts can reach the
 * graphics manager and the hexagon cells. Each test compares the values the chunk returns with
 * what C# holds or expects.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scene.Graphics;

public class GraphicsScriptTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    [Fact]
    public void ScriptsSetTheLevelByNumberOrNameAndHearItsChanges()
    {
        using var lua = new LuaMachine(LuaExposure.Default);
        object?[] results = lua.Run("""
            local G = Ostmere.GraphicsMgr.instance
            local heard = {}
            G:OnGraphicsChanged('+', function(now, old) heard[#heard + 1] = tostring(now) .. '<' .. tostring(old) end)
            G:SetLevel(Ostmere.GraphicsLevel.HEIGHT)
            G:SetLevel(2)
            return G:GetLevel(), table.concat(heard, ','), Ostmere.GraphicsLevel.LOW
            """, "graphics")!;
        Assert.Equal(GraphicsLevel.COMMON, GraphicsMgr.instance.GetLevel());
        Assert.Equal(3, results.Length);
        // The starting LOW is 1, HEIGHT is 3 and the plain number 2 is COMMON, so the two changes
        // read 3<1 and 2<3.
        Assert.Equal("3<1,2<3", results[1]);
    }

    [Fact]
    public void ScriptsReachTheHexagonCells()
    {
        using var lua = new LuaMachine(LuaExposure.Default);
        object?[] results = lua.Run("""
            local cell = Ostmere.HexagonAxial(2, -3)
            return cell:ToString(), Ostmere.HexagonAxial.CubeRound(0.5, 0):ToString()
            """, "hexagon")!;
        // The middle line adds the third cube coordinate, which makes the sum zero: for 2 and -3
        // it is 1.
        Assert.Equal(["2_-3\n2_1_-3\n1_-3", "1_0\n1_-1_0\n1_0"], results);
    }

    public void Dispose() => _world.Dispose();
}
