using AssetSystem;
using Engine;
using Game.Script;

namespace Ostmere;

/// <summary>
/// The one reset of the framework's process-wide state for tests. It runs after the engine's reset
/// (<c>Engine.Loop.EngineReset.All()</c>, which the framework cannot call: the engine keeps its test hooks
/// internal), so a fixture calls the two in that order and then sets up what its tests need. It lives
/// with the developer tools because it names every layer, the tools included. An architecture test
/// reads this method's IL and fails when a type with mutable static state is left out.
/// </summary>
[NoOverrideSlots]
internal static class FrameworkReset
{
    /// <summary>
    /// Puts the framework back to its start-up state, in this order: the Lua machines of the running
    /// script module are closed and every override slot emptied (no script runs during the rest); then
    /// the framework's services from the module host down to tasks, registries and pools, the developer
    /// tools and the stand-ins; and last the loggers and the settings files, which the steps before may
    /// still write to, and which subscribe the loggers to the engine log again (the engine's reset
    /// dropped its subscribers). The developer tools are plugged in again as when the assembly loaded.
    /// Script registry ids keep counting, as instance ids do: they are never reused in a process.
    /// </summary>
    internal static void All()
    {
        // Scripts first: nothing below may call into a machine that is about to go.
        foreach (ScriptMgr scripts in App.Modules.OfType<ScriptMgr>()) scripts.CloseMachinesForTests();
        OverrideSlots.ResetForTests();

        // Start-up and the module host.
        App.ResetForTests();
        Main.ResetForTests();
        LuaMain.ResetForTests();
        AppInfo.ResetForTests();
        Startup.ResetForTests();
        DeveloperHooks.ResetForTests();
        TrustState.ResetForTests();
        PlatformSettings.ResetForTests();
        FileUtils.ResetForTests();
        UpdateFolderCopies.ResetForTests();
        ConfigFile.ResetForTests();
        GeneralUtils.ResetForTests();
        CryptoUtils.ResetForTests();
        TextUtils.ResetForTests();
        StandstillCheck.ResetForTests();
        MessengerInternal.ResetForTests();

        // Tasks, timers, routines.
        Dispatcher.ResetForTests();
        Loom.ResetForTests();
        Timer.ResetForTests();
        CoroutineManager.ResetForTests();

        // Assets: modules, indexes, references, loaders and pools.
        SingletonComponentTemplate<AssetSystemModule>.ResetForTests();
        AssetSystemModule.ResetVariantForTests();
        AssetbundleUtils.ResetForTests();
        AssetbundleConfig.ResetForTests();
        AssetbundleRef.ResetForTests();
        AssetbundleAnalysis.ResetForTests();
        AssetSystem.AssetBundleIndex.ResetForTests();
        SingletonTemplate<ClassPoolFactory>.ResetForTests();
        SingletonTemplate<GOResLoader>.ResetForTests();
        SingletonTemplate<ObjectResLoader>.ResetForTests();
        SingletonTemplate<SpriteResLoader>.ResetForTests();
        GameObjPool.ResetForTests();
        GameUtil.ResetForTests();
        SceneResLoader.ResetForTests();
        AssetBundleManager.ResetForTests();
        LoadedAssetBundle.ResetForTests();
        AssetCache.ResetForTests();
        AssetLoader.ResetForTests();
        Ostmere.AssetBundleIndex.ResetForTests();
        InstanceCache.ResetForTests();
        EngineJson.ResetForTests();
        SingletonTemplate<ConfLoader>.ResetForTests();

        // Scene presentation: graphics level, level of detail, instance records and editor shapes.
        GraphicsMgr.ResetForTests();
        HexagonLodMgr.ResetForTests();
        GridLodMgr.ResetForTests();
        Render.GPUInstanceSample.ResetForTests();
        Render.GPUInstanceLODObjInfo.ResetForTests();
        GPUInstanceMgr.ResetForTests();
        SceneGizmos.ResetForTests();
        UI.ViewManager.ResetForTests();
        UI.UIVisible.ResetForTests();
        ClickEventTrigger.ResetForTests();
        ClickAnimListener.ResetForTests();
        SingletonTemplate<BtnAnim>.ResetForTests();
        BtnAnim.ResetControlForTests();
        RichTextMatPool.ResetForTests();
        LuaView.ResetForTests();
        ToggleBtnGroup.ResetForTests();
        UI.UIUtils.ResetForTests();
        UI.LoopScroll.ResetForTests();
        UI.LoopScrollItem.ResetForTests();
        ObjProcessor<LuaView>.ResetForTests();
        ObjProcessor<Text>.ResetForTests();
        ObjProcessor<ToggleBtnGroup>.ResetForTests();
        ObjProcessor<TabComponent>.ResetForTests();

        // Scripts: the host, registries, bindings and native modules.
        ScriptMgr.ResetReleasedTextAssetsForTests();
        LocalCode.ResetForTests();
        RemoteAssetBundle.ResetForTests();
        RemoteAssetBundleCfg.ResetForTests();
        EncryptLib.ResetForTests();
        LuaBehaviour.ResetForTests();
        LuaExposure.ResetForTests();
        LuaApi.ResetForTests();
        TypeRegistry.ResetForTests();
        ReflectUtils.ResetForTests();
        PbDataArgs.ResetForTests();
        HostObjProcessor.ResetForTests();
        StringProcessor.ResetForTests();
        ObjProcessor<SceneObject>.ResetForTests();
        ObjProcessor<Transform>.ResetForTests();
        ObjProcessor<RectTransform>.ResetForTests();
        ObjProcessor<Camera>.ResetForTests();
        ObjProcessor<Renderer>.ResetForTests();
        ObjProcessor<Animator>.ResetForTests();
        ObjProcessor<Text>.ResetForTests();
        ObjProcessor<PostProcessingBehaviour>.ResetForTests();
        ObjProcessor<RichText2D>.ResetForTests();
        RendererProcessor.ResetForTests();
        AnimatorHashKeyMgr.ResetForTests();
        ObjProcessor<AudioSource>.ResetForTests();
        ObjProcessor<RendererAnimPlayer>.ResetForTests();
        ObjProcessor<AudioPlayerForSceneObj>.ResetForTests();
        ObjProcessor<EffectCtl>.ResetForTests();
        ObjProcessor<CamCtl>.ResetForTests();
        ObjProcessor<CameraBrain>.ResetForTests();
        ObjProcessor<DollyCart>.ResetForTests();
        ObjProcessor<SmoothPath>.ResetForTests();
        ObjProcessor<PathSectionMgr>.ResetForTests();
        ObjProcessor<IdlePathTrigger>.ResetForTests();
        ObjRegistries.ResetForTests();

        // Developer tools.
        GM.ResetForTests();
        ScreenConsole.ResetForTests();
        TaskCommands.ResetForTests();
        InstanceCommands.ResetForTests();
        MessageCommands.ResetForTests();
        IdleCommands.ResetForTests();
        LogMessage.ResetForTests();
        GameStateMgr.ResetForTests();
        NetHeart.ResetForTests();
        HttpCommands.ResetForTests();
        HttpManager.ResetForTests();
        HttpDownloadCommands.ResetForTests();
        HttpDownload.DownloadFileAction.ResetForTests();
        HttpDownload.Logger.ResetForTests();
        ResComplete.ResCompleteCallback.ResetForTests();
        ResComplete.ResCompleteDownloadCtrl.ResetForTests();
        ResComplete.ResCompleteMgr.ResetForTests();
        ResComplete.ResCompleteFile.ResetForTests();
        ResComplete.DownloadFirstList.ResetForTests();
        Expand.PackLocalCopy.ResetForTests();
        PackForceResComplete.ResetForTests();
        HostResolver.ResetForTests();
        ModeCommands.ResetForTests();
        SceneCommands.ResetForTests();
        LegacyCommands.ResetForTests();

        // Platform bridges.
        LuaNativeBridge.ResetForTests();
        NativeManager.ResetForTests();
        AndroidBase.ResetForTests();
        ServiceChatUtil.ResetForTests();
        SplitPackUtil.ResetForTests();
        SplitPackUtilApi.ResetForTests();
        JavaCommands.ResetForTests();
        ReportCommands.ResetForTests();

        // String tables and the locale.
        GameStrings.ResetForTests();
        Localization.ResetForTests();

        // The update pipeline's process-wide state.
        WWWDownloader.ResetForTests();
        DownlaodFile.ResetForTests();
        Downloader.ResetForTests();
        PackDownloadCtrl.ResetForTests();
        PackCheckVersionState.ResetForTests();
        PackDownloadDefault.ResetForTests();
        PackJobCommands.ResetForTests();
        PackUpdateCtrl.ResetForTests();
        PackInstallJournal.ResetForTests();
        UpdateScreen.ResetForTests();
        PatcherTool.ResetForTests();

        // Stand-ins.
        IdleHostLuaMiddleware.ResetForTests();
        ShaderHashKeyMgr.ResetForTests();
        UpdateDownloader.ResetForTests();
        CrashSDK.ResetForTests();
        AppServicesMain.ResetForTests();
        UI.UIMatchUtil.ResetForTests();
        UI.UIAnimator.ResetForTests();
        UI.DULMUITween.ResetForTests();
        UI.EffectShaders.ResetForTests();
        UI.SetGray.ResetForTests();
        UI.UIHollowBlackBg.ResetForTests();
        UI.UIPreZZone.ResetForTests();

        // Settings files and loggers last. The registry of loggers reloads before the outputs go back to
        // their defaults, so what the reload says (no "log.config" here) reaches the outputs of the test
        // that is ending, not the terminal.
        ErrorReporter.ResetForTests();
        ErrorReporterSettings.ResetForTests();
        PackagedFiles.ResetForTests();
        Vars.OnReset();
        Logger.ResetForTests();
        HttpLogOutput.ResetForTests();
        LogFileWriter.ResetForTests();
        InfoWriter.ResetForTests();
        Log.ResetForTests();
        LogOutputs.ResetForTests();

        DeveloperToolsRegistration.Register();
    }
}
