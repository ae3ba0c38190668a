/*
 * Checks the three singleton loaders GOResLoader, ObjectResLoader and SpriteResLoader, mostly
 * through Call, which maps an Entry to one loader call so that a theory can put synchronous and
 * asynchronous entries through the same asserts. A synchronous result is returned, while
 * asynchronous answers land in a list that the test waits on by stepping the world. Each test runs
 * StartLoaders first and then reads the outcome from the bundle records, the tier tables, the log
 * lines and the scene.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Loaders;

/// <summary>The typed loaders: their guards, the template and sprite rules, late completions and load types.</summary>
public sealed class TypedLoaderTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loaders);

    /// <summary>
    /// A constant so that it can be used in InlineData; the test fills in the asset name with
    /// string.Format, which leaves lines without a placeholder as they are.
    /// </summary>
    private const string NotInIndex = "BundleIndex中找不到{0}的资源,当前模式:On";

    /// <summary>
    /// Public because the public theory methods take it as a parameter.
    /// </summary>
    public enum Entry
    {
        InstPfbAsset,
        InstPfbAssetAsync,
        ObjectLoad,
        ObjectLoadAsync,
        SpriteLoad,
        SpriteLoadAsync,
    }

    private static bool IsAsync(Entry e) => e is Entry.InstPfbAssetAsync or Entry.ObjectLoadAsync or Entry.SpriteLoadAsync;

    /// <summary>Calls an entry; gives the synchronous result, or collects the asynchronous answers.</summary>
    private static object? Call(Entry entry, string name, List<object?> answers, object? owner = null,
        ResourceLoadType type = ResourceLoadType.NormalLoad) => entry switch
        {
            Entry.InstPfbAsset => GOResLoader.Singleton.InstPfbAsset(name, type),
            Entry.InstPfbAssetAsync => Do(() => GOResLoader.Singleton.InstPfbAssetAsync(name, answers.Add, null, type)),
            Entry.ObjectLoad => ObjectResLoader.Singleton.LoadAsset(name, owner, type),
            Entry.ObjectLoadAsync => Do(() => ObjectResLoader.Singleton.LoadAssetAsync(name, owner, answers.Add, type)),
            Entry.SpriteLoad => SpriteResLoader.Singleton.LoadAsset(name, owner, type),
            _ => Do(() => SpriteResLoader.Singleton.LoadAssetAsync(name, owner, answers.Add, type)),
        };

    /// <summary>
    /// Lets a call without a result stand as an arm of the switch expression. Call therefore
    /// returns null for every asynchronous entry, and only the answers list tells how it went.
    /// </summary>
    private static object? Do(Action a)
    {
        a();
        return null;
    }

    /// <summary>
    /// Three kinds of refusal are covered: an empty name, a name of the wrong kind and a name
    /// missing from the index. "fx.dat" and "Marker.tpl" do exist in the content, so those rows
    /// fail on the kind alone. The logger differs by entry: an empty name goes to "Asset" for the
    /// asynchronous object and sprite loads and to "GameString" for the others.
    /// </summary>
    [Theory]
    [InlineData(Entry.InstPfbAsset, "", "GameString", "尝试加载空资源")]
    [InlineData(Entry.InstPfbAsset, "fx.dat", "GameString", "尝试实例非预制资源")]
    [InlineData(Entry.InstPfbAsset, "Ghost.tpl", "Asset", NotInIndex)]
    [InlineData(Entry.InstPfbAssetAsync, "", "GameString", "尝试异步加载空资源")]
    [InlineData(Entry.InstPfbAssetAsync, "fx.dat", "GameString", "尝试异步实例非预制资源")]
    [InlineData(Entry.InstPfbAssetAsync, "Ghost.tpl", "Asset", NotInIndex)]
    [InlineData(Entry.ObjectLoad, "", "GameString", "尝试加载空资源")]
    [InlineData(Entry.ObjectLoad, "ghost.dat", "Asset", NotInIndex)]
    [InlineData(Entry.ObjectLoadAsync, "", "Asset", "尝试加载空资源")]
    [InlineData(Entry.ObjectLoadAsync, "Marker.tpl", "Asset", "尝试加载预制资源")]
    [InlineData(Entry.ObjectLoadAsync, "ghost.dat", "Asset", NotInIndex)]
    [InlineData(Entry.SpriteLoad, "", "GameString", "尝试加载空资源")]
    [InlineData(Entry.SpriteLoad, "ghost.png", "Asset", NotInIndex)]
    [InlineData(Entry.SpriteLoadAsync, "", "Asset", "尝试加载空资源")]
    [InlineData(Entry.SpriteLoadAsync, "ghost.png", "Asset", NotInIndex)]
    public void ARefusedNameNeverReachesTheBundleLoaderAndIsAnsweredWithNone(Entry entry, string name, string logger, string line)
    {
        _world.Loaders.StartLoaders();
        var answers = new List<object?>();
        int requests = _world.Loaders.AllRequests; // the manifest bundle's, at start-up

        object? result = Call(entry, name, answers);

        Assert.Null(result);
        // Checked before any step: an asynchronous refusal calls back within the call itself,
        // exactly once.
        if (IsAsync(entry)) Assert.Equal(new object?[] { null }, answers);
        else Assert.Empty(answers);
        Assert.Contains(string.Format(line, name), _world.App.Lines(logger, LogLevel.Error));
        Assert.Equal(requests, _world.Loaders.AllRequests);
        _world.Loader.Step(3);
        // After three more frames an asynchronous entry must still have its single answer; a
        // second callback would make it 2.
        Assert.True(answers.Count <= 1);
    }

    [Theory]
    [InlineData(Entry.InstPfbAsset, "Marker.tpl", "fx")]
    [InlineData(Entry.InstPfbAssetAsync, "Marker.tpl", "fx")]
    [InlineData(Entry.ObjectLoad, "fx.dat", "fx")]
    [InlineData(Entry.ObjectLoadAsync, "fx.dat", "fx")]
    [InlineData(Entry.SpriteLoad, "star.png", "pics")]
    [InlineData(Entry.SpriteLoadAsync, "star.png", "pics")]
    public void TheLoadTypeReachesTheBundleLoader(Entry entry, string name, string bundle)
    {
        _world.Loaders.StartLoaders();
        var answers = new List<object?>();

        // PreLoad differs from the default NormalLoad, so an entry that dropped the argument would
        // leave the bundle in another tier.
        object? result = Call(entry, name, answers, type: ResourceLoadType.PreLoad);
        if (IsAsync(entry)) _world.Loader.StepUntil(() => answers.Count > 0);

        Assert.NotNull(IsAsync(entry) ? Assert.Single(answers) : result);
        Assert.Equal(ResourceLoadType.PreLoad, _world.Loader.TierOf(bundle));
    }

    [Theory]
    [InlineData(Entry.ObjectLoad)]
    [InlineData(Entry.ObjectLoadAsync)]
    [InlineData(Entry.SpriteLoad)]
    [InlineData(Entry.SpriteLoadAsync)]
    public void ALiveOwnerIsRecordedAndKeepsTheBundle(Entry entry)
    {
        _world.Loaders.StartLoaders();
        var owner = new SceneObject("owner");
        var answers = new List<object?>();
        // Both names live in "pics", so the record checks below serve either loader; the object
        // loader gets a texture and the sprite loader a sprite.
        string name = entry is Entry.ObjectLoad or Entry.ObjectLoadAsync ? "icon.png" : "star.png";

        object? result = Call(entry, name, answers, owner);
        if (IsAsync(entry)) _world.Loader.StepUntil(() => answers.Count > 0);

        object? asset = IsAsync(entry) ? Assert.Single(answers) : result;
        Assert.IsType(entry is Entry.ObjectLoad or Entry.ObjectLoadAsync ? typeof(Texture2D) : typeof(Sprite), asset);
        // The owner is the only thing keeping the bundle in use, and the count of 1 is that owner.
        Assert.Equal(1, _world.Loader.RecordOf("pics").UpdateOwnerReference());
        Assert.False(_world.Loader.RecordOf("pics").IsUnused);
        // Destroys the owner at once rather than at the end of a frame, so the record can be
        // checked without stepping.
        EngineObject.DestroyImmediate(owner);
        Assert.True(_world.Loader.RecordOf("pics").IsUnused);
    }

    [Fact]
    public void AnInstanceIsNamedAfterTheTemplateAndOwnsItsBundle()
    {
        _world.Loaders.StartLoaders();

        SceneObject? instance = GOResLoader.Singleton.InstPfbAsset("Marker.tpl");

        Assert.Equal("Marker.tpl", instance!.Name);
        // No owner was passed in, so the one counted here is the new instance itself.
        Assert.Equal(1, _world.Loader.RecordOf("fx").UpdateOwnerReference());
    }

    [Fact]
    public void WithoutACallbackTheAsynchronousInstanceIsStillMadeAndOwnsItsBundle()
    {
        _world.Loaders.StartLoaders();

        GOResLoader.Singleton.InstPfbAssetAsync("Marker.tpl", null, null);
        // With no callback to wait for, the instance turning up among the scene roots is the only
        // sign of completion.
        _world.Loader.StepUntil(() => LoadersHelpers.CountNamed("Marker.tpl") == 1);

        Assert.Contains("尝试异步实例化资源，但是回调是空:Marker.tpl", _world.Loaders.GameStringErrors);
        Assert.Equal(1, _world.Loader.RecordOf("fx").UpdateOwnerReference());
        // The bundle is kept by its owner and not by a reference: the instance counts as one owner
        // while RefCount stays 0.
        Assert.Equal(0, _world.Loader.RecordOf("fx").RefCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCheckIsAskedWithTheFileNameAndARefusalAnswersNone(bool allow)
    {
        _world.Loaders.StartLoaders();
        var asked = new List<string>();
        var answers = new List<SceneObject?>();

        GOResLoader.Singleton.InstPfbAssetAsync("Marker.tpl", answers.Add, n =>
        {
            asked.Add(n);
            return allow;
        });
        _world.Loader.StepUntil(() => answers.Count > 0);
        // Runs on after the answer so that a second answer, a repeated check or a late instance
        // would be caught below.
        _world.Loader.Step(3);

        // The check is given the name without its extension, "Marker" for "Marker.tpl", and is
        // asked once whether it allows or refuses.
        Assert.Equal(new[] { "Marker" }, asked);
        SceneObject? got = Assert.Single(answers);
        Assert.Equal(allow, got is not null);
        Assert.Equal(allow ? 1 : 0, LoadersHelpers.CountNamed("Marker.tpl"));
        if (!allow) Assert.Contains("实例化ab资源预检测未通过：Marker.tpl", _world.Loader.AssetErrors);
    }

    [Fact]
    public void ASynchronousInstantiationThatCannotCompleteNowMakesNothingLater()
    {
        _world.Loaders.StartLoaders();
        // "late" is now loading asynchronously and its record is not ready, so the synchronous
        // call below finds the bundle but cannot complete.
        AssetbundleInfo record = _world.Loaders.LateRecordNotReady();

        Assert.Null(GOResLoader.Singleton.InstPfbAsset("Late.tpl"));
        // The completion was taken off the record, so nothing of this call is left waiting.
        Assert.Null(record.LoadCompleteCallBack);

        _world.Loader.StepUntil(() => record.IsReady);
        _world.Loader.Step(3);
        // Once the bundle is ready, a completion left behind by the failed call would have made an
        // instance nobody asked for, and that instance would own the bundle.
        Assert.Equal(0, LoadersHelpers.CountNamed("Late.tpl"));
        Assert.Equal(0, record.UpdateOwnerReference());
        Assert.True(record.IsUnused);
        // Once ready, the same call instantiates at once.
        Assert.NotNull(GOResLoader.Singleton.InstPfbAsset("Late.tpl"));
    }

    [Fact]
    public void TheObjectLoaderGivesATemplateAssetItselfButRefusesItAsynchronously()
    {
        _world.Loaders.StartLoaders();
        var answers = new List<object?>();

        object? asset = ObjectResLoader.Singleton.LoadAsset("Marker.tpl", null);
        ObjectResLoader.Singleton.LoadAssetAsync("Marker.tpl", null, answers.Add);

        // The synchronous path returns the template asset and instantiates nothing, hence the
        // count of 0 in the scene.
        Assert.IsType<Template>(asset);
        Assert.Equal(0, LoadersHelpers.CountNamed("Marker.tpl"));
        // The refusal arrives without a step, as the guard answers before any loading starts.
        Assert.Equal(new object?[] { null }, answers);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSpriteLoaderGivesNoneForAnotherKindOfAssetButLoadsItsBundle(bool async)
    {
        _world.Loaders.StartLoaders();
        var answers = new List<object?>();

        if (async)
        {
            SpriteResLoader.Singleton.LoadAssetAsync("fx.dat", null, answers.Add);
            _world.Loader.StepUntil(() => answers.Count > 0);
        }
        else
        {
            // The synchronous result goes into the same list, so one assert covers both ways of
            // loading.
            answers.Add(SpriteResLoader.Singleton.LoadAsset("fx.dat", null));
        }

        Assert.Equal(new object?[] { null }, answers);
        // The name is in the index, so its bundle is loaded first; the null comes from the asset
        // not being a sprite, and the bundle stays in its tier.
        Assert.NotNull(_world.Loader.TierOf("fx"));
    }

    public void Dispose() => _world.Dispose();
}
