namespace Ostmere;

/// <summary>
/// The update pipeline as the completion module sees it: the live fetcher's roots and the registered
/// pack manager's data, looked up at each question. Installed by the fetcher and the pack manager when
/// they are made. No script override slots: the roots decide what is fetched and trusted.
/// </summary>
[NoOverrideSlots]
internal sealed class PackResCompleteView : IResCompletePipeline
{
    public static readonly PackResCompleteView Instance = new();

    private PackResCompleteView() { }

    public List<string>? Roots => WWWDownloader.Get()?.m_remoteUri;

    public string ResVersion => App.GetModule<PackMgr>()?.data?.ResVersion ?? "";

    public string StreamingBuildVersion => App.GetModule<PackMgr>()?.data?.StreamingBuildVersion ?? "";

    public string Channel => App.GetModule<PackMgr>()?.data?.Channel ?? "";

    public IReadOnlyList<string> PackNames(string versionFileText) => PackVersion.Parse(versionFileText).packs.Select(p => p.name).ToList();
}
