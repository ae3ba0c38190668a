using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Slots;

/// <summary>
/// A Lua machine that can reach the slot call and the framework types the tests override, with
/// every slot emptied (with the rest of the process-wide state) before and after each test.
/// </summary>
internal sealed class SlotScripts : IDisposable
{
    public SlotScripts()
    {
        FrameworkWorld.ResetAll();
        Lua = new LuaMachine(LuaExposure.Default.With([typeof(ConfigFile), typeof(Logger)]));
    }

    public LuaMachine Lua { get; }

    /// <summary>Runs a chunk that fills slots and returns what it returns.</summary>
    public object?[]? Script(string chunk) => Lua.Run(chunk, "overrides");

    public void Dispose()
    {
        // Empties the slots before the machine whose functions they hold goes.
        FrameworkWorld.ResetAll();
        Lua.Dispose();
    }
}
