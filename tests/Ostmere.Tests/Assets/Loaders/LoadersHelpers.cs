using System.Numerics;
using Engine;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Loaders;

using Scenes = Engine.Objects.Scenes;

/// <summary>
/// Packaged content for the typed and common loaders: "fx" (the template "Marker.tpl" and the data
/// "fx.dat"), "pics" (the texture "icon.png", the sprites "star.png" and "badge_old.png", the shader
/// "glow_old.png"), "more" (the sprite "moon.png") and "late" (the template "Late.tpl"), which needs
/// "latemid" and "latebase", so an asynchronous load of it is in its tier table before it is ready.
/// </summary>
internal sealed class LoadersHelpers
{
    private readonly FrameworkWorld _world;

    public LoadersHelpers(FrameworkWorld world) => _world = world;

    // A 4 x 2 picture.
    private static readonly byte[] s_picture = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAEklEQVR4nGM4oRH1HxkzoAsAADOdEklntzzMAAAAAElFTkSuQmCC");

    public void StartLoaders()
    {
        BundleWriter fx = _world.Loader.Content.Bundle("fx");
        _world.Loader.Content.Template(fx, "Marker.tpl");
        _world.Loader.Content.Data(fx, "fx.dat");

        BundleWriter pics = _world.Loader.Content.Bundle("pics");
        pics.AddTexture("icon.png", s_picture);
        _world.Loader.Content.IndexOnly("icon.png", "pics");
        Sprite(pics, "star.png", "icon.png");
        Sprite(pics, "badge_old.png", "icon.png");
        pics.AddShader("glow_old.png", "shaders/glow.glsl");
        _world.Loader.Content.IndexOnly("glow_old.png", "pics");

        BundleWriter more = _world.Loader.Content.Bundle("more");
        more.AddTexture("moon.tex.png", s_picture);
        _world.Loader.Content.IndexOnly("moon.tex.png", "more");
        Sprite(more, "moon.png", "moon.tex.png");

        _world.Loader.Content.Template(_world.Loader.Content.Bundle("late", null, "latemid", "latebase"), "Late.tpl");
        _world.Loader.Content.Data(_world.Loader.Content.Bundle("latemid", null, "latebase"), "latemid.dat");
        _world.Loader.Content.Bundle("latebase", ["latebase.txt"]);
        _world.Loader.Start();
    }

    private void Sprite(BundleWriter bundle, string name, string texture)
    {
        bundle.AddSprite(name, texture, new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f));
        _world.Loader.Content.IndexOnly(name, bundle.BundleName);
    }

    public string[] GameStringErrors => _world.App.Lines("GameString", LogLevel.Error);

    /// <summary>How many times a bundle was asked for, whether it was loading, loaded or new.</summary>
    public int Requests(string bundle) => _world.Loader.AssetInfo.Count(l =>
        l.StartsWith("ABInfo:<color=#3CEC2B>" + bundle + "</color>", StringComparison.Ordinal)
        && (l.Contains("开始申请加载", StringComparison.Ordinal) || l.Contains("已被加载在", StringComparison.Ordinal) || l.Contains("已在异步加载队列中", StringComparison.Ordinal)));

    /// <summary>Every bundle request of any bundle.</summary>
    public int AllRequests => _world.Loader.AssetInfo.Count(l => l.Contains("开始申请加载", StringComparison.Ordinal)
        || l.Contains("已被加载在", StringComparison.Ordinal) || l.Contains("已在异步加载队列中", StringComparison.Ordinal));

    /// <summary>Starts an asynchronous load of "late" and steps until its record is in a table but not ready.</summary>
    public AssetbundleInfo LateRecordNotReady()
    {
        _world.Loader.Module.requstResource("late", null, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);
        _world.Loader.StepUntil(() => _world.Loader.TierOf("late") is not null);
        AssetbundleInfo record = _world.Loader.RecordOf("late");
        Assert.False(record.IsReady);
        return record;
    }

    public static int CountNamed(string name)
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
