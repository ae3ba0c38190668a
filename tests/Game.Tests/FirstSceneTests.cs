/*
 * Builds the start-up scene through FirstScene.Build, once without and once with the pipeline, and
 * checks the parentless start-up object, its components and settings, and the demo and console
 * objects found beside it.
 */
using Engine;
using Ostmere;

namespace Game.Tests;

public sealed class FirstSceneTests
{
    [Fact]
    public void TheStartUpObjectCarriesEverythingTheRestartPathsMustNotDestroy()
    {
        SceneObject main = FirstScene.Build(pipeline: false);

        Assert.Equal("Main", main.Name);
        Assert.Null(main.Transform.Parent);
        var startup = main.GetComponent<Ostmere.Main>()!;
        Assert.True(startup.debugMode);
        Assert.True(startup.mobilePhoneDisableHotupdate);
        Assert.Equal("GameMain", main.GetComponent<LuaMain>()!.luaMainFile);
        Assert.NotNull(main.GetComponent<BraskSDKScript>());
        Assert.NotNull(main.GetComponent<CloudSDKScript>());
        Assert.NotNull(main.GetComponent<NativeManager>());
        Assert.NotNull(main.GetComponent<CoroutineManager>());
        // Nothing lives under "Main": its children are destroyed by every restart.
        Assert.Equal(0, main.Transform.ChildCount);
        // Found by name; as Main has no children, both objects stand outside it.
        Assert.Null(SceneObject.Find(DemoScene.RootName)!.Transform.Parent);
        Assert.NotNull(SceneObject.Find(ConsoleCommands.ObjectName)!.GetComponent<ScreenConsole>());

        // With the pipeline on, debugMode is off, while mobilePhoneDisableHotupdate stays on in
        // both builds.
        var pipelineStart = FirstScene.Build(pipeline: true).GetComponent<Ostmere.Main>()!;
        Assert.False(pipelineStart.debugMode);
        Assert.True(pipelineStart.mobilePhoneDisableHotupdate);
    }
}
