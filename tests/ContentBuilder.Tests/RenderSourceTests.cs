/*
 * Takes render sources through the builder and compares the loaded shaders, materials, meshes and
 * variant collections with what was written. Most tests put files into a "world" bundle, call
 * Build and open the result; the OBJ tests and the sample shader test call RenderSources directly
 * and need no bundle. The refusal tests expect a ContentBuildException that names the file and,
 * where there is a place to point at, its line. They share the GLSL, shader and cube texts below,
 * so moving a line in one of those changes the expected errors.
 */
using System.Numerics;
using Engine;

namespace ContentBuilder.Tests;

/// <summary>Shaders with their GLSL, materials, OBJ and array meshes, and variant collections, from source to loaded asset.</summary>
public class RenderSourceTests : BuildFixture
{
    private const string Glsl = """
        #ifdef VERTEX
        void main() { gl_Position = ost_MatrixVP * ost_ObjectToWorld * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        uniform vec4 _Color = vec4(1.0, 0.5, 0.25, 1.0);
        uniform float _Fog = 0.5;
        out vec4 finalColor;
        void main() { finalColor = _Color; }
        #endif
        """;

    private const string TerrainShader = """
        {
          "name": "World/Terrain",
          "queue": 2000,
          "keywords": ["WORLD_FOG"],
          "fallback": "World/Plain",
          "lods": [
            { "lod": 300, "passes": [ { "name": "Forward", "glsl": "Terrain.glsl", "cull": "Off", "colorMask": "RGB" } ] },
            { "lod": 100, "passes": [ { "name": "Forward", "tag": "Always", "glsl": "glsl/Low.glsl", "blend": "alpha", "zWrite": false, "zTest": "Always" } ] }
          ]
        }
        """;

    [Fact]
    public void AShaderSourceEmbedsItsGlslAndIsFoundByItsDeclaredName()
    {
        Put("world/Terrain.shader.json", TerrainShader);
        Put("world/Terrain.glsl", Glsl);
        // Only the _Fog line contains "0.5;" with the semicolon, so this changes one default and
        // lets the test tell the two GLSL files apart.
        Put("world/glsl/Low.glsl", Glsl.Replace("0.5;", "0.25;"));
        BuildReport report = Build();
        // The fallback World/Plain is not in this bundle, and that must not give a warning.
        Assert.Empty(report.Warnings);

        Bundle bundle = Open("world");
        Assert.Equal(BundleAssetKind.Shader, bundle.KindOf("Terrain.shader"));
        Shader shader = bundle.Load<Shader>("Terrain.shader")!;
        // The asset is loaded by its file name but found by the "name" inside the source, and both
        // have to lead to one object.
        Assert.Same(shader, Shader.Find("World/Terrain"));
        Assert.Equal(("World/Plain", 2000, "glsl:Terrain.shader.json"), (shader.FallbackName, shader.RenderQueue, shader.Source));
        Assert.Equal(["WORLD_FOG"], shader.Keywords);
        Assert.Equal([300, 100], shader.Levels.Select(l => l.Lod));
        ShaderPass high = shader.Levels[0].Passes[0], low = shader.Levels[1].Passes[0];
        Assert.Equal(Glsl, high.Glsl);
        // "RGB" becomes three flags without alpha. The tag is "Forward" although the source gives
        // none for this pass.
        Assert.Equal((ShaderCull.Off, ShaderColorMask.R | ShaderColorMask.G | ShaderColorMask.B, "Forward"), (high.Cull, high.ColorMask, high.Tag));
        Assert.Equal((ShaderBlend.Alpha, false, ShaderZTest.Always, "Always"), (low.Blend, low.ZWrite, low.ZTest, low.Tag));
        Assert.Contains("uniform float _Fog = 0.25;", low.Glsl);
    }

