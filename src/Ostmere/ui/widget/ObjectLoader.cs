using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Loads a fixed list of child templates into a view, one after another through a task queue: each
/// child is stretched over its slot, then shown (with its show effect, when it has one), and the next
/// starts when the previous one has finished showing. The script hears of each child's
/// initialisation, show and end of show, and of the whole load (1: every child is in; 0: one failed).
/// Children are made by the first <see cref="Load"/> and reused by later ones. Main thread only.
/// </summary>
public sealed class ObjectLoader : Behaviour
{
    /// <summary>The task queue, made when the component is created.</summary>
    public PipeTaskQueue? queue;

    /// <summary>The children's template names, one task each, in order (templates carry the tasks as these two lists).</summary>
    public string[] templateNames = [];

    /// <summary>The slot of each task, by position in <see cref="templateNames"/>.</summary>
    public Transform[] targets = [];

    /// <summary>A function name for scripts; the loader does not read it.</summary>
    public string funcName = "";

    /// <summary>The completion callback of the last <see cref="Load"/>.</summary>
    public Action<int>? finish;

    private LoadTask[] _tasks = [];

    /// <summary>The tasks in order.</summary>
    public IReadOnlyList<LoadTask> tasks => _tasks;

    protected override void OnCreated()
    {
        var made = new LoadTask[templateNames.Length];
        for (int i = 0; i < made.Length; i++)
            made[i] = new LoadTask { templateName = templateNames[i] ?? "", target = i < targets.Length ? targets[i] : null };
        _tasks = made;
        queue = new PipeTaskQueue(SceneObject.Name, Log.View, null);
        foreach (LoadTask task in _tasks)
        {
            task.Loader = this;
            queue.AddTask(task);
        }
    }

    /// <summary>
    /// Loads (or shows again) every child in order; <paramref name="callback"/> gets 1 when every task
    /// succeeded, 0 when one failed (a template that cannot be made). Without tasks it gets 1 at once.
    /// </summary>
    public void Load(Action<int>? callback, Action<LoadTask>? onInit, Action<LoadTask>? onShow, Action<LoadTask>? onShowFinish)
    {
        finish = callback;
        foreach (LoadTask task in _tasks) task.InitCallBack(onInit, onShow, onShowFinish);
        if (queue is not { } q)
        {
            callback?.Invoke(0);
            return;
        }
        q.Run(result => finish?.Invoke(result.success ? 1 : 0));
    }

    /// <summary>Plays every child's show effect again, without completion callbacks.</summary>
    public void PlayEffect()
    {
        foreach (LoadTask task in _tasks) task.showEffect?.Play(null);
    }

    /// <summary>One child of an <see cref="ObjectLoader"/>: its template, its slot and the script's callbacks.</summary>
    public sealed class LoadTask : PipeTaskBase
    {
        public string templateName = "";
        public Transform? target;

        // Names of the child's script functions, carried for the script's callbacks; the loader calls nothing by name.
        public string initFuncName = "childInit";
        public string showFuncName = "childShow";
        public string showFinishFuncName = "childShowFinish";

        /// <summary>The child, kept after the first load.</summary>
        public SceneObject? newObj;
        public Action<PipeTaskResult>? onFinish;
        public Action<LoadTask>? callBackOnInit;
        public Action<LoadTask>? callBackOnShow;
        public Action<LoadTask>? callBackOnShowFinish;
        public IShowEffect? showEffect;

        internal ObjectLoader? Loader { get; set; }

        public override string taskName => "LoadTask " + templateName;

        public void InitCallBack(Action<LoadTask>? onInit, Action<LoadTask>? onShow, Action<LoadTask>? onShowFinish)
        {
            callBackOnInit = onInit;
            callBackOnShow = onShow;
            callBackOnShowFinish = onShowFinish;
        }

        public override PipeTaskResult Check() => PipeTaskResult.Success;

        public override void Run(Action<PipeTaskResult> callback)
        {
            onFinish = callback;
            if (EngineObject.IsAlive(newObj))
            {
                Show();
                return;
            }
            newObj = null;
            // A load that starts again while this child is still on its way waits for that child
            // instead of making a second one; the run that started last hears of it.
            if (_arriving) return;
            _arriving = true;
            GOResLoader.Singleton.InstPfbAssetAsync(templateName, Arrived, static _ => true, ResourceLoadType.NormalLoad);
        }

        private bool _arriving;

        private void Arrived(SceneObject? instance)
        {
            _arriving = false;
            if (instance is null)
            {
                // The queue ends here and the loader reports 0, instead of waiting for ever.
                _logger?.Error("ObjectLoader: the template \"{0}\" could not be instantiated", templateName);
                Report(PipeTaskResult.Error("template " + templateName + " could not be instantiated"));
                return;
            }
            if (Loader is not { } loader || !EngineObject.IsAlive(loader))
            {
                EngineObject.Destroy(instance);
                Report(PipeTaskResult.Error("the loader was destroyed"));
                return;
            }
            Transform? slot = target is not null && EngineObject.IsAlive(target) ? target : null;
            instance.Transform.SetParent(slot, false);
            if (instance.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.SizeDelta = Vector2.Zero;
                rect.AnchoredPosition = Vector2.Zero;
            }
            instance.Transform.LocalScale = Vector3.One;
            newObj = instance;
            showEffect = instance.GetComponent<IShowEffect>();
            callBackOnInit?.Invoke(this);
            Show();
        }

        private void Show()
        {
            callBackOnShow?.Invoke(this);
            if (showEffect is { } effect && (effect is not EngineObject e || EngineObject.IsAlive(e))) effect.Play(Finished);
            else Finished();
        }

        private void Finished()
        {
            callBackOnShowFinish?.Invoke(this);
            Report(PipeTaskResult.Success);
        }

        private void Report(PipeTaskResult result)
        {
            Action<PipeTaskResult>? done = onFinish;
            onFinish = null;
            done?.Invoke(result);
        }
    }
}
