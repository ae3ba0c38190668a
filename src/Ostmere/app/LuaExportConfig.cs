using System.Numerics;

namespace Ostmere;

/// <summary>
/// What the binding offers scripts: the types whose members scripts may call, the callback types a
/// Lua function may be turned into when the framework stores it, and the members left out. The
/// lists grow as framework types are written; a machine reads them through
/// <see cref="LuaExposure.Default"/>.
/// </summary>
[NoOverrideSlots]
public static class LuaExportConfig
{
    /// <summary>Callback signatures into which Lua functions are converted.</summary>
    public static readonly IReadOnlyList<Type> HostCallLua =
    [
        typeof(Action),
        typeof(Action<float>),
        typeof(Action<float, float>),
        typeof(Action<float, float, float, int>),
        typeof(Action<bool>),
        typeof(Action<bool, float, float>),
        typeof(Action<int>),
        typeof(Action<int, int>),
        typeof(Action<int, string>),
        typeof(Action<string>),
        typeof(Action<string, string>),
        typeof(Action<string, int>),
        typeof(Action<string, int, string>),
        typeof(Action<Vector3, int>),
        typeof(Action<LuaTable>),
        // The asynchronous loads of the loaders, the pools and the helpers.
        typeof(Action<object>),
        typeof(Action<Engine.Objects.SceneObject>),
        typeof(Action<Engine.Render.Sprite>),
        typeof(Action<Engine.Render.Texture2D>),
        typeof(Action<Engine.Content.Shader>),
        // The game-mode switcher's events.
        typeof(Action<GameState>),
        typeof(Func<string, bool>),
        typeof(Func<string, int>),
        typeof(Func<List<string>, object>),
        // Console commands.
        typeof(Func<string[], object>),
        typeof(Func<int, bool>),
        typeof(Func<bool>),
        // The connection manager's events.
        typeof(Action<IConnection>),
        typeof(Action<IConnection, int>),
        typeof(Action<IConnection, object>),
        typeof(Action<IConnection, NetErrors, string>),
        // The scene manager's and the scene loader's completions.
        typeof(Action<Engine.Content.ContentOperation>),
        // The update pipeline's dialog listener.
        typeof(Action<PackEventData>),
        // The graphics level's change event.
        typeof(Action<GraphicsLevel, GraphicsLevel>),
        // The views' and the view manager's hooks and events.
        typeof(Action<UI.View>),
        typeof(Action<UI.ObjectLoader.LoadTask>),
        typeof(Action<UI.View, bool>),
        typeof(Action<UI.View, int, int>),
        typeof(Action<Engine.Objects.SceneObject, bool>),
        // The pointer triggers' callbacks: the trigger's object and the event's data.
        typeof(Action<Engine.Objects.SceneObject, object>),
        // The Lua views' handlers, hooks and sub-view callbacks.
        typeof(Action<Engine.Objects.SceneObject, object, object>),
        typeof(Action<Engine.Objects.SceneObject, bool, object>),
        typeof(Action<Engine.Objects.SceneObject, string, int>),
        typeof(Action<LuaView, Engine.Objects.SceneObject, Action<Engine.Objects.SceneObject, object, object>, object>),
        typeof(Action<LuaView>),
        // The button groups' item and lock callbacks and the tab pages' change callback.
        typeof(Action<int, Engine.Objects.SceneObject, int, Engine.Objects.SceneObject>),
        typeof(Action<int, Engine.Objects.SceneObject, object>),
        typeof(Action<int, LuaTable, int, LuaTable>),
        typeof(UI.fixAfterInitUITemplate),
        // The scroll lists' item, head and panel callbacks.
        typeof(Action<int, Engine.Objects.SceneObject, LuaTable, object>),
        typeof(Action<Engine.Objects.SceneObject, LuaTable>),
        typeof(Action<int, Engine.Objects.SceneObject, LuaTable>),
        // The hooks of resource completion and its file-state cache.
        typeof(Func<ResComplete.ResCompleteException, bool>),
        typeof(Action<ResComplete.ResCompleteTask.Stage, ResComplete.ResCompleteTask.Stage, ResComplete.ResCompleteTask>),
        typeof(Func<TextWriter>),
        typeof(Func<ResComplete.ResCompleteItem, string>),
        typeof(Func<ResComplete.ResCompleteItem, bool>),
        typeof(Func<string, string>),
        typeof(Action<ResComplete.ResCompleteItem>),
        typeof(Action<ResComplete.FileStateCache>),
        typeof(Action<ResComplete.ResCompleteTask>),
        typeof(Func<string, string, bool>),
        // The steppers' value-changed callback.
        typeof(Action<StepperBase>),
    ];

