/*
 * Builds user interface templates from JSON and checks the live objects made from them. The tests
 * cover component values and enum names, references by path, sprite borders, and rectangles that
 * must come back exactly as authored. Each one writes sources with Put, calls Build, loads from
 * the bundle "ui" and instantiates. The two layout tests instantiate under a separate screen
 * canvas, because a rectangle's result depends on the parent it is placed in.
 */
using System.Numerics;
using Engine;

namespace ContentBuilder.Tests;

public class UiContentTests : BuildFixture
{
    [Fact]
    public void APanelTemplateCarriesItsUserInterfaceComponentsAndPathReferencesAndItsSpritesBorder()
    {
        Put("ui/frame.png", Png(30, 20, 200, 200, 200));
        // The description sits beside the image and shares its base name, which is how it reaches
        // the sprite "frame".
        Put("ui/frame.sprite.json", """{ "border": [6, 4, 6, 4], "pivot": [0, 1], "pixelsPerUnit": 50 }""");
        // One panel holds many component types, so a broken converter for a vector, colour, enum,
        // flag or object reference shows up in one of the checks below.
        Put("ui/Panel.tpl.json", """
            {
              "components": [
                { "type": "RectTransform", "SizeDelta": [300, 200] },
                { "type": "Canvas", "SortingOrder": 3, "RenderMode": "ScreenSpaceOverlay" },
                { "type": "CanvasScaler", "UiScaleMode": "ScaleWithScreenSize", "ReferenceResolution": [960, 640], "MatchWidthOrHeight": 1 },
                { "type": "GraphicRaycaster" },
                { "type": "LuaScene", "goToLua": [ "Viewport/Content", "" ] }
              ],
              "children": [
                { "name": "Viewport", "components": [ { "type": "RectTransform" }, { "type": "RectMask2D" }, { "type": "CanvasGroup", "Alpha": 0.5, "BlocksRaycasts": false } ],
                  "children": [
                    { "name": "Content", "components": [
                      { "type": "RectTransform" },
                      { "type": "VerticalLayoutGroup", "Spacing": 4, "PaddingTop": 2, "ChildAlignment": "MiddleCenter" },
                      { "type": "ContentSizeFitter", "VerticalFit": "PreferredSize" } ] }
                  ] },
                { "name": "Frame", "components": [
                  { "type": "RectTransform" },
                  { "type": "Image", "Sprite": "frame", "Type": "Sliced", "Color": "#FF8800", "RaycastTarget": false },
                  { "type": "Mask", "ShowMaskGraphic": false },
                  { "type": "Outline", "EffectDistance": [2, -2] } ] },
                { "name": "Label", "components": [
                  { "type": "RectTransform" },
                  { "type": "Text", "text": "你好 Hi", "FontSize": 24, "Alignment": "MiddleRight", "HorizontalOverflow": "Overflow" },
                  { "type": "LayoutElement", "IgnoreLayout": true, "PreferredHeight": 30 } ] }
              ]
            }
            """);
        Build();
        Template template = Open("ui").Load<Template>("Panel.tpl")!;
        SceneObject root = Instantiate(template);

        Assert.Equal(3, root.GetComponent<Canvas>()!.SortingOrder);
        var scaler = root.GetComponent<CanvasScaler>()!;
        Assert.Equal(ScaleMode.ScaleWithScreenSize, scaler.UiScaleMode);
        Assert.Equal(new Vector2(960, 640), scaler.ReferenceResolution);
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        SceneObject content = root.Transform.Find("Viewport/Content")!.SceneObject;
        // Object references are paths from the template's root: "Viewport/Content" finds the
        // grandchild, and the empty path gives the root itself.
        Assert.Equal(new[] { content, root }, root.GetComponent<Ostmere.LuaScene>()!.goToLua);
        var group = root.Transform.Find("Viewport")!.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(0.5f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        var layout = content.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal(4f, layout.Spacing);
        // PaddingTop is a flat key in the source that sets one side of the nested Padding value.
        Assert.Equal(2, layout.Padding.Top);
        Assert.Equal(TextAnchor.MiddleCenter, layout.ChildAlignment);
        Assert.Equal(ContentSizeFitter.FitMode.PreferredSize, content.GetComponent<ContentSizeFitter>()!.VerticalFit);

        var image = root.Transform.Find("Frame")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(Image.ImageType.Sliced, image.Type);
        Assert.False(image.RaycastTarget);
        // The border comes from the sprite's description and not from the template, so this also
        // shows that the Image got the described sprite.
        Assert.Equal(new Vector4(6, 4, 6, 4), image.Sprite!.Border);
        Assert.Equal(new Vector2(0, 1), image.Sprite.Pivot);
        Assert.Equal(50f, image.Sprite.PixelsPerUnit);
        Assert.False(image.SceneObject.GetComponent<Mask>()!.ShowMaskGraphic);
        Assert.Equal(new Vector2(2, -2), image.SceneObject.GetComponent<Outline>()!.EffectDistance);

        var label = root.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        // Text outside ASCII has to come through the JSON and the bundle unchanged.
        Assert.Equal("你好 Hi", label.text);
        Assert.Equal(24, label.FontSize);
        Assert.Equal(TextAnchor.MiddleRight, label.Alignment);
        Assert.Equal(HorizontalWrapMode.Overflow, label.HorizontalOverflow);
        Assert.True(label.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout);
    }

    [Fact]
    public void AGraphicListedBeforeItsRectangleSharesIt()
    {
        // The Image comes first on purpose. A graphic needs a rectangle, so one exists by the time
        // the RectTransform entry is read, and that entry must set its size instead of adding a
        // second.
        Put("ui/Dot.tpl.json", """{ "components": [ { "type": "Image" }, { "type": "RectTransform", "SizeDelta": [12, 8] } ] }""");
        Build();
        SceneObject root = Instantiate(Open("ui").Load<Template>("Dot.tpl")!);
        var list = new List<RectTransform>();
        root.GetComponents(list);
        // One rectangle in the list shows that no duplicate was added; the size below shows that
        // the authored values reached the one the Image uses.
        Assert.Single(list);
        Assert.Equal(new Vector2(12, 8), root.GetComponent<Image>()!.RectTransform.SizeDelta);
    }

    [Fact]
    public void ANestedCanvasIsSavedWithItsOwnRectangleNotTheScreens()
    {
        // Built on its own, the section has no canvas above the strip, so the strip's canvas is a root
        // while the builder reads it; the template still holds the strip as authored.
        Put("ui/Section.tpl.json", """
            {
              "components": [ { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1] } ],
              "children": [
                { "name": "Strip", "components": [
                  { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 0], "Pivot": [0.5, 0], "SizeDelta": [0, 110], "AnchoredPosition": [0, 4] },
                  { "type": "Canvas" } ] }
              ]
            }
            """);
        Build();
        // Stands in for the client's screen, so that the strip's canvas is nested under another
        // one when the template is used.
        Canvas screen = new SceneObject("screen").AddComponent<Canvas>();
        SceneObject section = Open("ui").Load<Template>("Section.tpl")!.Instantiate(screen.Transform)!;
        RectTransform strip = section.Transform.Find("Strip")!.SceneObject.GetComponent<RectTransform>()!;
        // The strip stretches over the full width at the bottom edge, 110 high and 4 up. If the
        // builder had saved the rectangle while the canvas acted as a root, the screen's placement
        // would stand here in place of these five values.
        Assert.Equal((Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(0, 4)),
            (strip.AnchorMin, strip.AnchorMax, strip.Pivot, strip.SizeDelta, strip.AnchoredPosition));
    }

    /// <summary>
    /// The builder makes each child at its parent's origin before it reads the child's rectangle: a
    /// stretched child that names no anchored position is saved with none, whether its parent is a
    /// root canvas placed over the screen (its origin a corner) or a button pivoted on a corner.
    /// </summary>
    [Fact]
    public void StretchedChildrenAreSavedWithTheAnchoredPositionTheyWereGiven()
    {
        Put("ui/Header.tpl.json", """
            {
              "components": [
                { "type": "RectTransform" },
                { "type": "Canvas", "RenderMode": "ScreenSpaceOverlay" },
                { "type": "CanvasScaler", "UiScaleMode": "ScaleWithScreenSize", "ReferenceResolution": [750, 1334] }
              ],
              "children": [
                { "name": "Backdrop", "components": [ { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1] }, { "type": "Image" } ] },
                { "name": "Button", "components": [
                  { "type": "RectTransform", "AnchorMin": [1, 1], "AnchorMax": [1, 1], "Pivot": [1, 1], "SizeDelta": [120, 44], "AnchoredPosition": [-10, -8] },
                  { "type": "Image" } ],
                  "children": [
                    { "name": "Label", "components": [ { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1] }, { "type": "Text", "text": "Shop" } ] },
                    { "name": "Moved", "components": [ { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "AnchoredPosition": [3, -2] } ] }
                  ] }
              ]
            }
            """);
        Build();
        Canvas screen = new SceneObject("screen").AddComponent<Canvas>();
        SceneObject header = Open("ui").Load<Template>("Header.tpl")!.Instantiate(screen.Transform)!;
        // Looks a child up by its path below the header; a wrong path fails the test at once
        // through the null-forgiving access.
        RectTransform Rect(string path) => header.Transform.Find(path)!.SceneObject.GetComponent<RectTransform>()!;
        // Backdrop names no anchored position. An offset here would be the distance from the root
        // canvas's corner to its centre, saved by mistake.
        Assert.Equal(Vector2.Zero, Rect("Backdrop").AnchoredPosition);
        // A position that the source does give must be kept, also on an object anchored and
        // pivoted at a corner.
        Assert.Equal(new Vector2(-10, -8), Rect("Button").AnchoredPosition);
        // The button's origin is its top right corner, because its pivot is (1, 1). A label made
        // at that origin would be off by half the button, 60 by 22, if its rectangle were saved
        // from its place and not from the source.
        Assert.Equal(Vector2.Zero, Rect("Button/Label").AnchoredPosition);
        // The same stretched rectangle with a position of its own shows that the position is kept
        // and not simply cleared.
        Assert.Equal(new Vector2(3, -2), Rect("Button/Moved").AnchoredPosition);

        // The label covers its button exactly.
        var button = new Vector3[4];
        var label = new Vector3[4];
        Rect("Button").GetWorldCorners(button);
        Rect("Button/Label").GetWorldCorners(label);
        // Corners are compared in world space with a small tolerance, since they pass through
        // float matrices; the message names the corner that is off.
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(button[i], label[i]) < 1e-3f, "corner " + i + ": " + label[i] + " against " + button[i]);
    }

    [Fact]
    public void ASpriteWithoutADescriptionKeepsNoBorder()
    {
        Put("ui/dot.png", Png(4, 4, 1, 2, 3));
        Build();
        // The sprite is loaded by the image's name without its ending.
        Sprite dot = Open("ui").Load<Sprite>("dot")!;
        Assert.Equal(Vector4.Zero, dot.Border);
        // With no description the pivot is the centre of the image.
        Assert.Equal(new Vector2(0.5f, 0.5f), dot.Pivot);
    }
}
