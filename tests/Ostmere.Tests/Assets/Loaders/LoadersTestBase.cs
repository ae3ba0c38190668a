using System.Numerics;
using Engine;
using Ostmere.Tests.Assets.BundleLoading;

namespace Ostmere.Tests.Assets.Loaders;

/// <summary>
/// Packaged content for the typed and common loaders: "fx" (the template "Marker.tpl" and the data
/// "fx.dat"), "pics" (the texture "icon.png", the sprites "star.png" and "badge_old.png", the shader
/// "glow_old.png"), "more" (the sprite "moon.png") and "late" (the template "Late.tpl"), which needs
/// "latemid" and "latebase", so an asynchronous load of it is in its tier table before it is ready.
/// </summary>
public abstract class LoadersTestBase : LoaderTestBase
{
    // A 4 x 2 picture.
    private static readonly byte[] s_picture = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAEklEQVR4nGM4oRH1HxkzoAsAADOdEklntzzMAAAAAElFTkSuQmCC");

    protected void StartLoaders()
    {
        BundleWriter fx = Content.Bundle("fx");
        Content.Template(fx, "Marker.tpl");
        Content.Data(fx, "fx.dat");

        BundleWriter pics = Content.Bundle("pics");
        pics.AddTexture("icon.png", s_picture);
        Content.IndexOnly("icon.png", "pics");
        Sprite(pics, "star.png", "icon.png");
        Sprite(pics, "badge_old.png", "icon.png");
        pics.AddShader("glow_old.png", "shaders/glow.glsl");
        Content.IndexOnly("glow_old.png", "pics");

        BundleWriter more = Content.Bundle("more");
        more.AddTexture("moon.tex.png", s_picture);
        Content.IndexOnly("moon.tex.png", "more");
        Sprite(more, "moon.png", "moon.tex.png");

        Content.Template(Content.Bundle("late", null, "latemid", "latebase"), "Late.tpl");
        Content.Data(Content.Bundle("latemid", null, "latebase"), "latemid.dat");
        Content.Bundle("latebase", ["latebase.txt"]);
        Start();
    }

    private void Sprite(BundleWriter bundle, string name, string texture)
    {
        bundle.AddSprite(name, texture, new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f));
        Content.IndexOnly(name, bundle.BundleName);
    }

    protected string[] GameStringErrors => Lines("GameString", LogLevel.Error);

    /// <summary>How many times a bundle was asked for, whether it was loading, loaded or new.</summary>
    protected int Requests(string bundle) => AssetInfo.Count(l =>
        l.StartsWith("ABInfo:<color=#3CEC2B>" + bundle + "</color>", StringComparison.Ordinal)
        && (l.Contains("开始申请加载", StringComparison.Ordinal) || l.Contains("已被加载在", StringComparison.Ordinal) || l.Contains("已在异步加载队列中", StringComparison.Ordinal)));

    /// <summary>Every bundle request of any bundle.</summary>
    protected int AllRequests => AssetInfo.Count(l => l.Contains("开始申请加载", StringComparison.Ordinal)
        || l.Contains("已被加载在", StringComparison.Ordinal) || l.Contains("已在异步加载队列中", StringComparison.Ordinal));

    /// <summary>Starts an asynchronous load of "late" and steps until its record is in a table but not ready.</summary>
    protected AssetbundleInfo LateRecordNotReady()
    {
        Module.requstResource("late", null, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);
        StepUntil(() => TierOf("late") is not null);
        AssetbundleInfo record = RecordOf("late");
        Assert.False(record.IsReady);
        return record;
    }

    protected static int CountNamed(string name)
    {
        int n = 0;
        var roots = new List<SceneObject>();
        for (int s = 0; s < Scenes.LoadedCount; s++)
        {
            Scenes.GetLoaded(s).GetRootObjects(roots);
            n += roots.Count(r => r.Name == name);
        }
        return n;
    }
}
