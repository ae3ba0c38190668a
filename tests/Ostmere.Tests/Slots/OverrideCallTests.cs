/*
 * Fills the slot of one ConfigFile.Get overload from Lua and checks that a C# call reaches it with
 * self and both arguments, giving 4 * 10 + 2 = 42, while the string overload keeps its own result.
 */
namespace Ostmere.Tests.Slots;

public sealed class OverrideCallTests : SlotTestBase
{
    [Fact]
    public void InstanceMethodWithArgumentsAndResult()
    {
        var config = new ConfigFile();
        Assert.Equal(4, config.Get("ab", 4));

        var filled = Script("""
            return Ostmere.OverrideSlots.Fill("Ostmere.ConfigFile", "Get(String, Int32)", function(self, key, def)
              seen = self
              return def * 10 + #key
            end)
            """);

        Assert.Equal(1L, filled![0]);
        Assert.Equal(42, config.Get("ab", 4));
        Assert.Same(config, Lua.Globals["seen"]);
        Assert.Equal("x", config.Get("ab", "x"));
    }
}