    /// <summary>Shader sources that must not build, and where the error says the fault is.</summary>
    public static TheoryData<string, string, string, string> RefusedShaders => new()
    {
        { "a bad uniform default", TerrainShader, Glsl.Replace("vec4(1.0, 0.5, 0.25, 1.0)", "vec4(1.0, 0.5)"), "Terrain.glsl:5: the default of _Color (vec4(1.0, 0.5)) cannot be read: vec4 takes 1 or 4 numbers, not 2" },
        { "a default that is no number", TerrainShader, Glsl.Replace("_Fog = 0.5", "_Fog = half"), "Terrain.glsl:6: the default of _Fog (half) cannot be read: it is not a number" },
        { "levels going up", TerrainShader.Replace("\"lod\": 100", "\"lod\": 400"), Glsl, "Terrain.shader.json:8: the levels go from the highest LOD down: 300 is followed by 400" },
        { "a misspelt blend", TerrainShader.Replace("\"alpha\"", "\"alfa\""), Glsl, "Terrain.shader.json:8: \"blend\" is one of Opaque, Alpha, Additive, Multiply, not \"alfa\"" },
        { "a misspelt key", TerrainShader.Replace("\"cull\"", "\"culling\""), Glsl, "Terrain.shader.json:7: unknown key \"culling\"" },
        { "a keyword that is no word", TerrainShader.Replace("\"WORLD_FOG\"", "\"WORLD FOG\""), Glsl, "Terrain.shader.json:4: WORLD FOG is not a keyword" },
        { "a missing GLSL file", TerrainShader.Replace("glsl/Low.glsl", "glsl/Gone.glsl"), Glsl, "Terrain.shader.json:8: there is no GLSL file glsl/Gone.glsl" },
        { "a GLSL file outside the bundle", TerrainShader.Replace("glsl/Low.glsl", "../other/Low.glsl"), Glsl, "the GLSL file ../other/Low.glsl is outside the bundle" },
        { "a GLSL text without a fragment part", TerrainShader, Glsl.Replace("#ifdef FRAGMENT", "#ifdef PIXEL"), "Terrain.glsl: the GLSL has no \"#ifdef FRAGMENT\" part" },
        { "a declared _Time", TerrainShader, Glsl.Replace("uniform float _Fog = 0.5;", "uniform vec4 _Time;"), "Terrain.glsl:6: _Time is declared by the window" },
        { "a declared window value", TerrainShader, Glsl.Replace("uniform float _Fog = 0.5;", "uniform mat4 ost_MatrixVP;"), "Terrain.glsl:6: names starting \"ost_\" are the window's own; ost_MatrixVP cannot be declared" },
        { "a bad colour mask", TerrainShader.Replace("\"RGB\"", "\"RGX\""), Glsl, "Terrain.shader.json:7: \"colorMask\" is made of the letters R, G, B and A" },
    };

    [Theory]
    [MemberData(nameof(RefusedShaders))]
    public void AShaderSourceIsRefusedAtItsFileAndLine(string why, string json, string glsl, string error)
    {
        // Each case changes either the JSON or Terrain.glsl and leaves the other as it was, so the
        // error can only come from the changed one.
        Put("world/Terrain.shader.json", json);
        Put("world/Terrain.glsl", glsl);
        Put("world/glsl/Low.glsl", Glsl);
        // This file exists so that the path "../other/Low.glsl" is refused for leaving the bundle
        // and not because nothing is there.
        Put("other/Low.glsl", Glsl);
        var e = Assert.Throws<ContentBuildException>(() => Build());
        // Assert.True is used so that a failure prints which case it was and the whole message
        // received.
        Assert.True(e.Message.Contains(error, StringComparison.Ordinal), why + ": " + e.Message);
    }

