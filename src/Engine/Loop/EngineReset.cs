using Engine.Anim;
using Engine.Anim.Director;
using Engine.Audio;
using Engine.Content;
using Engine.Objects;
using Engine.Platform;
using Engine.Platform.Java;
using Engine.Render;
using Engine.Render.Rendering;
using Engine.Render.VirtualCameras;
using Engine.UI;
using Engine.Values;

namespace Engine.Loop;

/// <summary>
/// The one reset of the engine's process-wide state for tests: every static service of the engine goes
/// back to its start-up state, in an order in which no service is reset before the ones that could
/// still write into it. Test fixtures call this and then set up what their tests need. The framework's
/// reset runs it as its engine step.
/// </summary>
internal static class EngineReset
{
    /// <summary>
    /// Drops the object world (<see cref="EngineRuntime.ResetForTests"/>) and the tweens, then the platform: web
    /// request defaults, the Java journal and backend, the fake Java layer's facts, the queued Java messages, the open edit
    /// overlay, the preference store (in memory only, nothing is written), embedded texts, device and
    /// application facts, the transforms' notices (the user interface plugs its receiver in again), and last the engine log, so that what
    /// the steps before it print still reaches the test's console and subscribers. Instance ids are not
    /// reset: they stay unique for the life of the process.
    /// </summary>
    internal static void All()
    {
        EngineRuntime.ResetForTests();
        SettingsTypes.ResetForTests();
        Tweens.ResetForTests();
        SequenceDirector.ResetForTests();
        SequenceTypes.ResetForTests();
        CameraBrain.ResetForTests();
        AudioOutput.ResetForTests();
        WebRequest.ResetForTests();
        JavaInterop.ResetForTests();
        DesktopJava.ResetForTests();
        Platform.Sdk.ProductAnalytics.ResetForTests();
        Clipboard.ResetForTests();
        JavaMessages.ResetForTests();
        EditOverlay.ResetForTests();
        Preferences.ResetForTests();
        EmbeddedText.ResetForTests();
        Device.ResetForTests();
        Profiler.ResetForTests();
        TextureRegistry.ResetForTests();
        RenderRecord.ResetForTests();
        Graphics.ResetForTests();
        CullingGroup.ResetForTests();
        VisibilityNotices.ResetForTests();
        MeshCopies.ResetForTests();
        Lighting.ResetForTests();
        Quality.ResetForTests();
        Shader.ResetForTests();
        RandomSource.ResetForTests();
        NativeStreamLib.ResetForTests();
        GUI.ResetForTests();
        TransformNotices.ResetForTests();
        CanvasNotices.Register();
        Application.ResetForTests();
        EngineLog.ResetForTests();
    }
}
