/*
 * Checks the table of optional hooks that the completion code calls out to. Each entry in
 * s_invokers pairs a way to install a hook with a way to run it, plus the answers expected without
 * and with it, so one theory covers every entry with no hook, an answering hook and a raising
 * hook. The last two tests cover the log hooks and what Reset clears. The hooks are static, so
 * each test installs what it needs before it invokes anything.
 */
using Ostmere.Tests.World;
using ResComplete;
using Xunit;

namespace Ostmere.Tests.Download.Complete;

public sealed class ResCompleteCallbackTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    public enum HookKind { None, Answers, Raises }

    private static readonly StringWriter s_writer = new();
    /// <summary>
    /// Hooks that return nothing leave their mark here, and their invokers give it back as the
    /// answer. Two entries share it.
    /// </summary>
    private static string s_heard = "";

    private static readonly ResCompleteItem s_item = new() { name = "ui/a.bundle" };
    private static readonly ResCompleteTask s_task = new("Force");

    // Each invoker: installs its hook (answering or raising), runs it, and gives back its answer as text.
    private static readonly Dictionary<string, (Action<HookKind> Install, Func<string> Invoke, string Default, string Answer)> s_invokers = new()
    {
        ["OnException"] = (k => ResCompleteCallback.SetExceptionCallback(k switch
        {
            HookKind.None => null,
            HookKind.Answers => kind => kind == ResCompleteException.DiskFull,
            _ => _ => throw new InvalidOperationException("boom"),
        }), () => ResCompleteCallback.OnException(ResCompleteException.DiskFull, "Disk full").ToString(), "False", "True"),
        ["OnTaskStageChange"] = (k =>
            {
                // Emptied on every install, because the field is static and would otherwise still
                // hold what an earlier case heard.
                s_heard = "";
                ResCompleteCallback.SetTaskStageChangeListen(k switch
                {
                    HookKind.None => null,
                    HookKind.Answers => (o, n, t) => s_heard = o + ">" + n + ":" + t.name,
                    _ => (_, _, _) => throw new InvalidOperationException("boom"),
                });
            }, () =>
            {
                // The hook gets the old stage, the new stage and the task, which it writes as
                // "None>Download:Force".
                ResCompleteCallback.OnTaskStageChange(ResCompleteTask.Stage.None, ResCompleteTask.Stage.Download, s_task);
                return s_heard;
            }, "", "None>Download:Force"),
        ["GetCustomDownloadLogWriter"] = (k => ResCompleteCallback.SetCustomDownloadLogWriter(k switch
        {
            HookKind.None => null,
            HookKind.Answers => () => s_writer,
            _ => () => throw new InvalidOperationException("boom"),
        }), () => ReferenceEquals(ResCompleteCallback.GetCustomDownloadLogWriter(), s_writer) ? "writer" : "none", "none", "writer"),
        ["CustomParseFullListCallback"] = (k => ResCompleteCallback.SetCustomParseFullList(Parser(k)),
            () => ResCompleteCallback.CustomParseFullListCallback().ToString(), "False", "True"),
        ["CustomParseResCompleteTask"] = (k => ResCompleteCallback.SetCustomParseResCompleteTask(Parser(k)),
            () => ResCompleteCallback.CustomParseResCompleteTask().ToString(), "False", "True"),
        ["CustomParseSubPkgInnerList"] = (k => ResCompleteCallback.SetCustomParseSubPkgInnerList(Parser(k)),
            () => ResCompleteCallback.CustomParseSubPkgInnerList().ToString(), "False", "True"),
        ["JoinVersionFilePath"] = (k => ResCompleteCallback.SetJoinVersionFilePathProcessor(k switch
        {
            HookKind.None => null,
            HookKind.Answers => i => "v2/" + i.name,
            _ => _ => throw new InvalidOperationException("boom"),
        }), () => ResCompleteCallback.JoinVersionFilePath(s_item), "ui/a.bundle", "v2/ui/a.bundle"),
        ["StuckDownloadAction"] = (k =>
            {
                s_heard = "";
                ResCompleteCallback.SetStuckDownloadAction(k switch
                {
                    HookKind.None => null,
                    HookKind.Answers => () => s_heard = "stuck",
                    _ => () => throw new InvalidOperationException("boom"),
                });
            }, () =>
            {
                // With no hook, or one that raises, nothing is written and the text stays empty,
                // which is this entry's default.
                ResCompleteCallback.StuckDownloadAction();
                return s_heard;
            }, "", "stuck"),
        ["EmergencyTimeoutCallback"] = (k => ResCompleteCallback.SetEmergencyTimeoutCallback(k switch
        {
            HookKind.None => null,
            HookKind.Answers => () => true,
            _ => () => throw new InvalidOperationException("boom"),
        }), () => ResCompleteCallback.EmergencyTimeoutCallback().ToString(), "False", "True"),
        ["AssetLackCheckNameHandle"] = (k => ResCompleteCallback.SetAssetLackCheckNameHandle(k switch
        {
            HookKind.None => null,
            HookKind.Answers => n => "base/" + n,
            _ => _ => throw new InvalidOperationException("boom"),
        }), () => ResCompleteCallback.AssetLackCheckNameHandle("a.bundle"), "a.bundle", "base/a.bundle"),
        ["FileStateRefreshDelegate"] = (k => ResCompleteCallback.SetFileStateRefreshDelegate(k switch
        {
            HookKind.None => null,
            HookKind.Answers => i => i.name.Length > 0,
            _ => _ => throw new InvalidOperationException("boom"),
        }), () => ResCompleteCallback.FileStateRefreshDelegate(s_item).ToString(), "False", "True"),
    };

    /// <summary>
    /// These hooks return nothing, so an empty action is enough: the invoker answers True when the
    /// hook ran to its end, and False when there was none or it raised.
    /// </summary>
    private static Action? Parser(HookKind kind) => kind switch
    {
        HookKind.None => null,
        HookKind.Answers => () => { }
        ,
        _ => () => throw new InvalidOperationException("boom"),
    };

    /// <summary>
    /// Pairs every entry with every HookKind, 11 entries by 3 kinds making 33 cases, so a new entry
    /// in s_invokers is tested without further work. Only the name goes into the data; the test
    /// looks the delegates up by it.
    /// </summary>
    public static TheoryData<string, HookKind> Cases()
    {
        var data = new TheoryData<string, HookKind>();
        foreach (string name in s_invokers.Keys)
        {
            foreach (HookKind kind in Enum.GetValues<HookKind>()) data.Add(name, kind);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void InvokerAnswersItsHookOrItsDefaultAndSurvivesARaisingHook(string invoker, HookKind kind)
    {
        var errors = new List<string>();
        // Must be in place before the invoker runs, since a raising hook is reported only through
        // this callback.
        ResCompleteCallback.SetLogErrorCallback(errors.Add);
        var (install, invoke, fallback, answer) = s_invokers[invoker];
        install(kind);

        string got = invoke();

        // No hook and a raising hook must give the same default, so a caller sees no difference
        // between them; only the error list does.
        Assert.Equal(kind == HookKind.Answers ? answer : fallback, got);
        if (kind == HookKind.Raises)
        {
            // Exactly one line is wanted, so neither a swallowed exception nor one reported twice
            // passes.
            string line = Assert.Single(errors);
            Assert.Contains("raised: boom", line);
        }
        else
        {
            Assert.Empty(errors);
        }
    }

    [Fact]
    public void LogHooksTakeTheLinesAndARaisingInfoHookIsReportedAsAnError()
    {
        var infos = new List<string>();
        var errors = new List<string>();
        ResCompleteCallback.SetLogCallback(infos.Add);
        ResCompleteCallback.SetLogErrorCallback(errors.Add);
        ResCompleteCallback.Log("hello");
        ResCompleteCallback.LogError("bad");
        Assert.Equal(["hello"], infos);
        Assert.Equal(["bad"], errors);

        ResCompleteCallback.SetLogCallback(_ => throw new InvalidOperationException("boom"));
        ResCompleteCallback.Log("again");
        // The exception does not reach the caller of Log. The error line names the hook and
        // carries the exception's message, and it comes after "bad" because the error hook is
        // still the one set above.
        Assert.Equal(["bad", "hook _logCallback raised: boom"], errors);
    }

    [Fact]
    public void ResetKeepsOnlyTheLogWriterTheStuckHookAndTheEmergencyHook()
    {
        // Every hook is made to answer first, so after Reset a default answer can only mean that
        // the hook was removed.
        foreach (var (install, _, _, _) in s_invokers.Values) install(HookKind.Answers);
        // This one has no entry in s_invokers, so it is set here and its property is checked for
        // null below.
        ResCompleteCallback.SetSyncDownloadTimeoutAction(() => true);
        var infos = new List<string>();
        // Both log hooks write to one list, so the list staying empty shows that neither outlived
        // Reset.
        ResCompleteCallback.SetLogCallback(infos.Add);
        ResCompleteCallback.SetLogErrorCallback(infos.Add);

        ResCompleteCallback.Reset();

        string[] kept = ["GetCustomDownloadLogWriter", "StuckDownloadAction", "EmergencyTimeoutCallback"];
        // The order of entries matters: OnTaskStageChange must be invoked while s_heard is still
        // empty. If StuckDownloadAction, which is kept, ran first, its "stuck" would be read back
        // in place of the empty default.
        foreach (var (name, (_, invoke, fallback, answer)) in s_invokers)
        {
            Assert.True((kept.Contains(name) ? answer : fallback) == invoke(), name);
        }
        Assert.Null(ResCompleteCallback.syncDownloadTimeoutAction);
        // With the hooks gone, both calls must still run without raising, and must add nothing to
        // the list.
        ResCompleteCallback.Log("to the engine");
        ResCompleteCallback.LogError("to the engine");
        Assert.Empty(infos);
    }

    public void Dispose() => _world.Dispose();
}
