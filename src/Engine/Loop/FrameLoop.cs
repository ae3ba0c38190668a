namespace Engine;

/// <summary>Draws a frame; the desktop backend sets one on <see cref="FrameLoop.Renderer"/>.</summary>
public interface IFrameRenderer
{
    /// <summary>Called at the end of every frame, after the end-of-frame destruction.</summary>
    void DrawFrame();
}

/// <summary>
/// The engine's frame. Every host calls <see cref="RunFrame"/> once per frame; its steps, in order:
/// the clocks advance; input from the feed is applied (focus and back-key notices go out); pending
/// main-thread completions run; stepped engine work, then content finishing within the loading
/// budget; start calls; updates; routines; late updates; end-of-frame
/// destruction; drawing. Each step is guarded: an exception in one callback is logged and the rest
/// of the frame goes on. Lists of behaviours change safely during a step: a behaviour enabled in a
/// step is first called in that step's next run.
/// </summary>
public static class FrameLoop
{
    private static readonly SlotList<Behaviour> StartList = new(Behaviour.StartKind);
    private static readonly SlotList<Behaviour> UpdateList = new(Behaviour.UpdateKind, 1024);
    private static readonly SlotList<Behaviour> LateList = new(Behaviour.LateKind);
    private static readonly SlotList<Behaviour> AllList = new(Behaviour.AllKind, 1024);
    private static readonly List<EngineObject> PendingDestroy = new();
    private static readonly HashSet<EngineObject> PendingDestroySet = new(ReferenceEqualityComparer.Instance);

    private static bool s_inFrame;
    private static bool s_quitRequested;

    /// <summary>True until the application has quit: then no frame runs any more.</summary>
    public static bool IsPlaying { get; private set; } = true;

    /// <summary>Whether the application has the input focus (changed through the input feed).</summary>
    public static bool HasFocus { get; private set; } = true;

    /// <summary>True while <see cref="RunFrame"/> is running.</summary>
    public static bool InFrame => s_inFrame;

    /// <summary>The drawing hook called at the end of each frame.</summary>
    public static IFrameRenderer? Renderer { get; set; }

    /// <summary>Live behaviours (enabled or not).</summary>
    public static int BehaviourCount => AllList.LiveCount;

    /// <summary>Behaviours currently called every frame.</summary>
    internal static int UpdatingCount => UpdateList.LiveCount;

    /// <summary>Runs one frame whose unscaled length is unscaledDelta seconds.</summary>
    public static void RunFrame(float unscaledDelta)
    {
        if (!IsPlaying) return;
        if (s_inFrame)
        {
            EngineLog.Error("A frame was started from inside a frame; ignored");
            return;
        }
        s_inFrame = true;
        try
        {
            Time.BeginFrame(unscaledDelta);
            RunInputStep();
            MainThreadQueue.Drain();
            EngineAsync.RunSteppedWork();
            ContentFinishing.RunFrameStep();
            RunStartStep();
            RunCallbackStep(UpdateList, late: false);
            RoutineRunner.RunStep();
            RunCallbackStep(LateList, late: true);
            RunDestroyStep();
            if (!s_quitRequested && Renderer is { } renderer)
            {
                try { renderer.DrawFrame(); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        finally
        {
            s_inFrame = false;
        }
        if (s_quitRequested) FinishQuit();
    }

    /// <summary>
    /// Quits the application: every live behaviour gets its quit notice, then every object is
    /// destroyed (with <see cref="IsPlaying"/> already false) and no further frame runs. Called
    /// during a frame, this happens when the frame ends.
    /// </summary>
    public static void Quit()
    {
        if (!IsPlaying || s_quitRequested) return;
        s_quitRequested = true;
        if (!s_inFrame) FinishQuit();
    }

    private static void FinishQuit()
    {
        AllList.BeginPass();
        try
        {
            int count = AllList.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour? b = AllList[i];
                if (b is not null && (b.Hooks & BehaviourHooks.Quit) != 0) b.InvokeQuit();
            }
        }
        finally
        {
            AllList.EndPass();
        }
        IsPlaying = false;
        PendingDestroy.Clear();
        PendingDestroySet.Clear();
        Scenes.DestroyEverything();
    }

    private static void RunInputStep()
    {
        Input.ApplyFeed(out bool? focus);
        if (focus is bool f && f != HasFocus)
        {
            HasFocus = f;
            Notify(BehaviourHooks.Focus, f);
        }
        if (Input.IsKeyPressed(KeyCode.Escape)) Notify(BehaviourHooks.BackKey, false);
    }

    private static void Notify(BehaviourHooks hook, bool focused)
    {
        AllList.BeginPass();
        try
        {
            int count = AllList.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour? b = AllList[i];
                if (b is null || (b.Hooks & hook) == 0 || !b.IsActiveAndEnabled) continue;
                if (hook == BehaviourHooks.Focus) b.InvokeFocus(focused);
                else b.InvokeBackKey();
            }
        }
        finally
        {
            AllList.EndPass();
        }
    }

    private static void RunStartStep()
    {
        StartList.BeginPass();
        try
        {
            int count = StartList.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour? b = StartList[i];
                if (b is null) continue;
                StartList.Remove(b);
                if (!b.IsActiveAndEnabled || b.Started) continue;
                b.Started = true;
                AddToFrameLists(b);
                if ((b.Hooks & BehaviourHooks.Start) != 0) b.InvokeStart();
            }
        }
        finally
        {
            StartList.EndPass();
        }
    }

    private static void RunCallbackStep(SlotList<Behaviour> list, bool late)
    {
        list.BeginPass();
        try
        {
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour? b = list[i];
                if (b is null) continue;
                if (late) b.InvokeLateUpdate();
                else b.InvokeUpdate();
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    private static void RunDestroyStep()
    {
        // Objects destroyed by a destroyed notice join the list and go in this same step.
        for (int i = 0; i < PendingDestroy.Count; i++)
        {
            EngineObject obj = PendingDestroy[i];
            PendingDestroySet.Remove(obj);
            EngineObject.DestroyImmediate(obj);
        }
        PendingDestroy.Clear();
    }

    internal static void ScheduleDestroy(EngineObject obj)
    {
        if (!IsPlaying)
        {
            EngineObject.DestroyImmediate(obj);
            return;
        }
        if (PendingDestroySet.Add(obj)) PendingDestroy.Add(obj);
    }

    internal static void Register(Behaviour b) => AllList.Add(b);

    internal static void Unregister(Behaviour b)
    {
        AllList.Remove(b);
        StartList.Remove(b);
        UpdateList.Remove(b);
        LateList.Remove(b);
    }

    internal static void BehaviourEnabled(Behaviour b)
    {
        if (!b.Started) StartList.Add(b);
        else AddToFrameLists(b);
    }

    internal static void BehaviourDisabled(Behaviour b)
    {
        StartList.Remove(b);
        UpdateList.Remove(b);
        LateList.Remove(b);
    }

    private static void AddToFrameLists(Behaviour b)
    {
        if ((b.Hooks & BehaviourHooks.Update) != 0) UpdateList.Add(b);
        if ((b.Hooks & BehaviourHooks.LateUpdate) != 0) LateList.Add(b);
    }

    internal static void ResetForTests()
    {
        StartList.Clear();
        UpdateList.Clear();
        LateList.Clear();
        AllList.Clear();
        PendingDestroy.Clear();
        PendingDestroySet.Clear();
        s_inFrame = false;
        s_quitRequested = false;
        IsPlaying = true;
        HasFocus = true;
        Renderer = null;
    }
}
