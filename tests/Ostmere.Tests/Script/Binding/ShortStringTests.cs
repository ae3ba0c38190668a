/*
 * Makes thousands of short-lived strings in a Lua script, registers each with
 * Ostmere.StringProcessor and checks that its id gives back the same text. The script counts
 * mismatches itself, and the test compares the three values it returns.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Binding;

/// <summary>Short strings passed from Lua are read from a cache: whatever texts come and go, each call sees its own text.</summary>
public sealed class ShortStringTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    [Fact]
    public void ThousandsOfShortTextsMadeAndCollectedAreEachReadAsThemselves()
    {
        using var lua = new LuaMachine();
        // 20 rounds of 500 give 10,000 different texts, from n1_1 to n20_500. The last lines add a
        // 63-character text and the empty one.
        object?[] result = lua.Run("""
            local S = Ostmere.StringProcessor
            local bad = 0
            for round = 1, 20 do
              for i = 1, 500 do
                -- Made fresh each time, so Lua may put a new text where a collected one was.
                local text = string.format("n%d_%d", round, i)
                local id = S.Register(text)
                if S.Get(id) ~= text then bad = bad + 1 end
                S.UnRegister(text)
              end
              collectgarbage("collect")
            end
            local long = string.rep("x", 60) .. "end"
            return bad, S.Get(S.Register(long)) == long, S.Get(S.Register("")) == ""
            """)!;
        Assert.Equal(0L, result[0]);
        Assert.Equal(true, result[1]);
        Assert.Equal(true, result[2]);
    }

    public void Dispose() => _world.Dispose();
}