    /// <summary>Types whose members scripts may call, by their full names.</summary>
    public static readonly IReadOnlyList<Type> LuaCallHost =
    [
        typeof(object),
        typeof(Engine.Loop.Time),
        typeof(Engine.Render.ScreenOverlay),
        typeof(HostFactory),
        typeof(StringProcessor),
        // The id facades: scene objects, transforms, rectangles, tweens and sequences by id, and
        // vector and rotation arithmetic on plain numbers. Each offers its registry's operations
        // under its own name (GOProcessor.IsValid, TransformProcessor.GetFromGO).
        typeof(GOProcessor),
        typeof(TransformProcessor),
        typeof(RectTransformProcessor),
        typeof(Vector3Processor),
        typeof(QuaternionProcessor),
        typeof(TweenerProcessor),
        typeof(TweenSequenceProcessor),
        // Renderers, animators, curves, sounds, effects, post-processing, cameras, camera paths and
        // labels by id, the name caches beside them and the scene-presentation types they hand out.
        typeof(RendererProcessor),
        typeof(RendererAnimPlayerProcessor),
        typeof(AnimatorProcessor),
        typeof(AnimatorHashKeyMgr),
        typeof(AnimationCurveProcessor),
        typeof(AudioProcessor),
        typeof(AudioPlayerSceneObjProcessor),
        typeof(EffectCtlProcessor),
        typeof(PostProcessingBehaviourProcessor),
        typeof(CameraProcessor),
        typeof(CamCtlProcessor),
        typeof(CamBrainProcessor),
        typeof(CamDollyCartProcessor),
        typeof(CamPathProcessor),
        typeof(PathSectionMgrProcessor),
        typeof(IdlePathTriProcessor),
        typeof(RichTextProcessor),
        typeof(ShaderHashKeyMgr),
        typeof(ESectoinTag),
        typeof(EffectCtl),
        typeof(EffLifeTimer),
        typeof(CamCtl),
        typeof(PathSectionMgr),
        typeof(Engine.Render.DepthTextureMode),
        typeof(Engine.Render.MaterialPropertyBlock),
        typeof(Engine.Render.Camera),
        typeof(Engine.Audio.AudioSource),
        typeof(Engine.Audio.AudioClip),
        typeof(OverrideSlots),
        typeof(ScriptMgr),
        typeof(GameLog),
        typeof(Logger),
        typeof(LogLevel),
        typeof(LogFileWriter),
        typeof(InfoWriter),
        typeof(GameUtil),
        typeof(SceneUtils),
        typeof(TraversalAlgorithm),
        typeof(GameObjPool),
        typeof(MaterialPool),
        typeof(GOResLoader),
        typeof(ObjectResLoader),
        typeof(SpriteResLoader),
        typeof(CommonAssetLoader),
        typeof(GameStateMgr),
        typeof(Fsm),
        typeof(State),
        typeof(FsmAction),
        typeof(NetworkManager),
        typeof(IConnection),
        typeof(UdpConnection),
        typeof(NetHeart),
        typeof(NetErrors),
        typeof(HttpManager),
        typeof(HttpClientLua),
        typeof(HttpRequest),
        typeof(HttpFile),
        typeof(StandstillCheck),
        typeof(MD5Util),
        typeof(RC4Crypto),
        typeof(TimeUtils),
        typeof(TextUtils),
        typeof(TextureUtil),
        typeof(SceneMgr),
        typeof(PreloadSource),
        typeof(SceneResLoader),
        // The platform bridges.
        typeof(LuaNativeBridge),
        typeof(NativeManager),
        typeof(AndroidBase),
        typeof(ServiceChatUtil),
        typeof(ShareBridge),
        typeof(SplitPackUtil),
        typeof(PackMgr),
        typeof(PackData),
        typeof(PackProgress),
        typeof(UpdateScreen),
        typeof(PackChannel),
        typeof(PackChannelData),
        typeof(PackVersion),
        typeof(PackEventData),
        typeof(GraphicsMgr),
        typeof(GraphicsLevel),
        typeof(HexagonAxial),
        typeof(HexagonCube),
        typeof(HexagonOffset),
        typeof(HexagonLodMgr),
        typeof(IdleNotifyer),
        typeof(IdleSceneChangeNotify),
        // The views, their manager and layers, and the two-flag visibility.
        typeof(UI.View),
        typeof(UI.ViewManager),
        typeof(UI.ViewRenderOrder),
        typeof(UI.UIVisible),
        typeof(UI.UIVisibleBase),
        typeof(UI.UIVisibleCanvas),
        typeof(UI.UIVisibleRenderer),
        typeof(UI.UIVisibleParticleSystem),
        typeof(UI.UIVisibleAnimator),
        typeof(UI.UIVisibleOther),
        typeof(UI.UIVisibleCtl),
        // The pointer triggers.
        typeof(ClickEventTrigger),
        typeof(DragEventTrigger),
        typeof(DrogEventTrigger),
        // Press feedback of buttons (the listener's two hooks are Action<SceneObject>, listed above).
        typeof(ClickAnimListener),
        typeof(BtnAnim),
        typeof(TouchPlayAnim),
        // The labels, their shared looks and links.
        typeof(RichText2D),
        typeof(RichText3D),
        typeof(RichTextMatParam),
        typeof(RichTextLinkExtend),
        typeof(RichTextColorExtend),
        typeof(FaceMoveDirection),
        typeof(Engine.UI.CanvasRichText),
        typeof(Engine.UI.WorldRichText),
        typeof(Engine.UI.ColorMode),
        typeof(Engine.UI.VertexGradient),
        typeof(Engine.UI.FontAsset),
        // The Lua views and the sub-view helpers.
        typeof(LuaView),
        typeof(LuaView.SelfClickAction),
        typeof(LuaViewProcessor),
        typeof(GoTable),
        typeof(UI.UIUtils),
        typeof(UI.TemplateInTemplate),
        typeof(TextProcessor),
        // The button groups and tab pages.
        typeof(ToggleBtnGroup),
        typeof(ToggleBtnGroup_RichText),
        typeof(TabComponent),
        typeof(ToggleBtnGroupProcessor),
        typeof(TabComponentProcessor),
        typeof(EnumDirection),
        typeof(Engine.UI.Toggle),
        // The virtualised scroll lists.
        typeof(UI.LoopScroll),
        typeof(UI.LoopScroll.EnumDirection),
        typeof(UI.LoopScroll.EnumDecorationPosition),
        typeof(UI.LoopScrollItem),
        typeof(UI.SLoopScroll),
        typeof(UI.DLoopScroll),
        // Screen adaptation, entry animations, the child loader, URL images and screen followers.
        typeof(UI.UIConfig),
        typeof(UI.UIMatchUtil),
        typeof(UI.UIMatchUtil.EnumAndroidNotchCheck),
        typeof(UI.UIMatchMask),
        typeof(UI.UIAnimator),
        typeof(UI.UIEnterAnimator),
        typeof(UI.UIEnterTweenMove),
        typeof(UI.UIEnterTweenScale),
        typeof(UI.UIAlphaGroup),
        typeof(UI.UICurveGroup),
        typeof(UI.ObjectLoader),
        typeof(UI.ObjectLoader.LoadTask),
        typeof(UI.NetSprite),
        typeof(UI.NetSpriteData),
        typeof(UI.FollowItem),
        // Layout-aware hiding and stepped rotation.
        typeof(UI.LayoutVisibleCtl),
        typeof(UI.UIRotation),
        // The scrolling strip and the reward burst, with the world positions a burst flies between.
        typeof(UI.AutoScroll),
        typeof(UI.AwardEffect),
        typeof(UI.AwardEffect.Coin),
        typeof(Vector3),
        // The component tweens.
        typeof(UI.UITweenBase),
        typeof(UI.UITweenBase.PlayMode),
        typeof(UI.TweenPosition),
        typeof(UI.TweenRotate),
        typeof(UI.TweenScale),
        typeof(UI.UITweenPosition),
        typeof(UI.UITweenRotate),
        typeof(UI.UITweenScale),
        typeof(UI.UITweenGraphicColor),
        typeof(UI.UITweenGroup),
        typeof(UI.UITweenImageSeq),
        typeof(UI.UITweenMaterialBase),
        typeof(UI.UITweenAlpha),
        typeof(UI.UITweenColor),
        // Image effects, gray state, custom shapes, the guide mask and near-plane blockers.
        typeof(UI.UIExImageUnite),
        typeof(UI.UIExBase),
        typeof(UI.UIExImageCircle),
        typeof(UI.UIExImageFlow),
        typeof(UI.UIExImageColorAdd),
        typeof(UI.UIExImageMask),
        typeof(UI.UIExImageAutoZeroClip),
        typeof(UI.SetGray),
        typeof(UI.UICustomShape),
        typeof(UI.UIHollowBlackBg),
        typeof(UI.UIPreZZone),
        // Backgrounds and cameras fitted to the screen.
        typeof(UI.NotchBgScaler),
        typeof(UI.NotchBgScaler.Way),
        typeof(UI.CanvasFillBgMatch),
        typeof(UI.CanvasFillBgMatch.ScaleCenterInScreen),
        typeof(UI.BGTxuAutoSetter),
        typeof(UI.BGTxuAutoSetter.AlignMarginType),
        typeof(UI.SceneCameraAdaptation),
        // The tween helpers and the tweens they hand out (completions are Action, float setters Action<float>).
        typeof(TweenMgr),
        typeof(Engine.Anim.Tween),
        typeof(Engine.Anim.Tweener),
        typeof(Engine.Anim.Sequence),
        typeof(Engine.UI.Text),
        // The property tween nodes, their eases and the four-component values they run between.
        typeof(SequenceNode),
        typeof(Easings),
        typeof(Easings.Functions),
        typeof(Vector4),
        // Resource completion.
        typeof(ResComplete.ResCompleteCallback),
        typeof(ResComplete.ResCompleteException),
        typeof(ResComplete.ResCompleteFile),
        typeof(ResComplete.FileStateCache),
        typeof(ResComplete.ResCompleteTask),
        typeof(ResComplete.ResCompleteTask.Stage),
        typeof(ResComplete.ResCompleteItem),
        // The completion module and the forced completion state, with what the lobby reads of the tasks.
        typeof(ResCompleteModule),
        typeof(PackForceResComplete),
        typeof(ResComplete.ResCompleteMgr),
        typeof(ResComplete.ResCompleteDownloadCtrl),
        // String tables, the locale, text cutting, the input field and the steppers.
        typeof(GameStrings),
        typeof(GameStrings.PluralNumber),
        typeof(GameStringTable),
        typeof(Localization),
        typeof(Locale),
        typeof(TextUtil),
        typeof(HangingText),
        typeof(InputFieldRichText),
        typeof(StepperBase),
        typeof(Stepper),
        typeof(StepperRichText),
        // The background downloader, for its emergency work: tasks, the blocking download, the stuck and time-out hooks.
        typeof(HttpDownload.HttpDownloader),
        // The native edit dialog over an input field.
        typeof(EditBox),
        typeof(AndroidReturnType),
        typeof(AndroidInputModle),
        typeof(AndroidInputFlag),
        typeof(IOSKeyboardReturnType),
        typeof(IOSKeyboardType),
    ];

