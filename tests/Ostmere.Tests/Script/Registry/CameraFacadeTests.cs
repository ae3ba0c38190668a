/*
 * Drives the camera, path, cart, section and text processors from Lua on one small scene and
 * checks both the returned values and the engine objects behind them. The constructor builds the
 * scene, registers each component and stores the ids in Lua globals such as cam, path and label,
 * which the chunks then use. Queries go through Show, which turns several results into one string,
 * while state that Lua cannot show is read from the C# fields. Tests may change the scene freely,
 * as xUnit makes a new instance for each case. The id -4242 stands for an object that was never
 * registered.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Registry;

/// <summary>
/// Cameras, camera rigs, paths, carts, path sections and labels by id from Lua, on a 1280 × 720
/// screen: cam (a perspective camera at the origin looking along +Z, with a rig), path (a looped
/// square of side 10 in the XZ plane), cart (a cart on it), sections (0 to 5 stairs, then 5 to 8
/// none), label and rich (a plain and a rich label).
/// </summary>
public sealed class CameraFacadeTests : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the world is ready before
    /// the first scene object is made.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Registry);

    private readonly LuaMachine _lua = new();
    private readonly Camera _camera;
    private readonly SmoothPath _path;
    private readonly DollyCart _cart;

    public CameraFacadeTests()
    {
        // The screen size is static state. The projection test depends on it: the centre it
        // expects, 640 by 360, is half of these values.
        Device.ScreenWidth = 1280;
        Device.ScreenHeight = 720;
        var camObject = new SceneObject("cam");
        // Camera, rig and brain share one object, which lets the rig's cull distances reach this
        // camera and lets BR.GetFromGO find the brain from camgo.
        _camera = camObject.AddComponent<Camera>();
        var rig = camObject.AddComponent<CamCtl>();
        camObject.AddComponent<CameraBrain>();

        _path = new SceneObject("path").AddComponent<SmoothPath>();
        _path.Waypoints = [new Vector4(0, 0, 0, 0), new Vector4(10, 0, 0, 0), new Vector4(10, 0, 10, 0), new Vector4(0, 0, 10, 0)];
        // Looping adds the fourth side, from the last waypoint back to the first. By symmetry each
        // side is then a quarter of the path's length.
        _path.Looped = true;
        _cart = new SceneObject("cart").AddComponent<DollyCart>();
        _cart.Path = _path;
        _cart.Speed = 4f;
        var sections = new SceneObject("sections").AddComponent<PathSectionMgr>();
        // The sections share the distance 5, which the GetTag case uses to see which of them owns
        // the border.
        sections.Sections.Add(new PathSection(0f, 5f, ESectoinTag.Stairs));
        sections.Sections.Add(new PathSection(5f, 8f, ESectoinTag.None));
        var label = new SceneObject("label").AddComponent<Text>();
        var rich = new SceneObject("rich").AddComponent<RichText2D>();

        // Show depends on the Lua function show from this prelude, so it has to run before any
        // query.
        _lua.Run(GOProcessorTests.Prelude);
        _lua.Run("CP = Ostmere.CameraProcessor; CC = Ostmere.CamCtlProcessor; PA = Ostmere.CamPathProcessor; " +
                 "DC = Ostmere.CamDollyCartProcessor; PS = Ostmere.PathSectionMgrProcessor; BR = Ostmere.CamBrainProcessor; " +
                 "TX = Ostmere.TextProcessor; RT = Ostmere.RichTextProcessor; SP = Ostmere.StringProcessor; GP = Ostmere.GOProcessor");
        // Registration is what makes an id resolve from Lua; an InstanceId alone would be treated
        // like an unknown one.
        _lua.Run($"cam = {ObjProcessor<Camera>.RegistInstanceID(_camera)}; rig = {ObjProcessor<CamCtl>.RegistInstanceID(rig)}; " +
                 $"camgo = {RegistryHelpers.GoId(camObject)}; path = {ObjProcessor<SmoothPath>.RegistInstanceID(_path)}; " +
                 $"cart = {ObjProcessor<DollyCart>.RegistInstanceID(_cart)}; sections = {ObjProcessor<PathSectionMgr>.RegistInstanceID(sections)}; " +
                 $"label = {ObjProcessor<Text>.RegistInstanceID(label)}; rich = {ObjProcessor<RichText2D>.RegistInstanceID(rich)}");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The code may be a list of expressions, whose results come back separated by spaces. Floats
    /// are rounded to 3 places and whole ones lose their fraction, so 0.70711 reads 0.707 and 2.0
    /// reads 2.
    /// </summary>
    private string Show(string code) => (string)_lua.Run("return show(" + code + ")")![0]!;

    /// <summary>
    /// Each row runs its setup, then compares the shown query with the answer. Layer indexes wrap
    /// at 32: 33 clears bit 1 and leaves ~2, and -1 clears bit 31 and leaves 0x7FFFFFFF. At
    /// distance 5 the tag is 1 while 8 and 8.5 give 0, so a section includes its end and the
    /// earlier one wins. In the text row, before is a global filled while the string is still
    /// registered; setting the same id after UnRegister empties both labels.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // case                                  setup (Lua)                                                       query                                           answer
        { "orientation of an unknown id",       "",                                                               "PA.EvaluateOrientationAtDistance(-4242, 3)",   "0 0 0 0" },
        { "position of an unknown id",          "",                                                               "PA.EvaluatePositionAtUnit(-4242, 3)",          "0 0 0" },
        { "path queries of an unknown id",      "",                                                               "PA.IsLoop(-4242), PA.NormalizeToDistance(-4242, 3), PA.GetPathLength(-4242), DC.GetPosition(-4242)", "false 0 0 0" },
        { "screen points of an unknown id",     "",                                                               "CP.WorldToScreenPoint(-4242, 1, 2, 3)",        "0 0 0" },
        { "layer 33 is layer 1",                "CP.SetCamLayerVisibleWithIndex(cam, 33, false)",                 "Ostmere.CameraProcessor.Get(cam).CullingMask == ~2", "true" },
        { "layer -1 is layer 31",               "CP.SetCamLayerVisibleWithIndex(cam, -1, false)",                 "Ostmere.CameraProcessor.Get(cam).CullingMask == 0x7FFFFFFF", "true" },
        { "a tag at a section's end",           "",                                                               "PS.GetTag(sections, 5), PS.GetTag(sections, 8), PS.GetTag(sections, 8.5), PS.GetTag(-4242, 1)", "1 0 0 0" },
        { "a distance wrapped on the loop",     "",                                                               "PA.IsLoop(path), PA.NormalizeToDistance(path, PA.GetPathLength(path) + 2)", "true 2" },
        { "text by string id, then dropped",    "local s = SP.Register('abc'); TX.SetTextById(label, s); RT.SetTextById(rich, s); before = Ostmere.TextProcessor.Get(label).text; SP.UnRegister('abc'); TX.SetTextById(label, s); RT.SetTextById(rich, s)", "before, #Ostmere.TextProcessor.Get(label).text, #Ostmere.RichTextProcessor.Get(rich).text", "abc 0 0" },
        { "width 0 for an unknown label",       "",                                                               "TX.GetPreferredWidth(-4242), RT.GetPreferredWidth(-4242), TX.GetPreferredHeight(-4242)", "0 0 0" },
        { "no main camera gives -1",            "CP.SetEnable(cam, false)",               "CP.GetFromCamMain(), CP.GetFromUICamera()",    "-1 -1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EdgeCasesFromLua(string name, string setup, string query, string expected)
    {
        // The name only labels the case in the test output; the discard counts as its use.
        _ = name;
        _lua.Run(setup);
        Assert.Equal(expected, Show(query));
    }

    [Fact]
    public void CullDistancesOfTheRigReachTheCameraAndBadOnesAreIgnored()
    {
        // The second call must not overwrite the 40 with -1, and the last one has no rig to act
        // on.
        _lua.Run("CC.SetCullDis(rig, 3, 40); CC.SetCullDis(rig, 3, -1); CC.SetCullDis(rig, 4, 0); CC.SetCullDis(-4242, 5, 9)");
        Assert.Equal(40f, _camera.LayerCullDistances[3]);
        Assert.Equal(0f, _camera.LayerCullDistances[4]);
        // A layer outside the table is ignored with a warning, not an index past the array.
        _lua.Run("CC.SetCullDis(rig, 32, 10); CC.SetCullDis(rig, -1, 10)");
        // Exactly two warnings, one for layer 32 and one for -1, so the calls above added none.
        // Unlike SetCamLayerVisibleWithIndex, which wraps its index, SetCullDis refuses it; a
        // wrapped 32 or -1 would go unnoticed without this count.
        Assert.Equal(2, _world.ConsoleLines.Lines.Count(l => l.Level == LogLevel.Warning && l.Line.Contains("outside 0 to 31")));
        Assert.Equal(40f, _camera.LayerCullDistances[3]);
    }

    [Fact]
    public void TheMainCameraIsRegisteredAndProjectsBothWays()
    {
        // Convert takes the boxed number whether Lua hands it over as an integer or a float.
        Assert.Equal(_camera.InstanceId, Convert.ToInt32(_lua.Run("return CP.GetFromCamMain()")![0]));
        // A point straight ahead lands in the middle of the screen, its distance in front as z.
        Assert.Equal("640 360 10", Show("CP.WorldToScreenPoint(cam, 0, 0, 10)"));
        // The exact inverse of the projection above, with z again the distance in front of the
        // camera.
        Assert.Equal("0 0 10", Show("CP.ScreenToWorldPoint(cam, 640, 360, 10)"));
        // Depth mode 3 is passed as a plain number and must arrive as the two combined flags
        // checked below.
        _lua.Run("CP.SetNearClip(cam, 0.5); CP.SetFarClip(cam, 300); CP.SetFOV(cam, 45); CP.SetDepthTextureMode(cam, 3)");
        Assert.Equal((0.5f, 300f, 45f, DepthTextureMode.Depth | DepthTextureMode.DepthNormals),
            (_camera.NearPlane, _camera.FarPlane, _camera.FieldOfView, _camera.DepthTextureMode));
        // An impossible field of view is a script error, and leaves the camera as it was.
        Assert.False((bool)_lua.Run("return (pcall(CP.SetFOV, cam, 200))")![0]!);
        // Still the 45 set earlier, so the value is refused before it is stored.
        Assert.Equal(45f, _camera.FieldOfView);
    }

    /// <summary>
    /// Lists all components of type T on the camera's object, since GetComponent alone could not
    /// show a duplicate.
    /// </summary>
    private List<T> Of<T>() where T : Component
    {
        var found = new List<T>();
        _camera.SceneObject.GetComponents(found);
        return found;
    }

    [Fact]
    public void ReflectionAndDepthComponentsComeAndGo()
    {
        // The second call reuses the component and overwrites its three settings, so one is left
        // with 256, 2 and 1.
        _lua.Run("CP.AddReflectCom(cam, 512, 1.5, 6); CP.AddReflectCom(cam, 256, 2, 1)");
        var reflect = Assert.Single(Of<WaterRefOnCam>());
        Assert.Equal((256, 2f, 1), (reflect.m_TextureSize, reflect.waterPosY, reflect.m_ReflectLayers));
        _lua.Run("CP.RemoveReflectCom(cam)");
        Assert.Null(_camera.SceneObject.GetComponent<WaterRefOnCam>());

        // Depth renderers behave differently: each call adds another one, and each removal takes
        // away just one.
        _lua.Run("CP.AddDepthRender(cam); CP.AddDepthRender(cam)");
        Assert.Equal(2, Of<DepthRender>().Count);
        _lua.Run("CP.RemoveDepthRender(cam)");
        Assert.Single(Of<DepthRender>());
        // Neither call may touch the one that is left when the id is unknown.
        _lua.Run("CP.RemoveDepthRender(-4242); CP.AddDepthRender(-4242)");
        Assert.Single(Of<DepthRender>());
    }

    [Fact]
    public void TheCartRidesThePathAndTheScriptsReadBothByDistance()
    {
        // Four frames of 0.25 seconds make one second, which at speed 4 puts the cart at distance
        // 4.
        _world.Host.StepFrames(4, 0.25f);
        Assert.Equal("4", Show("DC.GetPosition(cart)"));
        // The cart sits where the path puts that distance, facing along it.
        Assert.Equal(Show("PA.EvaluatePositionAtUnit(path, 4)"), Show("GP.GetPos(" + RegistryHelpers.GoId(_cart.SceneObject) + ")"));
        // Half way along the first side the loop runs along +X: a quarter turn about Y.
        Assert.Equal("0 0.707 0 0.707", Show("PA.EvaluateOrientationAtDistance(path, PA.GetPathLength(path) / 8)"));
        // Compared to 4 decimals, because the length makes a round trip through a Lua number.
        Assert.Equal(_path.PathLength, Convert.ToSingle(_lua.Run("return PA.GetPathLength(path)")![0]), 4);
        // The brain is looked up from the object's id first, and the id that comes back is what
        // SetEnable switches.
        _lua.Run("BR.SetEnable(BR.GetFromGO(camgo), false)");
        Assert.False(_camera.GetComponent<CameraBrain>()!.Enabled);
    }
}
