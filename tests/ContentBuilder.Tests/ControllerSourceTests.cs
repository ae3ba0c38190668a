/*
 * Writes an animator controller as JSON, builds it, and compares the loaded clips, curves and
 * states with the source; a template in the same bundle shows that the reference resolves to the
 * same controller object. The theory feeds one faulty source per case and expects Build to throw
 * with the reason and the file's name, so nothing is opened there.
 */
using Engine;

namespace ContentBuilder.Tests;

public class ControllerSourceTests : BuildFixture
{
    [Fact]
    public void AControllerSourceBuildsItsClipsCurvesAndStatesAndTemplatesReferToIt()
    {
        // A key is [time, value], or [time, value] followed by two tangents. "Press" uses the
        // short form for its scale and the long one for Label's rotation.
        Put("ui/Btn.controller.json", """
            // a comment is allowed
            { "defaultState": "Normal",
              "clips": [
                { "name": "Press", "length": 0.15, "curves": [
                  { "property": "ScaleX", "keys": [[0, 1], [0.075, 0.9], [0.15, 1]] },
                  { "path": "Label", "property": "RotationZ", "postWrap": "Loop", "keys": [[0, 0, 2, 2], [0.15, 30, 2, 2]] } ] },
                { "name": "Still", "length": 1 } ],
              "states": [ { "name": "Pressed", "clip": "Press" }, { "name": "Normal", "clip": "Still" }, { "name": "Empty" } ] }
            """);
        // The template names the asset, which is the source's name without ".json".
        Put("ui/B.tpl.json", """{ "components": [ { "type": "Animator", "Controller": "Btn.controller" } ] }""");
        Build();

        Bundle ui = Open("ui");
        AnimatorController c = ui.Load<AnimatorController>("Btn.controller")!;
        Assert.Equal("Normal", c.DefaultState);
        Assert.Equal(["Pressed", "Normal", "Empty"], c.States.Select(s => s.Name));
        // A state that gives no "clip" loads with an empty clip name, not null.
        Assert.Equal("", c.FindState("Empty")!.Value.Clip);
        AnimatorClip press = c.FindClip("Press")!.Value;
        Assert.Equal(0.15f, press.Length);
        // At a key's own time the curve gives that key's value, here 0.9 at 0.075.
        Assert.Equal(0.9f, press.Curves![0].Curve.Evaluate(0.075f), 5);
        Assert.Equal(("", ClipProperty.ScaleX), (press.Curves[0].Path, press.Curves[0].Property));
        ClipCurve turn = press.Curves[1];
        Assert.Equal(("Label", ClipProperty.RotationZ, WrapMode.Loop), (turn.Path, turn.Property, turn.Curve.PostWrapMode));
        Assert.Equal(new Keyframe(0.15f, 30f, 2f, 2f), turn.Curve.Keys[1]);
        // A clip without "curves" has null here rather than an empty array, so code that walks the
        // curves has to check first.
        Assert.Null(c.FindClip("Still")!.Value.Curves);

        SceneObject b = Instantiate(ui.Load<Template>("B.tpl")!);
        Assert.Same(c, b.GetComponent<Animator>()!.Controller);
    }

    [Theory]
    [InlineData("""{ "clips": [ { "length": 1 } ] }""", "a clip has no \"name\"")]
    [InlineData("""{ "clips": [ { "name": "a" } ] }""", "the clip a has no \"length\"")]
    [InlineData("""{ "clips": [ { "name": "a", "length": -1 } ] }""", "clip a has the length -1")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1, "curves": [ { "keys": [[0, 1]] } ] } ] }""", "a curve has no \"property\"")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1, "curves": [ { "property": "Colour", "keys": [[0, 1]] } ] } ] }""", "\"property\" must be one of PositionX")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1, "curves": [ { "property": "3", "keys": [[0, 1]] } ] } ] }""", "\"property\" must be one of")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1, "curves": [ { "property": "ScaleX" } ] } ] }""", "a curve has no \"keys\"")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1, "curves": [ { "property": "ScaleX", "keys": [[0, 1], [0, 2]] } ] } ] }""", "two keys of a curve have the same time")]
    [InlineData("""{ "clips": [ { "name": "a", "length": 1, "curves": [ { "property": "ScaleX", "keys": [[0, 1, 2]] } ] } ] }""", "a key is [time, value]")]
    [InlineData("""{ "states": [ { "name": "s", "clip": "gone" } ] }""", "state s plays the unknown clip gone")]
    [InlineData("""{ "states": [ { "name": "s" } ], "defaultState": "t" }""", "the default state t is not one of its states")]
    [InlineData("""{ "state": [] }""", "unknown key \"state\"")]
    public void AControllerSourceOfTheWrongFormIsRefused(string source, string message)
    {
        Put("ui/Btn.controller.json", source);
        var e = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Contains("Btn.controller.json", e.Message, StringComparison.Ordinal);
    }
}
