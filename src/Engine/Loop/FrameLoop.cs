using Engine.Anim;
using Engine.Anim.Director;
using Engine.Content;
using Engine.Input;
using Engine.Objects;
using Engine.Platform;
using Engine.Platform.Java;
using Engine.Render;
using Engine.Render.Rendering;
using Engine.Render.VirtualCameras;
using Engine.UI;

namespace Engine.Loop;

using Input = Engine.Input.Input;

/// <summary>
/// Draws a frame; the desktop backend sets one on <see cref="FrameLoop.Renderer"/>, and runs the
/// engine's drawing sequence (<see cref="RenderRecord.Record"/>) itself. Without one the loop records it.
/// </summary>
public interface IFrameRenderer
{
    /// <summary>Called at the end of every frame, after the end-of-frame destruction.</summary>
    void DrawFrame();
}

/// <summary>
/// The engine's frame. Every host calls <see cref="RunFrame"/> once per frame; its steps, in order:
/// the clocks advance; input from the feed is applied (focus and back-key notices go out); pending
/// main-thread completions run, then the Java layer's messages; stepped engine work, then content finishing within the loading
/// budget; start calls; the fixed steps (fixed updates, then the physics step with its contact
/// events; as many whole steps as the frame's game time holds, see <see cref="Time.FixedDeltaTime"/>); updates;
/// sequence directors; tweens; routines; late updates; late tweens; camera brains; the user interface's
/// layouts and draw lists; the immediate-mode pass; the end-of-frame routines; end-of-frame
/// destruction; the visibility notices; drawing. Each step is guarded: an exception in one callback is logged and the rest
/// of the frame goes on. Lists of behaviours change safely during a step: a behaviour enabled in a
/// step is first called in that step's next run.
/// </summary>
public static class FrameLoop
{
    private static readonly SlotList<Behaviour> s_startList = new(Behaviour.StartKind);
    private static readonly SlotList<Behaviour> s_updateList = new(Behaviour.UpdateKind, 1024);
    private static readonly SlotList<Behaviour> s_lateList = new(Behaviour.LateKind);
    private static readonly SlotList<Behaviour> s_fixedList = new(Behaviour.FixedKind);
    private static readonly SlotList<Behaviour> s_visibilityList = new(Behaviour.VisibilityKind);
    private static readonly SlotList<Behaviour> s_allList = new(Behaviour.AllKind, 1024);
    private static readonly List<EngineObject> s_pendingDestroy = new();
    private static readonly HashSet<EngineObject> s_pendingDestroySet = new(ReferenceEqualityComparer.Instance);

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
    public static int BehaviourCount => s_allList.LiveCount;

