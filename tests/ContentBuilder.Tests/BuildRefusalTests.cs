/*
 * Feeds the builder source trees it must refuse and checks two promises: the error tells what is
 * wrong, and a refused build changes nothing on disk. The Refused table gives a case as a label,
 * the files to put and a piece of the expected message; one theory turns the entries into files,
 * builds, and checks the exception and the absence of the output folder. A separate test makes a
 * good build first and then a refused one in the same folders. A new case needs only a new row.
 */
namespace ContentBuilder.Tests;

public class BuildRefusalTests : BuildFixture
{
    /// <summary>
    /// A template that needs a sprite named dot. One row uses it with no such picture and another
    /// with the picture in bundle b, and both are refused: the sprite is looked for in the
    /// template's own bundle.
    /// </summary>
    private const string Sprite = """{ "components": [ { "type": "SpriteRenderer", "Sprite": "dot" } ] }""";

    /// <summary>
    /// Places members, written as JSON pairs without braces, behind the type of a SpriteRenderer.
    /// With "SortingOrder": 1.5 the result is a template of one component holding its type and that
    /// pair, so the pair is what the build objects to.
    /// </summary>
    private static string Component(string members) => """{ "components": [ { "type": "SpriteRenderer", """ + members + " } ] }";

    /// <summary>Source trees that must not build: files as "path=text" (a picture where the text is "PNG"), and a piece of the error.</summary>
    public static TheoryData<string, string[], string> Refused => new()
    {
        { "a loose file in the source folder", ["notes.txt=x"], "only bundle folders belong" },
        { "the manifest's own name", ["Android.bundle/a.txt=x"], "is the manifest bundle's name" },
        { "the platform manifest's name", ["Windows.bundle/a.txt=x"], "is the manifest bundle's name" },
        { "one asset in two bundles", ["a/same.txt=1", "b/same.txt=2"], "the asset same.txt is in both a and b" },
        { "one asset in two variants of one kind", ["ui/a.txt=1", "hud/b.txt=2", "ui.hd_cn/same.txt=1", "hud.hd_cn/same.txt=2"],
            "the asset same.txt is in both hud.hd_cn and ui.hd_cn; asset names must be unique across the bundles of hd_cn_bundleIndex.config" },
        { "two pictures for one sprite", ["a/dot.png=PNG", "a/dot.jpg=PNG"], "has an asset named dot already" },
        { "a file without a kind", ["a/dot=x"], "no rule builds" },
        { "a variant without a type", ["ui._cn/a.txt=x"], "neither part empty" },
        { "a variant without a variant", ["ui.hd_/a.txt=x"], "neither part empty" },
        { "a kind of file no rule knows", ["a/sound.ogg=x"], "no rule builds this kind of file" },
        { "a shader that names no built-in program", ["a/Glow.shader=Shader \"Glow\" { }"], "a shader file names a built-in program, as \"builtin:UI/Gray\"" },
        { "a shader that names an empty program", ["a/Glow.shader=builtin: "], "a shader file names a built-in program" },
        { "a scene without roots", ["a/Town.scene.json={}"], "Town.scene.json at $.roots: a scene needs \"roots\"" },
        { "a scene with a misspelt key", ["a/Town.scene.json={ \"root\": [] }"], "Town.scene.json at $.root: unknown key \"root\"" },
        { "a scene's unknown component", ["a/Town.scene.json={ \"roots\": [ {}, { \"components\": [ { \"type\": \"WheelJoint\" } ] } ] }"],
            "Town.scene.json at $.roots[1].components[0].type (Object1): no component type is registered as \"WheelJoint\"" },
        { "a scene's unknown field", ["a/Town.scene.json={ \"roots\": [ { \"name\": \"R\", \"components\": [ { \"type\": \"LuaScene\", \"luaFiles\": \"x\" } ] } ] }"],
            "Town.scene.json at $.roots[0].components[0].luaFiles (R LuaScene): the component has no settable member \"luaFiles\"" },
        { "a scene's reference to no object", ["a/Town.scene.json={ \"roots\": [ { \"name\": \"R\", \"components\": [ { \"type\": \"LuaScene\", \"goToLua\": [ { \"object\": \"R/Gone\" } ] } ] } ] }"],
            "Town.scene.json at $.roots[0].components[0].goToLua[0] (R LuaScene.goToLua[0]): no object has the path \"R/Gone\"" },
        { "a scene's reference written as a path that leads nowhere", ["a/Town.scene.json={ \"roots\": [ { \"name\": \"R\", \"components\": [ { \"type\": \"LuaScene\", \"goToLua\": [ \"R\" ] } ] } ] }"],
            "Town.scene.json at $.roots[0].components[0].goToLua[0] (R LuaScene.goToLua[0]): the path \"R\" below R leads to no object" },
        { "a reference written as a number", ["a/Town.scene.json={ \"roots\": [ { \"name\": \"R\", \"components\": [ { \"type\": \"LuaScene\", \"goToLua\": [ 5 ] } ] } ] }"],
            "is written { \"object\": \"Root/Child\" }" },
        { "a template's path reference to nothing", ["a/Panel.tpl.json={ \"components\": [ { \"type\": \"LuaScene\", \"goToLua\": [ \"Viewport/Gone\" ] } ], \"children\": [ { \"name\": \"Viewport\" } ] }"],
            "Panel.tpl.json at $.components[0].goToLua[0]" },
        { "a sprite description without its picture", ["a/frame.sprite.json={ \"border\": [1, 1, 1, 1] }"], "there is no picture of the sprite frame beside it" },
        { "a border wider than the picture", ["a/frame.png=PNG", "a/frame.sprite.json={ \"border\": [3, 0, 3, 0] }"], "does not fit the 4x4 picture" },
        { "a sprite description with a misspelt key", ["a/frame.png=PNG", "a/frame.sprite.json={ \"borders\": [1, 1, 1, 1] }"], "unknown key \"borders\"" },
        { "an ambiguous reference", ["a/Town.scene.json={ \"roots\": [ { \"name\": \"R\" }, { \"name\": \"R\" }, { \"name\": \"S\", \"components\": [ { \"type\": \"LuaScene\", \"goToLua\": [ { \"object\": \"R\" } ] } ] } ] }"],
            "more than one object has the path \"R\"" },
        { "one scene in two bundles", ["a/T.scene.json={ \"roots\": [ {} ] }", "b/T.scene.json={ \"roots\": [ {} ] }"], "the asset T.scene is in both a and b" },
        { "a picture that is no picture", ["a/bad.png=not a png"], "bad.png" },
        { "a template that is no JSON", ["a/T.tpl.json={ nope"], "not valid JSON" },
        { "a misspelt object key", ["a/T.tpl.json={ \"childs\": [] }"], "unknown key \"childs\"" },
        { "an unregistered component", ["a/T.tpl.json={ \"components\": [ { \"type\": \"WheelJoint\" } ] }"], "no component type is registered as \"WheelJoint\"" },
        { "a component without a type", ["a/T.tpl.json={ \"components\": [ { } ] }"], "needs a \"type\"" },
        { "a member the component lacks", ["a/T.tpl.json=" + Component("\"Colour\": \"#FFFFFF\"")], "no settable member \"Colour\"" },
        { "a read-only member", ["a/T.tpl.json=" + Component("\"IsDestroyed\": true")], "no settable member" },
        { "a text where a number belongs", ["a/T.tpl.json=" + Component("\"SortingOrder\": \"front\"")], "is not a number" },
        { "a fraction where a whole number belongs", ["a/T.tpl.json=" + Component("\"SortingOrder\": 1.5")], "is not a number" },
        { "a colour of the wrong form", ["a/T.tpl.json=" + Component("\"Color\": \"#12\"")], "#RRGGBB" },
        { "a vector of the wrong length", ["a/T.tpl.json={ \"position\": [1, 2] }"], "an array of 3 numbers" },
        { "a layer out of range", ["a/T.tpl.json={ \"layer\": 32 }"], "layer 32" },
        { "an enum member that does not exist", ["a/T.tpl.json={ \"components\": [ { \"type\": \"TextLabel\", \"Anchor\": \"Middle\" } ] }"], "\"Middle\" is not one of" },
        { "a sprite the bundle does not hold", ["a/T.tpl.json=" + Sprite], "the bundle has no asset \"dot\"" },
        { "a sprite in another bundle", ["b/dot.png=PNG", "a/T.tpl.json=" + Sprite], "the bundle has no asset \"dot\"" },
        { "a texture where a sprite belongs", ["a/dot.png=PNG", "a/T.tpl.json=" + Component("\"Sprite\": \"dot.png\"")], "is a Texture2D, not a Sprite" },
        { "a dependency on no bundle", ["a/x.txt=x", "a/bundle.json={ \"dependencies\": [\"gone\"] }"], "no bundle is named gone" },
        { "a dependency on itself", ["a/x.txt=x", "a/bundle.json={ \"dependencies\": [\"a\"] }"], "cannot depend on itself" },
        { "bundles needing each other", ["a/bundle.json={ \"dependencies\": [\"b\"] }", "b/bundle.json={ \"dependencies\": [\"c\"] }", "c/bundle.json={ \"dependencies\": [\"a\"] }"], "in a circle" },
        { "an unknown bundle setting", ["a/bundle.json={ \"depends\": [] }"], "unknown key \"depends\"" },
        { "a profile with a misspelt key", ["a/p.profile.json={ \"colourFilter\": \"#FFFFFF\" }"], "unknown key \"colourFilter\"" },
        { "a profile's saturation out of range", ["a/p.profile.json={ \"saturation\": 3 }"], "from 0 to 2" },
        { "a profile's colour of the wrong form", ["a/p.profile.json={ \"colorFilter\": [1, 2] }"], "\"colorFilter\" must be" },
        { "instance data of no form", ["a/m.gpuinst.json={ }"], "give either \"example\" or \"generate\"" },
        { "instance data of both forms", ["a/m.gpuinst.json={ \"example\": true, \"generate\": { \"objects\": 1 } }"], "give either" },
        { "a generated map without a count", ["a/m.gpuinst.json={ \"generate\": { \"seed\": 1 } }"], "needs \"objects\"" },
        { "a generated map too large", ["a/m.gpuinst.json={ \"generate\": { \"objects\": 99999999 } }"], "\"objects\" must be a whole number" },
        { "a template naming a profile the bundle lacks", ["a/T.tpl.json={ \"components\": [ { \"type\": \"PostProcessingBehaviour\", \"Profile\": \"gone.profile\" } ] }"], "the bundle has no asset \"gone.profile\"" },
    };

