/*
 * Puts Lua functions into the hook slots of ResCompleteCallback, calls the hooks from C# and reads
 * the effects back through the same Lua machine. One listener raises an error, which must reach
 * the error callback and not the caller.
 */
using Ostmere.Tests.Script;
using Ostmere.Tests.World;
using ResComplete;
using TestSupport;
using Xunit;

namespace Ostmere.Tests.Download.Complete;

public sealed class ResCompleteScriptTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    [Fact]
    public void LuaFunctionsFillHookSlotsAndARaisingOneIsCaught()
    {
        var errors = new List<string>();
        // Set before the hooks run, so that the error caught from the script lands in the list.
        ResCompleteCallback.SetLogErrorCallback(errors.Add);
        using var lua = new LuaMachine();
        // heard and item are Lua globals because the later Eval calls read them.
        lua.Run("""
            local cb = ResComplete.ResCompleteCallback
            heard = ""
            cb.SetExceptionCallback(function(kind) heard = heard .. tostring(kind == ResComplete.ResCompleteException.DiskFull) .. ";" return true end)
            cb.SetJoinVersionFilePathProcessor(function(item) return "v9/" .. item.name end)
            cb.SetTaskStageChangeListen(function(old, new, task) error("script listener broke") end)
            item = ResComplete.ResCompleteItem()
            item.name = "ui/a.bundle"
            """);

        Assert.True(ResCompleteCallback.OnException(ResCompleteException.DiskFull, "Disk full"));
        Assert.Equal("v9/ui/a.bundle", ResCompleteCallback.JoinVersionFilePath(new ResCompleteItem { name = "ui/a.bundle" }));
        ResCompleteCallback.OnTaskStageChange(ResCompleteTask.Stage.None, ResCompleteTask.Stage.Download, new ResCompleteTask("Main"));

        Assert.Equal("true;", lua.Eval<string>("return heard"));
        string error = Assert.Single(errors);
        Assert.Contains("_taskStageChangeCallback", error);
        Assert.Contains("script listener broke", error);
        // Lua counts from 1, so sub(4) drops the three characters "v9/".
        Assert.Equal("ui/a.bundle", lua.Eval<string>("return ResComplete.ResCompleteCallback.JoinVersionFilePath(item):sub(4)"));
        // Cuts at the last underscore, not the first.
        Assert.Equal("a_b", lua.Eval<string>("return ResComplete.ResCompleteFile.TrimSuffix('a_b_c')"));
    }

    public void Dispose() => _world.Dispose();
}