    /// <summary>Behaviours currently called every frame.</summary>
    internal static int UpdatingCount => s_updateList.LiveCount;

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
            JavaMessages.Deliver();
            EngineAsync.RunSteppedWork();
            ContentFinishing.RunFrameStep();
            RunStartStep();
            RunFixedSteps();
            RunCallbackStep(s_updateList, late: false);
            SequenceDirector.RunFrameStep();
            Tweens.Step(UpdateType.Normal);
            RoutineRunner.RunStep();
            RunCallbackStep(s_lateList, late: true);
            Tweens.Step(UpdateType.Late);
            CameraBrain.RunFrameStep();
            RunUserInterfaceStep();
            GUI.RunPass();
            RoutineRunner.RunEndOfFrameStep();
            RunDestroyStep();
            RunVisibilityStep();
            if (!s_quitRequested)
            {
                // Without a backend the engine's own sequence still renders: culling groups call back
                // and command buffers replay as in a window, and the record stays readable.
                try
                {
                    if (Renderer is { } renderer) renderer.DrawFrame();
                    else RenderRecord.Record(Device.ScreenWidth, Device.ScreenHeight);
                }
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
        s_allList.BeginPass();
        try
        {
            int count = s_allList.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour? b = s_allList[i];
                if (b is not null && (b.Hooks & BehaviourHooks.Quit) != 0) b.InvokeQuit();
            }
        }
        finally
        {
            s_allList.EndPass();
        }
        IsPlaying = false;
        s_pendingDestroy.Clear();
        s_pendingDestroySet.Clear();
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
        // An open text-input dialog takes the frame's keys first; its Escape is not the scene's back key.
        bool editing = EditOverlay.IsOpen;
        EditOverlay.Step();
        if (Input.IsKeyPressed(KeyCode.Escape) && !editing) Notify(BehaviourHooks.BackKey, false);
    }

    private static void Notify(BehaviourHooks hook, bool focused)
    {
        s_allList.BeginPass();
        try
        {
            int count = s_allList.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour? b = s_allList[i];
                if (b is null || (b.Hooks & hook) == 0 || !b.IsActiveAndEnabled) continue;
                if (hook == BehaviourHooks.Focus) b.InvokeFocus(focused);
                else b.InvokeBackKey();
            }
        }
        finally
        {
            s_allList.EndPass();
        }
    }

    private static void RunStartStep()
    {
        s_startList.BeginPass();
        try
        {
            int count = s_startList.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour? b = s_startList[i];
                if (b is null) continue;
                s_startList.Remove(b);
                if (!b.IsActiveAndEnabled || b.Started) continue;
                b.Started = true;
                AddToFrameLists(b);
                if ((b.Hooks & BehaviourHooks.Start) != 0) b.InvokeStart();
            }
        }
        finally
        {
            s_startList.EndPass();
        }
    }

    // Each step: the fixed updates, then the physics (bodies, contacts, their events), with
    // Time.DeltaTime reading the step's length.
    private static void RunFixedSteps()
    {
        int steps = Time.TakeFixedSteps();
        for (int n = 0; n < steps; n++)
        {
            Time.BeginFixedStep();
            try
            {
                s_fixedList.BeginPass();
                try
                {
                    int count = s_fixedList.Count;
                    for (int i = 0; i < count; i++) s_fixedList[i]?.InvokeFixedUpdate();
                }
                finally
                {
                    s_fixedList.EndPass();
                }
                try { Physics.Physics.Step(Time.FixedDeltaTime); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
            finally
            {
                Time.EndFixedStep();
            }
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
        for (int i = 0; i < s_pendingDestroy.Count; i++)
        {
            EngineObject obj = s_pendingDestroy[i];
            s_pendingDestroySet.Remove(obj);
            EngineObject.DestroyImmediate(obj);
        }
        s_pendingDestroy.Clear();
    }

    // Became-visible and became-invisible notices for the renderers of the listening behaviours' objects.
    private static void RunVisibilityStep()
    {
        if (s_visibilityList.LiveCount == 0) return;
        VisibilityNotices.Begin();
        s_visibilityList.BeginPass();
        try
        {
            int count = s_visibilityList.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour? b = s_visibilityList[i];
                if (b is null || !b.IsActiveAndEnabled) continue;
                try { VisibilityNotices.Visit(b.SceneObject); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        finally
        {
            s_visibilityList.EndPass();
            VisibilityNotices.End();
        }
    }

    private static void RunUserInterfaceStep()
    {
        try { CanvasUpdate.Run(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    internal static void ScheduleDestroy(EngineObject obj)
    {
        if (!IsPlaying)
        {
            EngineObject.DestroyImmediate(obj);
            return;
        }
        if (!s_pendingDestroySet.Add(obj)) return;
        s_pendingDestroy.Add(obj);
        Physics.Physics.Doomed(obj);
    }

    internal static void Register(Behaviour b) => s_allList.Add(b);

    internal static void Unregister(Behaviour b)
    {
        s_allList.Remove(b);
        s_startList.Remove(b);
        s_updateList.Remove(b);
        s_lateList.Remove(b);
        s_fixedList.Remove(b);
        s_visibilityList.Remove(b);
    }

    internal static void BehaviourEnabled(Behaviour b)
    {
        if (!b.Started) s_startList.Add(b);
        else AddToFrameLists(b);
    }

    internal static void BehaviourDisabled(Behaviour b)
    {
        s_startList.Remove(b);
        s_updateList.Remove(b);
        s_lateList.Remove(b);
        s_fixedList.Remove(b);
        s_visibilityList.Remove(b);
    }

    private static void AddToFrameLists(Behaviour b)
    {
        if ((b.Hooks & BehaviourHooks.Update) != 0) s_updateList.Add(b);
        if ((b.Hooks & BehaviourHooks.LateUpdate) != 0) s_lateList.Add(b);
        if ((b.Hooks & BehaviourHooks.FixedUpdate) != 0) s_fixedList.Add(b);
        if ((b.Hooks & BehaviourHooks.Visibility) != 0) s_visibilityList.Add(b);
    }

    internal static void ResetForTests()
    {
        s_startList.Clear();
        s_updateList.Clear();
        s_lateList.Clear();
        s_fixedList.Clear();
        s_visibilityList.Clear();
        s_allList.Clear();
        s_pendingDestroy.Clear();
        s_pendingDestroySet.Clear();
        s_inFrame = false;
        s_quitRequested = false;
        IsPlaying = true;
        HasFocus = true;
        Renderer = null;
    }
}