    /// <summary>
    /// Asset names must be unique within one index file: ui.hd_cn and hud.hd_cn share the hd_cn
    /// index, so same.txt in both is refused, while a base bundle and its variant may share names.
    /// For errors inside a scene the message gives a JSON path and the object: with an empty first
    /// root and a WheelJoint on the second, it is $.roots[1].components[0].type (Object1), since
    /// the second root has index 1 and no name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void SourcesThatCannotBeBuiltAreRefusedBeforeAnythingIsWritten(string label, string[] files, string message)
    {
        // The whole tree must be in place before the build, since some rows are wrong only through
        // two files together, such as one asset in two bundles.
        foreach (string file in files)
        {
            // The first equals sign ends the path, and later ones would stay in the text: a/dot=x
            // gives the path a/dot and the text x. An entry must have the sign, because without it
            // IndexOf returns -1 and the slice throws.
            int eq = file.IndexOf('=');
            string path = file[..eq], text = file[(eq + 1)..];
            // The exact text PNG stands for a real 4x4 picture. The size matters to the border
            // row: 3 and 3 on opposite sides make 6, more than the 4 pixels there are. Other text
            // is written as it is, so "not a png" gives a picture file that cannot be read.
            if (text == "PNG") Put(path, Png(4, 4, 9, 9, 9));
            else Put(path, text);
        }

        // Assert.Throws accepts exactly this type, so a JSON or image error that escaped without
        // being wrapped would fail the test.
        var e = Assert.Throws<ContentBuildException>(() => Build());

        // Only a piece of the message is pinned, compared by ordinal rules, and the rest may
        // change. On failure the label and the full message show which row broke and what it said.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), label + ": " + e.Message);
        // The folder itself must not exist, which is stricter than an empty one: the checks have
        // to finish before the builder creates anything. The test must not create Output either.
        Assert.False(Directory.Exists(Output), label + ": something was written");
    }

    [Fact]
    public void ARefusedRebuildLeavesTheEarlierBuildAsItWas()
    {
        Put("a/x.txt", "x");
        Build();
        // GetFiles promises no order, so both lists are sorted before they are compared.
        string[] before = Directory.GetFiles(Output, "*", SearchOption.AllDirectories).Order().ToArray();
        // The bytes are kept too, because a rewritten index would leave the list of files
        // unchanged.
        byte[] index = File.ReadAllBytes(Path.Combine(Output, "bundleIndex.config.new"));
        // A second x.txt in another bundle clashes with the one in a, so the same source now fails
        // to build.
        Put("b/x.txt", "again");

        Assert.Throws<ContentBuildException>(() => Build());

        Assert.Equal(before, Directory.GetFiles(Output, "*", SearchOption.AllDirectories).Order());
        Assert.Equal(index, File.ReadAllBytes(Path.Combine(Output, "bundleIndex.config.new")));
    }
}
