using Engine;
using Ostmere;

namespace Game.Tests;

/// <summary>The scripts' demo of renderers, animators, sounds, effects, cameras, paths and labels by id, run by its console command over the sample game.</summary>
[Collection(SampleGameCollection.Name)]
public sealed class Facades2DemoTests(SampleGameRun run)
{
    private readonly List<string> _said = new();

    [Fact]
    public void TheDemoFadesPlaysSoundsSwitchesTheLookRidesThePathAndMeasuresTheCaption()
    {
        Assert.Equal(0, run.Errors.Count);
        var host = new HeadlessHost();
        void Heard(string line)
        {
            if (line.StartsWith("facades2: ", StringComparison.Ordinal)) _said.Add(line);
        }
        ScreenConsole.OutputAdded += Heard;
        try
        {
            Check(host);
        }
        finally
        {
            ScreenConsole.OutputAdded -= Heard;
        }
    }

    private void Check(HeadlessHost host)
    {
        string first = Facades2Commands.Run();
        Assert.True(first == "facades2: started", first);
        Assert.Equal("facades2: already running", Facades2Commands.Run());
        SceneObject stage = SceneObject.Find(Facades2Commands.StageName)!;
        var box = stage.Transform.Find("Box")!.SceneObject.GetComponent<QuadRenderer>()!;
        var speaker = stage.Transform.Find("Speaker")!.SceneObject.GetComponent<AudioSource>()!;
        Assert.NotNull(speaker.Clip);
        Assert.True(speaker.IsPlaying);
        Assert.True(Camera.Main!.GetComponent<PostProcessingBehaviour>()!.Profile is { Name: "Facades2Warm.asset" });

        host.StepSeconds(0.75);
        Assert.True(box.TryGetQuad(out RenderQuad quad));
        Assert.InRange(quad.Color.A, 0.1f, 0.9f);
        // The click is a tenth of a second long: it ended by itself.
        Assert.False(speaker.IsPlaying);
        host.StepSeconds(3.5);

        string[] said = _said.ToArray();
        string all = string.Join("\n", said);
        Assert.True(said.Any(l => l.StartsWith("facades2: dancer plays wave: state ", StringComparison.Ordinal) && l.EndsWith(" 0 1.5, is wave true", StringComparison.Ordinal)), all);
        Assert.True(said.Any(l => l.Contains("look Facades2Warm: true")), all);
        Assert.True(said.Any(l => l.StartsWith("facades2: caption ", StringComparison.Ordinal) && !l.EndsWith("preferred width 0", StringComparison.Ordinal)), all);
        Assert.Equal(3, said.Count(l => l.StartsWith("facades2: cart at ", StringComparison.Ordinal) && l.Contains(", on screen ")));
        Assert.True(said.Any(l => l.EndsWith(" killed", StringComparison.Ordinal)), all);
        Assert.Contains("facades2: main camera look removed: false", said);
        Assert.Null(Camera.Main.GetComponent<PostProcessingBehaviour>()!.Profile);
        Assert.Equal(0, run.Errors.Count);
        host.StepFrame();
        // The killed effect had no pool of its name: it was destroyed.
        Assert.Null(stage.Transform.Find("Spark"));
        // A second run sets the killed effect out again.
        Assert.Equal("facades2: started", Facades2Commands.Run());
        host.StepSeconds(3.5);
        Assert.Equal(0, run.Errors.Count);
    }
}
