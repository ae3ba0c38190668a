namespace Ostmere;

/// <summary>The outcome of one step of a <see cref="PipeTaskQueue"/>.</summary>
public readonly record struct PipeTaskResult(bool success, string? error)
{
    public static PipeTaskResult Success => new(true, null);

    /// <summary>A failure with its reason; the flag is accepted for callers that pass one and not kept.</summary>
    public static PipeTaskResult Error(string? message, bool flag = false) => new(false, message);
}

/// <summary>The data shared by every step of one queue; derived classes add the fields.</summary>
public class PipeTaskData
{
}

/// <summary>
/// One named step of a <see cref="PipeTaskQueue"/>: it says whether it can run (<see cref="Check"/>) and
/// runs, reporting its end through a callback, at once or later.
/// </summary>
public abstract class PipeTaskBase
{
    /// <summary>The following step, set by the queue.</summary>
    protected internal PipeTaskBase? nextTask;

    protected PipeTaskData? _data;

    protected Logger? _logger;

    public virtual string taskName => "noName";

    public abstract PipeTaskResult Check();

    public abstract void Run(Action<PipeTaskResult> callback);

    public void SetData(PipeTaskData? data, Logger? logger)
    {
        _data = data;
        _logger = logger;
    }

    /// <summary>Checks this step and, when it agrees, every following one in order; the first refusal is the result.</summary>
    public PipeTaskResult DoCheck()
    {
        PipeTaskResult result = Check();
        if (!result.success) return result;
        _logger?.Info("【{0}】 检查成功", taskName);
        return nextTask is not null ? nextTask.DoCheck() : result;
    }

    /// <summary>
    /// Runs this step and, on its success, the following ones one after another; the callback gets the
    /// last step's result, or the first failure at once (later steps do not run).
    /// </summary>
    public void DoRun(Action<PipeTaskResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Run(result =>
        {
            if (!result.success)
            {
                callback(result);
                return;
            }
            _logger?.Info("【{0}】 执行成功", taskName);
            if (nextTask is not null) nextTask.DoRun(callback);
            else callback(result);
        });
    }
}

/// <summary>A step that runs synchronously: its result goes to the callback at once.</summary>
public abstract class PipeTaskSync : PipeTaskBase
{
    public sealed override void Run(Action<PipeTaskResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(Run());
    }

    public abstract PipeTaskResult Run();
}

/// <summary>
/// A chain of named steps run in two passes: every step is asked whether it can run, in order, up to
/// the first refusal; only when all agree do they run one after another, each starting when the one
/// before reports success. An optional synchronous init step is checked and run before all others.
/// Every step and the queue write their progress to the logger given. A queue may be run again.
/// </summary>
/// <remarks>
/// The callback is called once per run. An exception raised while the run is synchronous (a check, a
/// step that completes at once, the callback itself) is logged as "Build Faild:!!!" with its message,
/// reported to the callback as a failure when the callback has not been called yet, and raised again to
/// the caller. Exceptions from steps that complete later are their own business.
/// </remarks>
public sealed class PipeTaskQueue
{
    private readonly PipeTaskData? _data;
    private readonly string _name;
    private readonly Logger _logger;
    private PipeTaskSync? _initTask;
    private PipeTaskBase? _root;
    private PipeTaskBase? _endTask;

    public PipeTaskQueue(string name, Logger logger, PipeTaskData? data)
    {
        ArgumentNullException.ThrowIfNull(logger);
        _name = name ?? "";
        _logger = logger;
        _data = data;
    }

    /// <summary>The step becomes the init step, replacing an earlier one.</summary>
    public void AddInitTask(PipeTaskSync task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.SetData(_data, _logger);
        _initTask = task;
    }

    /// <summary>Appends a step to the chain.</summary>
    public void AddTask(PipeTaskBase task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.SetData(_data, _logger);
        if (_root is null) _root = task;
        else _endTask!.nextTask = task;
        _endTask = task;
    }

    /// <summary>Checks and runs the queue; the callback (may be null) gets the outcome once. A queue without steps succeeds.</summary>
    public void Run(Action<PipeTaskResult>? callback)
    {
        bool answered = false;
        void Answer(PipeTaskResult result)
        {
            if (answered) return;
            answered = true;
            callback?.Invoke(result);
        }

        try
        {
            if (_initTask is { } init)
            {
                PipeTaskResult initCheck = init.DoCheck();
                if (!initCheck.success)
                {
                    _logger.Error("【{0}】 init检查失败： 原因:{1}", _name, initCheck.error);
                    Answer(initCheck);
                    return;
                }
                PipeTaskResult initRun = init.Run();
                if (!initRun.success)
                {
                    _logger.Error("【{0}】 init执行失败： 原因:{1}", _name, initRun.error);
                    Answer(initRun);
                    return;
                }
            }

            _logger.Info("【{0}】 开始检查", _name);
            PipeTaskResult check = _root?.DoCheck() ?? PipeTaskResult.Success;
            if (!check.success)
            {
                _logger.Error("【{0}】 检查失败： 原因:{1}", _name, check.error);
                Answer(check);
                return;
            }

            _logger.Info("【{0}】 开始执行", _name);
            void Finish(PipeTaskResult result)
            {
                if (result.success) _logger.Info("【{0}】 执行成功", _name);
                else _logger.Error("【{0}】 执行失败： 原因:{1}", _name, result.error);
                Answer(result);
            }
            if (_root is null) Finish(PipeTaskResult.Success);
            else _root.DoRun(Finish);
        }
        catch (Exception e)
        {
            _logger.Error("Build Faild:!!!{0}", e.Message);
            Answer(PipeTaskResult.Error(e.Message, false));
            throw;
        }
    }
}
