/*
 * Copies the committed panel into the fixture's sources, builds it and checks the instantiated
 * controls, so the path runs from Put through Build, Open and Load to Instantiate. Settings are
 * compared by value, references by identity with components found in the same instance. The second
 * test stops at Build, because a reference with no component at its path has to fail there.
 */
using Engine;

namespace ContentBuilder.Tests;

public class ControlContentTests : BuildFixture
{
    // The sample game's interface panel, as committed.
    private static string DemoBundle()
    {
        // Walks up from the test's output folder until the content folder appears, so the depth of
        // that folder does not matter. Parent is null above the drive's root, which ends the loop
        // and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "bundles", "uidemo");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/bundles/uidemo above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheDemoPanelsControlsCarryTheirSettingsAndReferences()
    {
        foreach (string file in Directory.GetFiles(DemoBundle()))
            Put("uidemo/" + Path.GetFileName(file), File.ReadAllBytes(file));
        Build();
        SceneObject root = Instantiate(Open("uidemo").Load<Template>("UiPanel.tpl")!);
        Transform frame = root.Transform.Find("Frame")!;

        var button = frame.Find("Button")!.SceneObject.GetComponent<Button>()!;
        // Identity matters here: a reference left pointing at another instance would fail even
        // with equal settings.
        Assert.Same(frame.Find("Button")!.SceneObject.GetComponent<Image>(), button.TargetGraphic);

        var group = frame.Find("Toggles")!.SceneObject.GetComponent<ToggleGroup>()!;
        Assert.False(group.AllowSwitchOff);
        for (int i = 0; i < 3; i++)
        {
            Transform t = frame.Find("Toggles/Toggle" + i)!;
            var toggle = t.SceneObject.GetComponent<Toggle>()!;
            Assert.Same(group, toggle.Group);
            Assert.Same(t.Find("Check")!.SceneObject.GetComponent<Image>(), toggle.Graphic);
            // Toggle0 must be on, Toggle1 and Toggle2 off.
            Assert.Equal(i == 0, toggle.IsOn);
        }
        Assert.Equal(3, group.Toggles.Count);

        var list = frame.Find("List")!.SceneObject.GetComponent<ScrollRect>()!;
        Assert.Same(frame.Find("List/Content")!.SceneObject.GetComponent<RectTransform>(), list.Content);
        Assert.Equal(MovementType.Elastic, list.MovementType);
        Assert.False(list.Horizontal);
        Assert.True(list.Inertia);

        var field = frame.Find("Field")!.SceneObject.GetComponent<InputField>()!;
        Assert.Same(frame.Find("Field/Text")!.SceneObject.GetComponent<Text>(), field.TextComponent);
        Assert.Same(frame.Find("Field/Placeholder")!.SceneObject.GetComponent<Text>(), field.Placeholder);
        Assert.Equal(40, field.CharacterLimit);
    }

    [Fact]
    public void AReferenceToAMissingComponentIsABuildErrorNamingTheTemplateAndThePath()
    {
        // The object Viewport/Content exists but lists no components, so it is the component at
        // the path that is missing.
        Put("ui/Bad.tpl.json", """
            {
              "components": [ { "type": "RectTransform" }, { "type": "ScrollRect", "Content": "Viewport/Content" } ],
              "children": [ { "name": "Viewport", "children": [ { "name": "Content" } ] } ]
            }
            """);
        var error = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains("Bad.tpl.json", error.Message);
        Assert.Contains("Viewport/Content", error.Message);
    }
}