    [Fact]
    public void AMaterialSourceCarriesItsShaderQueueKeywordsInstancingAndValues()
    {
        Put("world/Terrain.shader.json", TerrainShader);
        Put("world/Terrain.glsl", Glsl);
        Put("world/glsl/Low.glsl", Glsl);
        Put("world/grass.png", Png(2, 2, 0, 255, 0));
        // The form of a value decides its kind: one number is a float, a "#" string a colour, four
        // numbers a vector, sixteen a matrix, and another string the name of a texture in the
        // bundle.
        Put("world/Ground.mat.json", """
            {
              "shader": "World/Terrain", "queue": 2100, "keywords": ["WORLD_FOG"], "instancing": true,
              "properties": {
                "_Fog": 0.75, "_Color": "#FF8000", "_Wind": [1, 2, 3, 4], "_MainTex": "grass.png",
                "_Ground2World": [1, 0, 0, 0,  0, 1, 0, 0,  0, 0, 1, 0,  5, 6, 7, 1]
              }
            }
            """);
        Build();

        Bundle bundle = Open("world");
        Material m = bundle.Load<Material>("Ground.mat")!;
        // The material's own queue, 2100, wins over the shader's 2000.
        Assert.Equal(("World/Terrain", 2100, true), (m.ShaderName, m.RenderQueue, m.EnableInstancing));
        Assert.Equal(["WORLD_FOG"], m.ShaderKeywords);
        Assert.Equal(0.75f, m.GetFloat("_Fog"));
        // Six hex digits leave the alpha at 255.
        Assert.Equal(Color.FromBytes(255, 128, 0, 255), m.GetColor("_Color"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Wind"));
        Assert.Same(bundle.Load<Texture2D>("grass.png"), m.GetTexture("_MainTex"));
        // The sixteen numbers are read row by row with the translation in the last row, as
        // System.Numerics lays it out; read by columns, 5, 6, 7 would land in the wrong place.
        Assert.Equal(Matrix4x4.CreateTranslation(5, 6, 7), m.GetMatrix("_Ground2World"));
        Assert.Same(bundle.Load<Shader>("Terrain.shader"), m.Shader);
    }

    [Theory]
    [InlineData("""{ "shader": "World/Terrain", "keywords": ["WORLD_RAIN"] }""", "Ground.mat.json:1: the shader World/Terrain has no keyword WORLD_RAIN")]
    [InlineData("{ \"shader\": \"World/Terrain\",\n \"properties\": { \"_MainTex\": \"gone.png\" } }", "Ground.mat.json:2: the bundle has no texture gone.png for _MainTex")]
    [InlineData("{ \"shader\": \"World/Terrain\",\n \"properties\": {\n \"_V\": [1, 2, 3] } }", "Ground.mat.json:3: _V must be a number")]
    [InlineData("""{ "properties": {} }""", "Ground.mat.json: a material needs its \"shader\"")]
    public void AMaterialSourceIsRefusedAtItsLine(string json, string error)
    {
        Put("world/Terrain.shader.json", TerrainShader);
        Put("world/Terrain.glsl", Glsl);
        Put("world/glsl/Low.glsl", Glsl);
        Put("world/Ground.mat.json", json);
        var e = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains(error, e.Message);
    }

    // A unit cube written as a right-handed OBJ file: quads, counter-clockwise from outside, some corners
    // by negative numbers.
    private const string Cube = """
        # cube
        o Cube
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        v 0 0 1
        v 1 0 1
        v 1 1 1
        v 0 1 1
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        vn 0 0 1
        s off
        f 5/1/1 6/2/1 7/3/1 8/4/1
        f 1 4 3 2
        f 1 2 6 5
        f -1 -2 -6 -5
        f 1 5 8 4
        f 2 3 7 6
        """;

    [Fact]
    public void AnObjCubeBecomesTwelveTrianglesFacingOutwardInTheEnginesSpace()
    {
        // Obj is called on a file directly, without a build. Negative numbers in the cube count
        // back from the latest vertex: with eight vertices, -1 -2 -6 -5 means 8 7 3 4.
        RenderSources.MeshSource cube = RenderSources.Obj(Write("Cube.obj", Cube), "Cube");
        Mesh mesh = cube.Mesh;
        // Six quads of two triangles each, with three corners per triangle, give 36 indices.
        Assert.Equal(36, mesh.TriangleSpan.Length);
        // Z is negated: the cube spans z from -1 to 0.
        Assert.Equal(new Vector3(0, 0, -1), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 1, 0), mesh.Bounds.Max);

        // Front faces are clockwise as seen from outside, so each triangle's normal by the left-hand rule
        // (b - a) × (c - a) points into the cube: away from the viewer who sees its front.
        Vector3 centre = new(0.5f, 0.5f, -0.5f);
        ReadOnlySpan<Vector3> v = mesh.VertexSpan;
        ReadOnlySpan<int> t = mesh.TriangleSpan;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Corners 5, 6, 7 in file order would give (0, 0, 1) here on the face at z = -1, and a
            // negative product below. Negating Z is therefore not enough: the order of the corners
            // has to be reversed too.
            Vector3 inward = Vector3.Cross(b - a, c - a);
            Vector3 outward = (a + b + c) / 3f - centre;
            // A positive product means that the cross product points to the same side as the line
            // from the cube's centre to the triangle's.
            Assert.True(Vector3.Dot(inward, outward) > 0f, "triangle " + i / 3 + " winds the wrong way");
        }

        // The first face's corners carry their texture coordinates and the normal, its Z negated.
        Assert.NotNull(cube.UV);
        // Only the first face names a normal and texture coordinates, yet the arrays must exist
        // for the whole mesh, so faces without them may not cause them to be dropped.
        Assert.Equal(-Vector3.UnitZ, cube.Normals![t[0]]);
        Assert.Contains(new Vector2(1, 1), cube.UV!);
    }

    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2 3\n", "Bad.obj:3: there is no vertex 3 (there are 2 so far)")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf -4 -2 -1\n", "Bad.obj:4: there is no vertex -4")]
    [InlineData("v 0 0 0\nv 1 zero 0\n", "Bad.obj:2: \"zero\" is not a number")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2\n", "Bad.obj:3: a face needs at least 3 corners, not 2")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1/9 2 3\n", "Bad.obj:4: there is no texture coordinate 9")]
    [InlineData("v 0 0 0\ncurv 0 1 1 2\n", "Bad.obj:2: \"curv\" is not a statement")]
    [InlineData("v 0 0 0\n", "Bad.obj: the file has no faces")]
    public void ABadObjFileNamesItsLine(string obj, string error)
    {
        var e = Assert.Throws<ContentBuildException>(() => RenderSources.Obj(Write("Bad.obj", obj), "Bad"));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void MeshSourcesAndAVariantCollectionBuildIntoTheirAssets()
    {
        // The variant collection below names World/Terrain and its keyword, so the shader and its
        // GLSL go into the same bundle.
        Put("world/Terrain.shader.json", TerrainShader);
        Put("world/Terrain.glsl", Glsl);
        Put("world/glsl/Low.glsl", Glsl);
        Put("world/Cube.obj", Cube);
        Put("world/Tri.mesh.json", """
            { "vertices": [[0, 0, 0], [0, 1, 0], [1, 0, 0]], "triangles": [0, 1, 2],
              "colors": ["#FF0000", "#00FF00", "#0000FF"], "uv": [[0, 0], [0, 1], [1, 0]] }
            """);
        Put("world/Base_ShaderVariants.shadervariants.json", """
            { "variants": [ { "shader": "World/Terrain", "keywords": ["WORLD_FOG"] }, { "shader": "World/Terrain" } ] }
            """);
        Build();

        Bundle bundle = Open("world");
        // The source's ".obj" ending is replaced: the asset is called Cube.mesh.
        Assert.Equal(BundleAssetKind.Mesh, bundle.KindOf("Cube.mesh"));
        Assert.Equal(36, bundle.Load<Mesh>("Cube.mesh")!.TriangleSpan.Length);
        Mesh tri = bundle.Load<Mesh>("Tri.mesh")!;
        Assert.Equal([0, 1, 2], tri.Triangles);
        Assert.Equal([Color.Red, Color.Green, Color.Blue], tri.Colors);
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0)], tri.UV);
        Mesh cube = bundle.Load<Mesh>("Cube.mesh")!;
        Assert.Equal(-Vector3.UnitZ, cube.Normals[cube.TriangleSpan[0]]);
        ShaderVariantCollection variants = bundle.Load<ShaderVariantCollection>("Base_ShaderVariants.shadervariants")!;
        // The entry without keywords counts as a variant of its own.
        Assert.Equal(2, variants.VariantCount);
        Assert.Equal(["WORLD_FOG"], variants.Variants[0].Keywords);

        Put("world/Tri.mesh.json", """{ "vertices": [[0, 0, 0]],\n "triangles": [0, 0, 1] }""".Replace("\\n", "\n"));
        var e = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains("Tri.mesh.json:2: there is no vertex 1 (there are 1)", e.Message);
    }

    [Fact]
    public void TheSampleInterfaceShadersNameTheWindowsProgramsUnderTheirAssetNames()
    {
        // Five steps up lead from the framework folder through the configuration, bin, project and
        // tests folders to the repository, so this depends on the depth of the output folder.
        string samples = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "bundles", "ui");
        var expected = new Dictionary<string, string>
        {
            ["UIEx.shader"] = "DULM/UI/UIEx",
            ["UIExAdd.shader"] = "DULM/UI/UIExAdd",
            ["UIGray.shader"] = "UI/Gray",
            ["UIPreZ.shader"] = "UIPreZ",
        };
        foreach (var (asset, program) in expected)
        {
            Shader shader = RenderSources.ReadShader(Path.Combine(samples, asset + ".json"), asset, samples, new HashSet<string>());
            // Name stays the asset's name while ProgramName gives the window's program, so the two
            // must not be mixed up when looking up a shader.
            Assert.Equal((asset, program), (shader.Name, shader.ProgramName));
        }
    }

    /// <summary>
    /// Creates Root itself, because the tests that call Obj directly may not have put any file
    /// there before.
    /// </summary>
    private string Write(string name, string text)
    {
        string path = Path.Combine(Root, name);
        Directory.CreateDirectory(Root);
        File.WriteAllText(path, text);
        return path;
    }
}
