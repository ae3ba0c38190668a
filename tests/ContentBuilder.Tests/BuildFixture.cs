using AssetSystem;
using Engine;
using StbImageWriteSharp;

namespace ContentBuilder.Tests;

/// <summary>
/// A temporary source folder and output folder per test; the client's packaged-content and
/// persistent-data roots point into them while the test runs, so the client reads what was built.
/// </summary>
public abstract class BuildFixture : IDisposable
{
    protected readonly string Root;
    protected readonly string Source;
    protected readonly string Output;
    private readonly List<Bundle> _opened = new();
    private readonly List<SceneObject> _made = new();

    protected BuildFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "ostmere-build-" + Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Root, "source");
        Output = Path.Combine(Root, "out");
        Directory.CreateDirectory(Source);
        Application.ContentPath = Output;
        Application.PersistentDataPath = Path.Combine(Root, "data");
        AssetBundleIndex.Mode = AssetBundleIndexMode.On;
    }

    /// <summary>Writes a source file (folders created).</summary>
    protected void Put(string relative, string text) => Put(relative, System.Text.Encoding.UTF8.GetBytes(text));

    protected void Put(string relative, byte[] bytes)
    {
        string path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected BuildReport Build(string? source = null) =>
        ContentBuild.Run(new BuildOptions { SourceFolder = source ?? Source, OutputFolder = Output, Platform = "Windows" });

    /// <summary>Reads the built index as the client does, forgetting what an earlier test read.</summary>
    protected static void ReadIndex() => AssetBundleIndex.ReInitialize();

    /// <summary>A PNG of one colour.</summary>
    protected static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = 255;
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Opens a built bundle the way the client's loader does, behind the 199-byte block, or whole.</summary>
    protected Bundle Open(string bundle, bool whole = false)
    {
        Bundle? opened = Bundle.OpenFile(Path.Combine(Output, "Windows", bundle), whole ? 0UL : BundleFormat.HeaderSize);
        Assert.NotNull(opened);
        _opened.Add(opened);
        return opened;
    }

    protected SceneObject Instantiate(Template template)
    {
        SceneObject? made = template.Instantiate();
        Assert.NotNull(made);
        _made.Add(made);
        return made;
    }

    public void Dispose()
    {
        foreach (SceneObject o in _made) EngineObject.DestroyImmediate(o);
        foreach (Bundle b in _opened) b.Close(releaseLoadedObjects: true);
        Application.ContentPath = null;
        Application.PersistentDataPath = null;
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
