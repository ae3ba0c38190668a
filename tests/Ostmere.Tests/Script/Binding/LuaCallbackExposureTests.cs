using System.Numerics;
using System.Reflection;
using Engine;
using Ostmere.Tests.Assets.Pools;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Binding;

/// <summary>
/// Every delegate a bound member takes must be a callback type scripts may use, or scripts cannot
/// call that member at all; the asynchronous loads of the exposure lists are called from Lua with
/// Lua functions on real bundles, and each callback must run with the asset.
/// </summary>
public sealed class LuaCallbackExposureTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pool);

    private static readonly LuaExposure s_exposure = LuaExposure.Default;

    /// <summary>Each exposed member (methods, constructors, properties, fields, events) with the delegate types its signature mentions.</summary>
    private static IEnumerable<(string Member, Type Delegate)> DelegatesOfExposedMembers()
    {
        foreach (var type in s_exposure.Types)
        {
            var d = LuaTypeDescriptor.For(type);
            var methods = d.InstanceMethods.Values.Concat(d.StaticMethods.Values).SelectMany(g => g).Cast<MethodBase>().Concat(d.Constructors);
            foreach (var method in methods.Where(m => !s_exposure.IsExcluded(m)))
            {
                var types = method.GetParameters().Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType);
                if (method is MethodInfo info) types = types.Append(info.ReturnType);
                foreach (var t in types.Where(IsDelegate)) yield return (type.Name + "." + method.Name, t);
            }
            foreach (var p in d.InstanceProperties.Concat(d.StaticProperties).Where(p => IsDelegate(p.PropertyType) && !s_exposure.IsExcluded(p)))
                yield return (type.Name + "." + p.Name, p.PropertyType);
            foreach (var f in d.InstanceFields.Concat(d.StaticFields).Where(f => IsDelegate(f.FieldType) && !s_exposure.IsExcluded(f)))
                yield return (type.Name + "." + f.Name, f.FieldType);
            foreach (var e in d.InstanceEvents.Concat(d.StaticEvents).Where(e => !s_exposure.IsExcluded(e)))
                yield return (type.Name + "." + e.Name, e.EventHandlerType!);
        }
    }

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);

    [Fact]
    public void EveryDelegateAnExposedMemberTakesIsAListedCallbackType()
    {
        var missing = DelegatesOfExposedMembers().Where(m => !s_exposure.IsCallback(m.Delegate))
            .Select(m => m.Member + ": " + m.Delegate).Distinct().ToList();
        Assert.True(missing.Count == 0, "not listed callback types:\n" + string.Join("\n", missing));
    }

    [Theory]
    [InlineData("GOResLoader")]
    [InlineData("ObjectResLoader")]
    [InlineData("SpriteResLoader")]
    public void TheInheritedSingletonOfALoaderIsBound(string loader)
    {
        using var lua = new LuaMachine();
        Assert.Equal(true, lua.Run("return Ostmere." + loader + ".Singleton ~= nil and Ostmere." + loader + ".Singleton == Ostmere." + loader + ".Singleton")![0]);
    }

    /// <summary>One Lua call per asynchronous entry of the exposure lists; each passes the global function "done" as its callback.</summary>
    private static readonly Dictionary<string, string> s_asyncCalls = new()
    {
        ["GOResLoader.InstPfbAssetAsync"] = "Ostmere.GOResLoader.Singleton:InstPfbAssetAsync('Marker.tpl', done, nil)",
        ["ObjectResLoader.LoadAssetAsync"] = "Ostmere.ObjectResLoader.Singleton:LoadAssetAsync('icon.png', nil, done)",
        ["SpriteResLoader.LoadAssetAsync"] = "Ostmere.SpriteResLoader.Singleton:LoadAssetAsync('star.png', nil, done)",
        ["CommonAssetLoader.LoadSpriteAsync"] = "Ostmere.CommonAssetLoader.Create():LoadSpriteAsync('star.png', done)",
        ["CommonAssetLoader.LoadTextureAsync"] = "Ostmere.CommonAssetLoader.Create():LoadTextureAsync('icon.png', done)",
        ["CommonAssetLoader.LoadShaderAsync"] = "Ostmere.CommonAssetLoader.Create():LoadShaderAsync('glow_old.png', done)",
        ["CommonAssetLoader.LoadTileAsync"] = "Ostmere.CommonAssetLoader.Create():LoadTileAsync('star.tile', done)",
        ["CommonAssetLoader.LoadVideoClipAsync"] = "Ostmere.CommonAssetLoader.Create():LoadVideoClipAsync('intro.mp4', done)",
        ["GameUtil.LoadSpriteAsync"] = "GameUtil.LoadSpriteAsync('star', nil, done, 0)",
        ["GameObjPool.PopAsync"] = "Ostmere.GameObjPool.Inst:PopAsync('Marker', Ostmere.GameObjPool.HiddenPosition, nil, done)",
        // No exposed member gives a rotation: the host hands one over.
        ["GameObjPool.PopOrInstAsync"] = "Ostmere.GameObjPool.Inst:PopOrInstAsync('Marker', nil, Ostmere.GameObjPool.HiddenPosition, rotation, nil, done)",
        // The name table comes from the script manager, which this fixture does not run: the answer is none.
        ["UIUtils.ShowGoTableAsync"] = "Ostmere.UI.UIUtils.ShowGoTableAsync('Marker', Ostmere.GameObjPool.Inst.root, nil, function(t) done(t == nil and 'no table' or t) end)",
        // Marker carries no Lua view, so the answer is none: the callback says so.
        ["UIUtils.ShowUITemplateAsync"] = "Ostmere.UI.UIUtils.ShowUITemplateAsync('Marker', nil, nil, function(v) done(v == nil and 'no view' or v) end, nil)",
        // A manager without its UI configuration opens nothing: the callback says so.
        ["ViewManager.OpenAsync"] = "Ostmere.UI.ViewManager():OpenAsync('Marker', nil, function(v) done(v == nil and 'no view' or v) end)",
    };

    [Fact]
    public void EveryAsynchronousEntryRunsALuaCallbackWithTheAsset()
    {
        // The asynchronous entries: exposed methods named "...Async" that take a callback.
        var entries = DelegatesOfExposedMembers().Select(m => m.Member).Where(m => m.EndsWith("Async", StringComparison.Ordinal))
            .Distinct().OrderBy(m => m, StringComparer.Ordinal).ToList();
        Assert.Equal(s_asyncCalls.Keys.OrderBy(k => k, StringComparer.Ordinal), entries);

        _world.Pool.StartPools(content =>
        {
            BundleWriter pics = content.Bundle("pics");
            pics.AddTexture("icon.png", s_picture);
            content.IndexOnly("icon.png", "pics");
            Sprite star = pics.AddSprite("star.png", "icon.png", new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f));
            content.IndexOnly("star.png", "pics");
            pics.AddShader("glow_old.png", "shaders/glow.glsl");
            content.IndexOnly("glow_old.png", "pics");
            pics.AddTile(new Tile("star.tile", star, Color.White, TileColliderType.Sprite));
            content.IndexOnly("star.tile", "pics");
            pics.AddVideoClip("intro.mp4", s_movie);
            content.IndexOnly("intro.mp4", "pics");
        });
        using var lua = new LuaMachine();
        lua.Run("got = {} function done(asset) got[#got + 1] = tostring(asset) end");
        lua.Globals.Set("rotation", Quaternion.Identity);

        foreach (var (entry, call) in s_asyncCalls)
        {
            long before = lua.Eval<long>("return #got");
            lua.Run(call, entry);
            _world.Loader.StepUntil(() => lua.Eval<long>("return #got") > before);
            Assert.True(lua.Eval<long>("return #got") == before + 1, entry + " called back more than once");
            Assert.NotEqual("nil", lua.Eval<string>("return got[#got]"));
        }
    }

    // A 3 s movie of 320 x 180 with 75 frames: its header boxes and an empty media box.
    private static readonly byte[] s_movie = Convert.FromBase64String("AAABJG1vb3YAAABsbXZoZAAAAAAAAAAAAAAAAAAAA+gAAAu4AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAACwdHJhawAAAFx0a2hkAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAFAAAAAtAAAAAAATG1kaWEAAAAgaGRscgAAAAAAAAAAdmlkZQAAAAAAAAAAAAAAAAAAACRtaW5mAAAAHHN0YmwAAAAUc3RzegAAAAAAAAAAAAAASwAAABBtZGF0AAAAAAAAAAA=");

    // A 4 x 2 picture.
    private static readonly byte[] s_picture = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAEklEQVR4nGM4oRH1HxkzoAsAADOdEklntzzMAAAAAElFTkSuQmCC");

    public void Dispose() => _world.Dispose();
}
