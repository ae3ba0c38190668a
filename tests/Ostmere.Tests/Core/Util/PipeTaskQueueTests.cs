/*
 * Runs task queues end to end and compares their log, the steps that ran and the result handed to
 * the callback. Build turns a spec into a queue whose steps act on the test's own lists: _ran
 * records each run that starts, and _later holds completions that the test fires by hand. A run
 * first checks and runs the init step, then checks all other steps, and only then runs them in
 * order, stopping at the first failure. Trace rebuilds the log from the world's console lines.
 */
using Ostmere.Tests.Core;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Util;

/// <summary>
/// Pipe-task queues built from a short spec: each word is a step, "name" passes, "name!check" refuses
/// its check, "name!run" fails when it runs, "name!throw" raises from its check, "name!runthrow" raises
/// when it runs, "name~" completes later (after Run returned), "?" is a step without a name; a first
/// word "init..." is the init step. The log lines of the queue's logger are the trace, with their level.
/// </summary>
public sealed class PipeTaskQueueTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the world exists before the logger is made;
    /// Dispose goes the other way round.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Log);

    private readonly Logger _logger = new("PipeTest");
    private readonly List<string> _ran = new();
    private readonly List<Action> _later = new();

    /// <summary>
    /// Lets Info lines through as well as errors. Trace marks any other level with "?", so an
    /// unexpected Debug or warning line would break the comparison.
    /// </summary>
    public PipeTaskQueueTests() => _logger.SetMinLevel(LogLevel.Debug);

    public void Dispose()
    {
        _logger.Dispose();
        _world.Dispose();
    }

    private sealed class Step(string spec, PipeTaskQueueTests test) : PipeTaskBase
    {
        /// <summary>
        /// Cuts at the first mark, so "b!run~" is named "b".
        /// </summary>
        private readonly string _name = spec.Split('!', '~')[0];

        public override string taskName => _name;

        public override PipeTaskResult Check()
        {
            // The "!" belongs to the match: "b!runthrow" also ends in "throw", yet it must pass
            // its check and raise later, in Run.
            if (spec.EndsWith("!throw", StringComparison.Ordinal)) throw new InvalidOperationException(_name + " exploded");
            return spec.EndsWith("!check", StringComparison.Ordinal) ? PipeTaskResult.Error("no " + _name, true) : PipeTaskResult.Success;
        }

        public override void Run(Action<PipeTaskResult> callback)
        {
            // Recorded before anything can fail, so a step that breaks or raises still appears in
            // the expected list of runs.
            test._ran.Add(_name);
            if (spec.EndsWith("!runthrow", StringComparison.Ordinal)) throw new InvalidOperationException(_name + " exploded while running");
            // The "~" is removed first, so "b!run~" counts as a failing step that also completes
            // late.
            var result = spec.TrimEnd('~').EndsWith("!run", StringComparison.Ordinal) ? PipeTaskResult.Error(_name + " broke", false) : PipeTaskResult.Success;
            // The result is fixed now, but the queue learns of it when the test invokes the stored
            // action, after this Run has returned.
            if (spec.EndsWith('~')) test._later.Add(() => callback(result));
            else callback(result);
        }
    }

    /// <summary>
    /// Leaves taskName as inherited; the log then shows the step as noName.
    /// </summary>
    private sealed class Nameless : PipeTaskSync
    {
        public override PipeTaskResult Check() => PipeTaskResult.Success;

        public override PipeTaskResult Run() => PipeTaskResult.Success;
    }

    private sealed class InitStep(string spec, PipeTaskQueueTests test) : PipeTaskSync
    {
        public override string taskName => "init";

        public override PipeTaskResult Check() => spec.EndsWith("!check", StringComparison.Ordinal) ? PipeTaskResult.Error("no init", false) : PipeTaskResult.Success;

        public override PipeTaskResult Run()
        {
            test._ran.Add("init");
            return spec.EndsWith("!run", StringComparison.Ordinal) ? PipeTaskResult.Error("init broke", false) : PipeTaskResult.Success;
        }
    }

    /// <summary>
    /// A word that starts with "init" becomes the init step, so ordinary steps need other names.
    /// Empty entries are dropped, and an empty spec gives a queue without steps.
    /// </summary>
    private PipeTaskQueue Build(string spec)
    {
        var queue = new PipeTaskQueue("Q", _logger, new PipeTaskData());
        foreach (string word in spec.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (word.StartsWith("init", StringComparison.Ordinal)) queue.AddInitTask(new InitStep(word, this));
            else if (word == "?") queue.AddTask(new Nameless());
            else queue.AddTask(new Step(word, this));
        }
        return queue;
    }

    // Error lines carry the frame number: "[PipeTest F:1520] ".
    private string Trace() => string.Join(" | ", _world.ConsoleLines.Lines
        .Where(l => l.Line.StartsWith("[PipeTest", StringComparison.Ordinal))
        .Select(l => (l.Level == LogLevel.Error ? "E " : l.Level == LogLevel.Info ? "I " : "? ") + l.Line[(l.Line.IndexOf("] ", StringComparison.Ordinal) + 2)..]));

    private static string Describe(PipeTaskResult r) => r.success ? "ok" : "failed: " + r.error;

    /// <summary>
    /// Columns: the reason shown on failure, the spec, the outcome given to the callback, the steps
    /// that ran and the log. In "a b!run~ c" all three checks pass, a runs, and b stores its
    /// completion. Once the test fires it, the queue logs the failure and c never starts, which
    /// leaves "a b".
    /// </summary>
    [Theory]
    [InlineData("three steps that pass", "a b c", "ok", "a b c",
        "I 【Q】 开始检查 | I 【a】 检查成功 | I 【b】 检查成功 | I 【c】 检查成功 | I 【Q】 开始执行 | I 【a】 执行成功 | I 【b】 执行成功 | I 【c】 执行成功 | I 【Q】 执行成功")]
    [InlineData("the second check refuses: nothing runs", "a b!check c", "failed: no b", "",
        "I 【Q】 开始检查 | I 【a】 检查成功 | E 【Q】 检查失败： 原因:no b")]
    [InlineData("the second step fails: the third never runs", "a b!run c", "failed: b broke", "a b",
        "I 【Q】 开始检查 | I 【a】 检查成功 | I 【b】 检查成功 | I 【c】 检查成功 | I 【Q】 开始执行 | I 【a】 执行成功 | E 【Q】 执行失败： 原因:b broke")]
    [InlineData("a check raises", "a b!throw c", "failed: b exploded", "",
        "I 【Q】 开始检查 | I 【a】 检查成功 | E Build Faild:!!!b exploded")]
    [InlineData("a step raises while running", "a b!runthrow c", "failed: b exploded while running", "a b",
        "I 【Q】 开始检查 | I 【a】 检查成功 | I 【b】 检查成功 | I 【c】 检查成功 | I 【Q】 开始执行 | I 【a】 执行成功 | E Build Faild:!!!b exploded while running")]
    [InlineData("no steps at all", "", "ok", "",
        "I 【Q】 开始检查 | I 【Q】 开始执行 | I 【Q】 执行成功")]
    [InlineData("a step without a name", "a ?", "ok", "a",
        "I 【Q】 开始检查 | I 【a】 检查成功 | I 【noName】 检查成功 | I 【Q】 开始执行 | I 【a】 执行成功 | I 【noName】 执行成功 | I 【Q】 执行成功")]
    [InlineData("an init step, checked and run before all others", "init a", "ok", "init a",
        "I 【init】 检查成功 | I 【Q】 开始检查 | I 【a】 检查成功 | I 【Q】 开始执行 | I 【a】 执行成功 | I 【Q】 执行成功")]
    [InlineData("the init check refuses", "init!check a", "failed: no init", "",
        "E 【Q】 init检查失败： 原因:no init")]
    [InlineData("the init step fails", "init!run a", "failed: init broke", "init",
        "I 【init】 检查成功 | E 【Q】 init执行失败： 原因:init broke")]
    [InlineData("a step that completes later", "a b~ c", "ok", "a b c",
        "I 【Q】 开始检查 | I 【a】 检查成功 | I 【b】 检查成功 | I 【c】 检查成功 | I 【Q】 开始执行 | I 【a】 执行成功 | I 【b】 执行成功 | I 【c】 执行成功 | I 【Q】 执行成功")]
    [InlineData("a step that fails later", "a b!run~ c", "failed: b broke", "a b",
        "I 【Q】 开始检查 | I 【a】 检查成功 | I 【b】 检查成功 | I 【c】 检查成功 | I 【Q】 开始执行 | I 【a】 执行成功 | E 【Q】 执行失败： 原因:b broke")]
    public void LogLines(string why, string spec, string outcome, string ran, string lines)
    {
        // The log and the steps that ran must be the same with and without a callback, so the
        // lists are emptied before each round.
        foreach (bool withCallback in new[] { true, false })
        {
            _world.ConsoleLines.Lines.Clear();
            _ran.Clear();
            _later.Clear();
            var results = new List<string>();
            PipeTaskQueue queue = Build(spec);
            Exception? raised = Record.Exception(() => queue.Run(withCallback ? r => results.Add(Describe(r)) : null));
            // Completing one step can start the next, which may store an action of its own, so the
            // list is polled until empty and not enumerated.
            while (_later.Count > 0)
            {
                Action complete = _later[0];
                _later.RemoveAt(0);
                complete();
            }

            Assert.True(Trace() == lines, why + "\nexpected: " + lines + "\nactual:   " + Trace());
            Assert.Equal(ran, string.Join(" ", _ran));
            Assert.Equal(withCallback ? [outcome] : [], results);
            // Only errors raised while the run was synchronous reach its caller.
            Assert.Equal(lines.Contains("Build Faild", StringComparison.Ordinal), raised is InvalidOperationException);
        }
    }

    [Fact]
    public void AQueueRunsAgainFromTheStartAndACallbackThatRaisesIsCalledOnce()
    {
        PipeTaskQueue queue = Build("init a b");
        queue.Run(null);
        string first = Trace();
        _world.ConsoleLines.Lines.Clear();
        int calls = 0;
        // The callback raises after the queue has already logged success. The queue logs that
        // exception and lets it reach the caller, but must not call the callback a second time to
        // report the failure.
        var raised = Assert.Throws<InvalidOperationException>(() => queue.Run(_ =>
        {
            calls++;
            throw new InvalidOperationException("the caller's callback broke");
        }));
        Assert.Equal("the caller's callback broke", raised.Message);
        Assert.Equal(1, calls);
        Assert.Equal(first + " | E Build Faild:!!!the caller's callback broke", Trace());
        // _ran was not cleared between the runs, so it shows that the second one repeated the init
        // step too.
        Assert.Equal("init a b init a b", string.Join(" ", _ran));
    }

    [Fact]
    public void EveryStepGetsTheQueuesDataAndLoggerAndAnInitStepIsReplaced()
    {
        var data = new PipeTaskData();
        var queue = new PipeTaskQueue("Q", _logger, data);
        var seen = new Probe();
        queue.AddInitTask(new InitStep("init!check", this));
        // Replaces the init step added above, whose check would have refused; the success asserted
        // below proves that it is gone.
        queue.AddInitTask(seen);
        queue.AddTask(new Step("a", this));
        var result = default(PipeTaskResult);
        queue.Run(r => result = r);
        Assert.True(result.success);
        Assert.Same(data, seen.Data);
        Assert.Same(_logger, seen.Logger);
        // The flag passed to Error plays no part in equality: the result equals a failed one built
        // from the text alone.
        Assert.Equal(PipeTaskResult.Error("why", true), new PipeTaskResult(false, "why"));
    }

    /// <summary>
    /// Makes the inherited data and logger readable, so the test can compare them by reference with
    /// what the queue was given.
    /// </summary>
    private sealed class Probe : PipeTaskSync
    {
        public PipeTaskData? Data => _data;

        public Logger? Logger => _logger;

        public override PipeTaskResult Check() => PipeTaskResult.Success;

        public override PipeTaskResult Run() => PipeTaskResult.Success;
    }
}
