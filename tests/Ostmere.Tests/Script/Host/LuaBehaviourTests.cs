/*
 * Creates LuaBehaviour instances from module texts and calls their functions by name, checking
 * order, isolation, release and error handling. The Recorder module writes each call with its
 * owner's name into one global list, which Calls reads back for comparison. Start must run first
 * in tests that use Recorder, since it writes the module, starts the machine and creates that
 * list. The last test needs no scripts: it checks that a component clears its state when the
 * application quits.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Host;

/// <summary>Private module instances driven by name, and the components that switch and drop them.</summary>
public sealed class LuaBehaviourTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);

    // Records into the global list "calls"; "owner" is a global its host puts into the environment.
    private const string Recorder = """
        local M = {}
        local function record(what) calls[#calls + 1] = what .. " " .. tostring(owner) end
        for _, name in ipairs({ "init", "show", "hide", "stashSave", "stashPop", "release", "awake", "start", "update", "fixedUpdate", "lateUpdate", "custom" }) do
          M[name] = function() record(name) end
        end
        function M.fail() error("broken " .. tostring(owner)) end
        return M
        """;

    /// <summary>
    /// Set by Start, or by the test itself in AnInstanceNeedsAModuleThatGivesATable; Calls fails
    /// before that.
    /// </summary>
    private ScriptMgr _scripts = null!;

    /// <summary>
    /// The constructor already loads the module, so its environment exists and can take the owner
    /// before Init. Recorder reads owner at each call, not at load time.
    /// </summary>
    private LuaBehaviour NewInstance(string owner)
    {
        var behaviour = new LuaBehaviour("View");
        behaviour.runLuaTable!.Set("owner", owner);
        return behaviour;
    }

    private object?[] Calls() => ScriptHostHelpers.Sequence(ScriptHostHelpers.Global<LuaTable>(_scripts, "calls"));

    /// <summary>
    /// The calls list must exist before a module function runs, because record indexes it.
    /// </summary>
    private void Start()
    {
        _world.ScriptHost.WriteTextAsset("View", Recorder);
        _scripts = _world.ScriptHost.StartScripts();
        _scripts.Eval("calls = {}");
    }

    [Fact]
    public void EachInstanceSeesTheGlobalsItsOwnerSetBeforeInit()
    {
        Start();
        LuaBehaviour a = NewInstance("a");
        LuaBehaviour b = NewInstance("b");

        a.Init();
        b.Init();
        a.Show();
        b.Hide();
        a.StashSave();
        a.StashPop();
        a.Call("custom");
        // A name the module lacks is ignored, so it leaves no entry in the list below.
        a.Call("nothing by this name");
        b.CallAwake();
        b.CallStart();
        b.CallUpdate();
        b.CallFixedUpdate();
        b.CallLateUpdate();

        // Both instances write to the same global list, yet each sees its own owner. The
        // interleaved order shows that neither replaced the other's environment.
        Assert.Equal(new object?[]
        {
            "init a", "init b", "show a", "hide b", "stashSave a", "stashPop a", "custom a",
            "awake b", "start b", "update b", "fixedUpdate b", "lateUpdate b",
        }, Calls());
        Assert.Equal("View", a.GetLuaFilename());
    }

    [Fact]
    public void ReleaseRunsOnceAndNothingRunsAfterQuit()
    {
        Start();
        LuaBehaviour released = NewInstance("r");
        LuaBehaviour quit = NewInstance("q");
        released.Init();
        quit.Init();

        released.OnRelease();
        released.OnRelease();
        released.Show();
        quit.Quit();
        quit.Hide();
        quit.OnRelease();
        quit.Show();

        // The second OnRelease and the later Show record nothing. Quit drops the instance without
        // calling its release function, so there is no "release q".
        Assert.Equal(new object?[] { "init r", "init q", "release r" }, Calls());
        Assert.Null(released.luaReturn);
        Assert.Null(quit.runLuaTable);
    }

    [Fact]
    public void WithoutErrorCatchingAnErrorReachesTheCaller()
    {
        Start();
        LuaBehaviour instance = NewInstance("x");

        // No LuaConfig is in the scene here, so the Lua error comes out of Call as an exception.
        var e = Assert.Throws<LuaScriptException>(() => instance.Call("fail"));

        Assert.Contains("broken x", e.Message);
    }

    [Fact]
    public void WithErrorCatchingFromTheSceneAnErrorIsLoggedAndTheCallerGoesOn()
    {
        Start();
        var config = new SceneObject("config").AddComponent<LuaConfig>();
        config.tryCatchRun = true;
        _world.Host.StepFrame(); // the setting counts from the component's start
        _world.ScriptHost.WriteTextAsset("Shaky", "return { show = function() error('show failed') end, hide = function() calls[#calls + 1] = 'hide' end }");
        var instance = new LuaBehaviour("Shaky");

        instance.Show();
        instance.Hide();

        Assert.True(LuaBehaviour.tryCatch);
        // The failed show is logged with the module and function name. The hide call that follows
        // still runs, so one error does not disable the instance.
        string error = Assert.Single(_world.ScriptHost.Messages("Main", LogLevel.Error));
        Assert.StartsWith("lua file Shaky run show error! Exception msg: ", error);
        Assert.Contains("show failed", error);
        Assert.Equal(new object?[] { "hide" }, Calls());
    }

    /// <summary>
    /// The three cases are no text at all, a module that returns a number and one that returns
    /// nothing.
    /// </summary>
    public static TheoryData<string?> NoTable => new() { null, "return 1", "return" };

    [Theory]
    [MemberData(nameof(NoTable))]
    public void AnInstanceNeedsAModuleThatGivesATable(string? code)
    {
        if (code is not null) _world.ScriptHost.WriteTextAsset("Bad", code);
        _scripts = _world.ScriptHost.StartScripts();
        // Counted before the constructor runs, so references left behind by the failed instance
        // show up in the comparison below.
        int references = _scripts.luaEnv!.LiveReferences;

        var e = Assert.Throws<InvalidOperationException>(() => new LuaBehaviour("Bad"));

        Assert.Equal("lua not return module table! error file name Bad", e.Message);
        // Only the compiled module and the environment wrapper stay, and only when there was a text.
        Assert.Equal(references + (code is null ? 0 : 2), _scripts.luaEnv.LiveReferences);
    }

    [Fact]
    public void ALuaComponentDropsItsStateWhenTheApplicationQuits()
    {
        var holder = new SceneObject("list").AddComponent<ListLike>();

        FrameLoop.Quit();

        Assert.True(holder.Quitting);
        Assert.Equal(1, holder.Cleared);
    }

    /// <summary>
    /// Counts the ClearEnv calls and exposes the inherited quit flag, so the test can see that
    /// quitting sets the flag and clears exactly once.
    /// </summary>
    private sealed class ListLike : LuaComponentBase
    {
        public int Cleared;

        public bool Quitting => _quit;

        public override void ClearEnv() => Cleared++;
    }

    public void Dispose() => _world.Dispose();
}
