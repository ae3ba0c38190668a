/*
 * Builds .shader files that name a built-in program and checks the loaded assets: the name
 * includes the subfolder, and Source and ProgramName come from the text.
 */
using Engine;

namespace ContentBuilder.Tests;

public class ShaderBuildTests : BuildFixture
{
    [Fact]
    public void ShaderFilesBecomeShaderAssetsThatNameTheirProgram()
    {
        Put("ui/UIGray.shader", "builtin:UI/Gray\n");
        Put("ui/sub/UIEx.shader", "  builtin: DULM/UI/UIEx  ");
        Build();

        Bundle bundle = Open("ui");
        Assert.Equal(BundleAssetKind.Shader, bundle.KindOf("UIGray.shader"));
        Shader gray = bundle.Load<Shader>("UIGray.shader")!;
        Assert.Equal("builtin:UI/Gray", gray.Source);
        Assert.Equal("UI/Gray", gray.ProgramName);
        // A material made from the asset refers to it by name, which finds the loaded asset.
        var material = new Material(gray);
        Assert.Same(gray, Shader.Find(material.ShaderName));
        // The spaces around the text and after "builtin:" are not part of the program name.
        Assert.Equal("DULM/UI/UIEx", bundle.Load<Shader>("sub/UIEx.shader")!.ProgramName);
    }
}
