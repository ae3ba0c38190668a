using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Log;

/// <summary>
/// What one line logged from a script costs the main thread in managed bytes, through the binding's
/// host call, the logger's formatting and the outputs the program plugs in: the run's log files, the
/// engine's console (and every subscriber of the engine's log) and the on-screen console.
/// </summary>
public sealed class LoggedLineCostTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ALineLoggedFromAScriptAllocatesLittleMoreThanTheTextThatIsKept()
    {
        // As the sample game's "log.config" has it: the script logger prints from Info, to every output.
        GameLog.logger.SetMinLevel(LogLevel.Info);
        // As start-up sets it: no subscriber reads a plain engine line's stack.
        Engine.Platform.EngineLog.PlainStackTraces = false;
        LogOutputs.File = LogFileWriter.Instance;
        LogOutputs.Console = new EngineConsoleOutput();
        LogOutputs.Screen = new ScreenConsoleOutput();
        using var lua = new LuaMachine();
        lua.Run("log = Ostmere.GameLog.logger\n"
            + "function say(from, count) for n = from, from + count - 1 do log:Info('NetDemo: game-udp echo ' .. n .. ' in order') end end", "logger");
        var say = lua.Globals.Get<LuaFunction>("say")!;
        // First calls compile the path and size the writers' buffers.
        say.Call(1, 20);

        // The script call's own cost is the same for one line or for eleven: the difference is ten lines.
        long leastOne = long.MaxValue, leastEleven = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long printed = Logger.linesPrinted;
            long before = GC.GetAllocatedBytesForCurrentThread();
            say.Call(100, 1);
            long one = GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            say.Call(200, 11);
            long eleven = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(printed + 12, Logger.linesPrinted);
            leastOne = Math.Min(leastOne, one);
            leastEleven = Math.Min(leastEleven, eleven);
        }
        // What is left is kept text: the "[Main] ..." line the engine's console and the screen share, and
        // the screen console's record of it (its time-stamped text and its rendering). The file line, the
        // numbers and times in the lines and the builders of the rendering cost nothing.
        long perLine = (leastEleven - leastOne) / 10;
        Assert.True(perLine <= 640, perLine + " B per line");
    }
}
