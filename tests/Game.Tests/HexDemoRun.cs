using System.Numerics;
using Engine;
using Ostmere;

namespace Game.Tests;

/// <summary>
/// The hexagon demo driven as its keys would: shown, the camera moved a cell and a row, the graphics
/// level set to each value, and the instance map read by the console command. Records what it saw.
/// </summary>
public sealed class HexDemoRun
{
    public bool Shown;
    public bool CameraFromTemplate;
    public int Trees;
    public int TreesShownBeforeMoving;
    public readonly Dictionary<GraphicsLevel, int> TreesShownAt = new();
    public readonly Dictionary<GraphicsLevel, Color?> TintAt = new();
    public readonly Dictionary<GraphicsLevel, string[]> BadgesAt = new();
    public readonly List<(int Row, Color Color)> MarkersAfterStep = new();
    public int MarkerRow;
    public string? CommandAnswer;
    public int SceneryAgents;
    public int SquaresDrawn;
    public bool HiddenAgain;

    public static HexDemoRun Exercise(HeadlessHost host, HexShowcase showcase)
    {
        var run = new HexDemoRun();
        showcase.Toggle();
        host.StepFrames(3);
        run.Shown = showcase.Shown;
        SceneObject camera = showcase.CameraObject!;
        run.CameraFromTemplate = camera.GetComponent<GraphicsProcessingSetter>() is not null;
        run.Trees = showcase.Trees.Count;
        run.TreesShownBeforeMoving = showcase.Trees.Count(t => t.active && t.target![0]!.ActiveSelf);

        foreach (GraphicsLevel level in new[] { GraphicsLevel.COMMON, GraphicsLevel.HEIGHT, GraphicsLevel.LOW })
        {
            GraphicsMgr.instance.SetLevel(level);
            // Levels are evaluated at the next change of cell: one cell out and back.
            showcase.Move(new Vector3(HexShowcase.CellSize * 1.7320508f, 0f, 0f));
            host.StepFrame();
            showcase.Move(new Vector3(-HexShowcase.CellSize * 1.7320508f, 0f, 0f));
            host.StepFrame();
            run.TreesShownAt[level] = showcase.Trees.Count(t => t.active && t.target![0]!.ActiveSelf);
            run.TintAt[level] = PostProcessingBehaviour.TryGetTint(camera.GetComponent<Camera>()!, out Color tint) ? tint : null;
            var labels = new List<TextLabel>();
            camera.Transform.Find("LevelBadges")!.SceneObject.GetComponentsInChildren(labels);
            run.BadgesAt[level] = labels.Select(l => l.Text).ToArray();
        }

        // One marker row forwards.
        GridLodMgr.LodData markers = showcase.Rows!.Find("markers")!;
        showcase.Move(new Vector3(0f, 0f, 5f));
        host.StepFrame();
        run.MarkerRow = markers.cameraGrid;
        foreach (var (row, list) in markers.agentDict)
            foreach (IGridLodAgent? agent in list)
                if (agent is HexShowcase.RowMarker { quad: { } quad }) run.MarkersAfterStep.Add((row, quad.Color));

        // The squares are the debug overlay's, which the packaged settings switch on; it is switched on
        // here too, so what is measured is the squares of the map, not which settings this process read.
        showcase.Rows.GetComponent<LodDebugOverlay>()!.Shown = true;
        run.CommandAnswer = ScreenConsole.doCmd("gpuinst", ["gpuinst"]) as string;
        host.StepFrame();
        run.SceneryAgents = showcase.Rows.Find(InstanceCommands.GridTag)!.AgentCount;
        run.SquaresDrawn = showcase.Rows.GetComponent<LodDebugOverlay>()!.Drawn;

        showcase.Toggle();
        host.StepFrame();
        run.HiddenAgain = !showcase.Shown;
        return run;
    }
}
