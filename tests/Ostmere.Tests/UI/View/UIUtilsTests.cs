/*
 * Covers UIUtils: creating, showing, pooling and destroying Lua view templates, and measuring
 * images and text. Template tests begin with StartCells, which registers "Cell" and "Other" but
 * names only "Cell" as common, so "Cell" goes to the pool and "Other" is destroyed. Their results
 * are read from the calls a ProbeLuaView records, from the log the Lua module writes and from the
 * object's parent. The asynchronous forms answer only while the test steps the loader. The image
 * and text tests need no StartCells.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.View;

public sealed class UIUtilsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Lua);

    /// <summary>
    /// Parent for the created templates. It stays null until StartCells has run.
    /// </summary>
    private SceneObject _owner = null!;

    /// <summary>
    /// The module and templates go into the bundles before StartLuaViews starts the loader. With
    /// probe true the views are ProbeLuaView, which the casts in the tests need; with false they
    /// are plain LuaView.
    /// </summary>
    private void StartCells(bool probe = true)
    {
        _world.Lua.LuaModule("Cell", LuaViewHelpers.ProbeModule);
        _world.Lua.Template(LuaViewHelpers.LuaViewObject("Cell", "Cell", canvas: false, probe: probe));
        _world.Lua.Template(LuaViewHelpers.LuaViewObject("Other", "Cell", canvas: false, probe: probe));
        _world.Lua.StartLuaViews();
        // Only this list decides what is pooled; both templates are otherwise built alike and run
        // the same module.
        UIUtils.SetCommonTemplateList(["Cell"]);
        _owner = new SceneObject("Owner");
        _owner.AddComponent<RectTransform>();
    }

    /// <summary>
    /// A common template goes through OnInit, Open and OnShow the first time. On reuse Open is left
    /// out, and the new data reaches the view through InitData before OnShow. The module's init
    /// logs nil for the data both times, so only show can rely on it.
    /// </summary>
    [Fact]
    public void TheFirstShowOfACommonNameOpensAndTheSecondReusesTheObjectWithInitDataAndShow()
    {
        StartCells();
        var first = (ProbeLuaView)UIUtils.CreateUITemplate("Cell", _owner, "one")!;
        Assert.True(first.isTemplate);
        Assert.Equal("Cell", first.GetViewName());
        Assert.Same(_owner.Transform, first.Transform.Parent);
        Assert.Equal(["OnInit", "Open:one", "OnShow:one"], first.Calls);
        first.Calls.Clear();

        UIUtils.CacheUITemplate(first.SceneObject, "Cell");
        Assert.Same(_world.Lua.Pool.GetUIPoolParent()!.Transform, first.Transform.Parent);
        var second = (ProbeLuaView)UIUtils.ShowUITemplate("Cell", _owner, "two")!;
        Assert.Same(first, second);
        // OnRelease was recorded by the caching above; OnInit and OnShow come from the reuse.
        Assert.Equal(["OnRelease", "OnInit", "OnShow:two"], second.Calls);
        // The released instance started over: "init" ran again and "show" saw the new data.
        Assert.Equal("init:userdata:number:true:table:table:nil show:one hide release init:userdata:number:true:table:table:nil show:two", _world.Lua.ViewLog);
        Assert.DoesNotContain(_world.Lua.ViewInfo, l => l.Contains("Cell view", StringComparison.Ordinal));
    }

    /// <summary>
    /// The return value tells whether the object was destroyed: false for "Cell", which stays alive
    /// in the pool, and true for "Other".
    /// </summary>
    [Fact]
    public void DestroyGoPoolsACommonTemplateAndDestroysAnyOtherThroughItsView()
    {
        StartCells();
        LuaView cell = UIUtils.ShowUITemplate("Cell", _owner, null)!;
        var other = (ProbeLuaView)UIUtils.CreateUITemplate("Other", _owner, null)!;
        Assert.False(UIUtils.IsCommonTemplate("Other"));
        Assert.False(UIUtils.DestroyGo(cell.SceneObject));
        Assert.True(EngineObject.IsAlive(cell.SceneObject));
        // The pool now holds an instance, so the next request for "Cell" needs no new one.
        Assert.False(_world.Lua.Pool.NeedInstantiate("Cell"));
        Assert.True(UIUtils.DestroyGo(other.SceneObject));
        Assert.Contains("OnRelease", other.Calls);
        // OnRelease has run by now, but the object is only checked for destruction after a step.
        _world.Loader.Step();
        Assert.False(EngineObject.IsAlive(other.SceneObject));
    }

    /// <summary>
    /// The view takes its name from the object, here "Renamed", while the callback receives the
    /// null that the caller passed. A fix-up callback must therefore cope with a missing name.
    /// </summary>
    [Fact]
    public void InitUITemplateWithoutANameRegistersTheObjectsNameButHandsTheFixUpNoName()
    {
        StartCells();
        SceneObject go = GOResLoader.Singleton.InstPfbAsset("Other.tpl")!;
        go.Name = "Renamed";
        var fixes = new List<string>();
        UIUtils.SetFixAfterInitUITemplateCB((o, name, view) => fixes.Add(o.Name + ":" + (name ?? "none") + ":" + view.GetViewName()));
        LuaView view = UIUtils.InitUITemplate(go, null, "d")!;
        Assert.Equal("Renamed", view.GetViewName());
        Assert.Equal(["Renamed:none:Renamed"], fixes);
        Assert.Equal("d", view.InitData);
        // The owner carries no LuaView, so there is nothing to initialise and the result is null.
        Assert.Null(UIUtils.InitUITemplate(_owner, "x", null));
    }

    /// <summary>
    /// The sprite is 200 by 50, a ratio of 4. The side given as zero is derived from the other:
    /// width 100 gives 100 * 50 / 200 = 25, and height 30 gives 120. When both are zero the size of
    /// 7 by 9 set beforehand stays.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 100f, 25f)]
    [InlineData(0, 30, 120f, 30f)]
    [InlineData(0, 0, 7f, 9f)]
    [InlineData(3, 0, 3f, 1f)] // 0.75 rounds to 1
    [InlineData(0, 5, 20f, 5f)]
    public void SetImageNativeSizeWithSizeKeepsTheSpritesAspect(int width, int height, float expectedW, float expectedH)
    {
        var go = new SceneObject("img");
        var image = go.AddComponent<Image>();
        image.Sprite = new Sprite(new Texture2D(200, 50), new Rect(0, 0, 200, 50), new Vector2(0.5f, 0.5f));
        image.RectTransform.SizeDelta = new Vector2(7, 9);
        UIUtils.SetImageNativeSizeWithSize(image, width, height);
        Assert.Equal(new Vector2(expectedW, expectedH), image.RectTransform.SizeDelta);
        // Reads the sprite's size, not the rectangle that was just resized.
        UIUtils.GetImageNativeSize(image, out float w, out float h);
        Assert.Equal((200f, 50f), (w, h));
        UIUtils.SetImageNativeSize(image);
        Assert.Equal(new Vector2(200, 50), image.RectTransform.SizeDelta);
    }

    /// <summary>
    /// A missing text component gives zero as well, without an exception. Doubling the string
    /// doubles the width, compared to two decimals.
    /// </summary>
    [Fact]
    public void CalTextWidthIsZeroForAnEmptyStringAndGrowsWithTheText()
    {
        var text = new SceneObject("label").AddComponent<Engine.UI.Text>();
        text.FontSize = 20;
        Assert.Equal(0f, UIUtils.CalTextWidth(text, ""));
        Assert.Equal(0f, UIUtils.CalTextWidth(null, "abc"));
        float one = UIUtils.CalTextWidth(text, "abc");
        float two = UIUtils.CalTextWidth(text, "abcabc");
        Assert.True(one > 0f);
        Assert.Equal(2 * one, two, 2);
        // Tags are markup, not text: rich text is on.
        Assert.Equal(one, UIUtils.CalTextWidth(text, "<color=#FF0000>abc</color>"), 2);
    }

    [Fact]
    public void TheAsynchronousFormsAnswerOnTheSteppedQueueAndAReusedInstanceComesBackAtTheOrigin()
    {
        StartCells();
        var answers = new List<LuaView?>();
        UIUtils.ShowUITemplateAsync("Cell", _owner, null, answers.Add, "a");
        // The callback does not run inside the call itself, so callers cannot count on a result on
        // the next statement.
        Assert.Empty(answers);
        _world.Loader.StepUntil(() => answers.Count == 1);
        var view = (ProbeLuaView)answers[0]!;
        Assert.Equal(["OnInit", "Open:a", "OnShow:a"], view.Calls);
        Assert.Same(_owner.Transform, view.Transform.Parent);

        // A list moved it; hiding it saves that place in its move-away part.
        view.Transform.LocalPosition = new Vector3(30, 40, 0);
        UIUtils.CacheUITemplate(view.SceneObject, "Cell");
        // Cleared after caching, which drops the recorded OnRelease and leaves only the calls made
        // by the reuse.
        view.Calls.Clear();
        UIUtils.ShowUITemplateAsync("Cell", _owner, null, answers.Add, "b");
        _world.Loader.StepUntil(() => answers.Count == 2);
        Assert.Same(view, answers[1]);
        Assert.Equal(["OnInit", "OnShow:b"], view.Calls);
        // Without this reset the reused cell would appear at (30, 40), where its last user left
        // it.
        Assert.Equal(Vector3.Zero, view.Transform.LocalPosition);
        Assert.True(UIVisible.GetGoVisible(view.SceneObject));

        var tables = new List<LuaTable?>();
        // ShowGoTableAsync hands back a Lua table instead of the view, so the object is given a
        // GoTable before it returns to the pool.
        view.SceneObject.AddComponent<GoTable>();
        UIUtils.CacheUITemplate(view.SceneObject, "Cell");
        UIUtils.ShowGoTableAsync("Cell", _owner, null, tables.Add);
        _world.Loader.StepUntil(() => tables.Count == 1);
        Assert.NotNull(tables[0]);
        Assert.Equal(Vector2.Zero, view.SceneObject.GetComponent<RectTransform>()!.SizeDelta);
    }

    [Fact]
    public void AnEmptyNameIsRefusedWithTheScriptTraceAndTemplatesLoadPooledOrNot()
    {
        StartCells(probe: false);
        // An empty name gives null and an asset error in the log, and does not throw.
        Assert.Null(UIUtils.ShowUITemplate("", _owner, null));
        Assert.Contains(_world.Loader.AssetErrors, l => l.Contains("禁止加载Name == null 的对象:", StringComparison.Ordinal));
        SceneObject pooled = UIUtils.CreateTemplate("Cell", _owner)!;
        SceneObject plain = UIUtils.CreateTemplate("Other", _owner)!;
        Assert.Equal("Other", plain.Name);
        Assert.Same(_owner.Transform, plain.Transform.Parent);
        // No name is passed, yet the pooled "Cell" is accepted and "Other" refused, so the result
        // tells the caller whether the object went to the pool.
        Assert.True(UIUtils.CacheCommonUITemplate(pooled, null));
        Assert.False(UIUtils.CacheCommonUITemplate(plain, null));
        // Gets back the very instance cached above, not a new copy.
        Assert.Same(pooled, UIUtils.LoadTemplate("Cell", _owner));
        UIUtils.ClearUIPool();
        Assert.Null(UIUtils.LoadTemplateNoPool("Missing", null));
    }

    public void Dispose() => _world.Dispose();
}