    /// <summary>
    /// Members left out of the bindings: the type name (full or short), the member name and, to
    /// single out one overload of a method, its parameter type names.
    /// </summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> BlackList =
    [

        ["Ostmere.ScriptMgr", "LoadLuaFile"],
        // Scripts make their requests through HttpClientLua, whose callbacks take texts.
        ["Ostmere.HttpManager", "Get"],
        ["Ostmere.HttpManager", "Post"],
        ["Ostmere.HttpManager", "PostByJson"],
        // Works in place, and a script's string reaches it as a copy: scripts use Cipher, which returns the bytes.
        ["Ostmere.RC4Crypto", "Output"],
        // A loader's task is run by its queue; scripts set its callbacks, not its run.
        ["LoadTask", "Run"],
        ["LoadTask", "DoRun"],
        ["LoadTask", "onFinish"],
        // Scripts may show and remove their own lines, not clear or read the whole overlay.
        ["Engine.ScreenOverlay", "Clear"],
        ["Engine.ScreenOverlay", "CopyLines"],
        ["Engine.ScreenOverlay", "GetLines"],
        // The downloader's per-file and batch callbacks stay with its owner in the framework.
        ["HttpDownload.HttpDownloader", "SetBatchCompleteCallback"],
        ["HttpDownload.HttpDownloader", "SetFileCompleteCallback"],
        ["HttpDownload.HttpDownloader", "SetFileProgressCallback"],
        ["HttpDownload.HttpDownloader", "SetFileErrorCallback"],
        ["HttpDownload.HttpDownloader", "ForeachRunningList"],
        ["HttpDownload.HttpDownloader", "baseFileCompleteFun"],
        ["HttpDownload.HttpDownloader", "baseFileErrorFun"],
        ["HttpDownload.HttpDownloader", "baseFileProgressFun"],
        // The version file is saved by the pipeline; a script's save would replace any file it names.
        ["Ostmere.PackVersion", "Save"],
        // The completion's full list is built by the module from the update folder's own manifests.
        ["Ostmere.ResCompleteModule", "PreparePackCompleteListFromLocal"],
        // The platform SDK writes where this points it; the framework points it at the update folder (checkGameUpdatePath).
        ["Ostmere.SplitPackUtil", "setGameUpdatePath"],
    ];
}
