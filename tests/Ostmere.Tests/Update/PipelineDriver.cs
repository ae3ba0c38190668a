using Engine;

namespace Ostmere.Tests.Update;

/// <summary>
/// Runs the pipeline the way the sample updater does: from "StartLua" it enters "CheckSecondDecompress",
/// passes the second pack (this platform has none) to "DownloadUpdatePack", and confirms every dialog in
/// the frame after it was raised.
/// </summary>
internal sealed class PipelineDriver
{
    public readonly List<PackEventData> Events = new();
    private PackEventData? _pending;
    private int _luaStarts;
    private string _last = "";

    public PackMgr Pack { get; }

    /// <summary>Tells each state as the machine enters it.</summary>
    public Action<string>? StateEntered { get; set; }

    public Func<PackEventData, bool> Answer { get; set; } = _ => true;

    /// <summary>Runs after each frame.</summary>
    public Action? Frame { get; set; }

    private PipelineDriver(PackMgr pack) => Pack = pack;

    /// <summary>Registers the modules a launch has and the fetcher with the root; call with the framework reset.</summary>
    public static PipelineDriver Start(string root)
    {
        var assets = new SceneObject("Main").AddComponent<AssetSystemModule>();
        assets.setInstance(assets);
        App.RegisterModule(assets);
        App.RegisterModule(new ScriptMgr());
        var pack = new PackMgr();
        App.RegisterModule(pack);
        App.Init();
        var fetcher = new SceneObject("WWWDownloader").AddComponent<WWWDownloader>();
        fetcher.m_remoteUri.Add(root);
        fetcher.m_tryCount = 1;
        Application.Reachability = Reachability.ViaLocalArea;
        var driver = new PipelineDriver(pack);
        pack.BindDialog(e =>
        {
            driver.Events.Add(e);
            driver._pending = e;
        });
        return driver;
    }

    /// <summary>
    /// Runs the pipeline until "HotUpdateFinish" ("finish"), a second "StartLua" that would restart the
    /// application ("restart"), the application's quitting ("quit") or the time-out ("timeout").
    /// </summary>
    public string Run(HeadlessHost host, TimeSpan limit)
    {
        _luaStarts = 0;
        _last = "";
        Pack.isLuaRuning = false;
        Pack.Run(false);
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            host.StepFrame(0.0005f);
            if (!FrameLoop.IsPlaying) return "quit";
            string state = Pack.GetState()?.stateName ?? "";
            if (state != _last)
            {
                _last = state;
                StateEntered?.Invoke(state);
                if (state == PackStateEnum.HotUpdateFinish) return "finish";
                if (state == PackStateEnum.StartLua && ++_luaStarts > 1) return "restart";
                if (state == PackStateEnum.StartLua)
                {
                    Pack.CoverState(PackStateEnum.DownloadSecondPack, () => Pack.SetState(PackStateEnum.DownloadUpdatePack), null, null);
                    Pack.SetState(PackStateEnum.CheckSecondDecompress);
                }
            }
            Frame?.Invoke();
            if (_pending is { } e)
            {
                _pending = null;
                if (Answer(e)) e.confirm?.Invoke();
                else e.cancel?.Invoke();
            }
            Thread.Sleep(1);
        }
        return "timeout";
    }
}
