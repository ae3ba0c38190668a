/*
 * Sends materials, shaders, meshes and shader variant collections through a bundle held in memory
 * and compares what comes back. Valid assets go through Open, which writes them with BundleWriter
 * and opens the bytes; older or damaged payloads are spelled out field by field with RawBundle,
 * because the writer takes whole assets. Damaged payloads must make Load return null instead of
 * throwing. The world supplies the log that some tests inspect and is disposed after each test.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Content;

/// <summary>Materials, shaders, meshes and shader variant collections through a bundle's bytes and back.</summary>
public sealed class RenderAssetCodecTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    /// <summary>
    /// The callback adds the assets before the bytes are taken, so a single bundle can hold several
    /// of them.
    /// </summary>
    private static Bundle Open(Action<BundleWriter> add)
    {
        var w = new BundleWriter("b");
        add(w);
        return Bundle.OpenBytes(w.ToBytes())!;
    }

    [Fact]
    public void ABundledMaterialKeepsItsKeywordsInstancingPassesMatricesAndArrays()
    {
        var m = new Material("Tree.mat", "World/Tree") { RenderQueue = 2450, EnableInstancing = true };
        m.EnableKeyword("TREE_SWAY");
        m.EnableKeyword("WORLD_FOG");
        m.SetShaderPassEnabled("ShadowCaster", false);
        // Scale followed by translation gives a matrix that differs from its transpose, so swapped
        // rows and columns would show up in the comparison.
        var matrix = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(1f, 2f, 3f);
        m.SetMatrix("_Ground2World", matrix);
        m.SetFloat("_Sway", 0.5f);
        m.SetVectorArray("_Tints", [new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1)]);
        m.SetFloatArray("_Steps", [1f, 2f]);
        m.SetMatrixArray("_Bones", [matrix, Matrix4x4.Identity]);

        Material loaded = Open(w => w.AddMaterial(m)).Load<Material>("Tree.mat")!;

        Assert.Equal(["TREE_SWAY", "WORLD_FOG"], loaded.ShaderKeywords);
        Assert.True(loaded.EnableInstancing);
        Assert.False(loaded.GetShaderPassEnabled("ShadowCaster"));
        Assert.Equal(2450, loaded.RenderQueue);
        // Values were set by name and are read here by property id, so both must lead to the same
        // property.
        Assert.Equal(matrix, loaded.GetMatrix(Shader.PropertyToID("_Ground2World")));
        Assert.Equal(0.5f, loaded.GetFloat("_Sway"));
        Assert.Equal([new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1)], loaded.GetVectorArray(Shader.PropertyToID("_Tints")).ToArray());
        Assert.Equal([1f, 2f], loaded.GetFloatArray(Shader.PropertyToID("_Steps")).ToArray());
        Assert.Equal([matrix, Matrix4x4.Identity], loaded.GetMatrixArray(Shader.PropertyToID("_Bones")).ToArray());
    }

    [Fact]
    public void AMaterialPayloadWrittenBeforeKeywordsReadsAsNone()
    {
        // The payload holds the shader name, a signed number, a count of one, and that property's
        // name, kind and value. It ends there, without the tail that carries keywords, so the
        // reader must take the end of the data as "none".
        byte[] old = RawBundle.Bytes(w =>
        {
            w.String("World/Tree");
            w.VarInt(-1);
            w.VarUInt(1);
            w.String("_Sway");
            w.Byte((byte)MaterialPropertyKind.Float);
            w.Single(0.25f);
        });
        Bundle b = Bundle.OpenBytes(RawBundle.Of(new RawAsset("Old.mat", BundleAssetKind.Material, old)))!;
        Material m = b.Load<Material>("Old.mat")!;
        Assert.Equal(("World/Tree", 0.25f), (m.ShaderName, m.GetFloat("_Sway")));
        Assert.Empty(m.ShaderKeywords);
        Assert.False(m.EnableInstancing);
        Assert.Empty(m.DisabledPasses);

        // Bytes after the properties that are not the keyword tail are refused, not skipped.
        byte[] bad = [.. old, 1, 0];
        // The bundle itself still opens; the damage is found when the asset is decoded, and Load
        // answers with null.
        Assert.Null(Bundle.OpenBytes(RawBundle.Of(new RawAsset("Bad.mat", BundleAssetKind.Material, bad)))!.Load<Material>("Bad.mat"));
    }

    [Fact]
    public void AShaderOfItsOwnGlslKeepsItsLevelsAndIsFoundByItsDeclaredName()
    {
        var pass = new ShaderPass("Forward", "#ifdef VERTEX\nvoid main() {}\n#endif\n", "Always", ShaderBlend.Alpha, zWrite: false,
            ShaderZTest.Always, ShaderCull.Off, ShaderColorMask.R | ShaderColorMask.A);
        // Two levels of detail, with 300 listed before 100; the order must survive the round trip,
        // as the level check below compares it in sequence.
        var shader = new Shader("World/Terrain", [new ShaderLevel(300, [pass]), new ShaderLevel(100, [new ShaderPass("Low", "x")])],
            ["WORLD_FOG"], 2100, "World/Plain", "world/Terrain.shader.json");

        Bundle b = Open(w => w.AddShader("Terrain.shader", shader));
        Shader loaded = b.Load<Shader>("Terrain.shader")!;

        // The source object carries the same name, yet the lookup must return the loaded one. The
        // asset's name in the bundle is no key for Find.
        Assert.Same(loaded, Shader.Find("World/Terrain"));
        Assert.Null(Shader.Find("Terrain.shader"));
        // The path given to the constructor comes back with "glsl:" in front.
        Assert.Equal((2100, "World/Plain", "glsl:world/Terrain.shader.json"), (loaded.RenderQueue, loaded.FallbackName, loaded.Source));
        Assert.Equal(["WORLD_FOG"], loaded.Keywords);
        Assert.Equal([300, 100], loaded.Levels.Select(l => l.Lod));
        ShaderPass p = loaded.Levels[0].Passes[0];
        Assert.Equal(("Forward", "Always", pass.Glsl, ShaderBlend.Alpha, false, ShaderZTest.Always, ShaderCull.Off, ShaderColorMask.R | ShaderColorMask.A),
            (p.Name, p.Tag, p.Glsl, p.Blend, p.ZWrite, p.ZTest, p.Cull, p.ColorMask));
        Assert.True(loaded.IsSupported);

        // A shader naming a built-in program keeps its one-string payload.
        Shader builtIn = Open(w => w.AddShader("UIGray.shader", "builtin:UI/Gray")).Load<Shader>("UIGray.shader")!;
        // Without declared GLSL the shader is named after its asset, and the text after "builtin:"
        // becomes the program name.
        Assert.Equal(("UIGray.shader", "UI/Gray"), (builtIn.Name, builtIn.ProgramName));
        Assert.Empty(builtIn.Levels);
    }

    [Fact]
    public void AMeshKeepsItsTrianglesAndThePerVertexArraysItHas()
    {
        var mesh = new Mesh("quad")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
        };
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        Vector3[] normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Vector2[] uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Normals = normals;
        mesh.UV = uv;
        Color[] colors = [Color.Red, Color.Green, Color.Blue, Color.White];
        // This mesh has colors and no normals, the quad has normals and UVs and no colors, and the
        // bare one below has neither. Together they check that an absent array comes back empty,
        // not null or filled in.
        var colored = new Mesh("tri") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        // Cut to three to give one color per vertex.
        colored.Colors = colors[..3];

        Bundle b = Open(w =>
        {
            w.AddMesh("Quad.mesh", mesh);
            w.AddMesh("Tri.mesh", colored);
            w.AddMesh("Bare.mesh", new Mesh("bare") { Vertices = [Vector3.Zero] });
        });
        Mesh loaded = b.Load<Mesh>("Quad.mesh")!;
        Assert.Equal(mesh.Vertices, loaded.Vertices);
        Assert.Equal(mesh.Triangles, loaded.Triangles);
        Assert.Equal(normals, loaded.Normals);
        Assert.Equal(uv, loaded.UV);
        Assert.Empty(loaded.Colors);
        Assert.Equal(BundleAssetKind.Mesh, b.KindOf("Quad.mesh"));
        Mesh tri = b.Load<Mesh>("Tri.mesh")!;
        Assert.Equal(colors[..3], tri.Colors);
        Assert.Empty(tri.Normals);
        Assert.Empty(b.Load<Mesh>("Bare.mesh")!.Normals);

        // A triangle index past the vertices is a damaged payload.
        byte[] damaged = RawBundle.Bytes(w =>
        {
            w.VarUInt(1);
            w.Vector3(Vector3.Zero);
            w.VarUInt(3);
            w.VarUInt(0);
            w.VarUInt(0);
            w.VarUInt(1);
            w.Byte(0);
        });
        Assert.Null(Bundle.OpenBytes(RawBundle.Of(new RawAsset("D.mesh", BundleAssetKind.Mesh, damaged)))!.Load<Mesh>("D.mesh"));
        Assert.Contains(_world.Logged, l => l.Message.Contains("has no vertex"));
    }

    [Fact]
    public void AVariantCollectionWarmsUpTheVariantsOfKnownShadersOnce()
    {
        // The collection refers to shaders by name. "Missing" matches no shader, so it counts
        // among the three variants but must not reach the builder.
        var terrain = new Shader("World/Terrain", [new ShaderLevel(100, [new ShaderPass("P", "x")])], ["WORLD_FOG"]);
        var collection = new ShaderVariantCollection("Base_ShaderVariants.shadervariants",
            [new ShaderVariant("World/Terrain", ["WORLD_FOG"]), new ShaderVariant("World/Terrain", []), new ShaderVariant("Missing", [])]);
        Bundle b = Open(w =>
        {
            w.AddShader("Terrain.shader", terrain);
            w.AddShaderVariants(collection);
        });
        // Loaded before the warm-up so that its name can be found then.
        Shader loadedShader = b.Load<Shader>("Terrain.shader")!;
        ShaderVariantCollection loaded = b.Load<ShaderVariantCollection>("Base_ShaderVariants.shadervariants")!;
        Assert.Equal(3, loaded.VariantCount);
        Assert.Equal(["WORLD_FOG"], loaded.Variants[0].Keywords);

        var built = new List<string>();
        ShaderVariantCollection.Builder = (s, k) =>
        {
            built.Add(s.Name + "[" + string.Join(' ', k) + "]");
            return true;
        };
        try
        {
            Assert.False(loaded.IsWarmedUp);
            loaded.WarmUp();
            // The second call must add nothing to the list: two entries, in the collection's
            // order, with empty brackets for the variant without keywords.
            loaded.WarmUp();
            Assert.True(loaded.IsWarmedUp);
            Assert.Equal(["World/Terrain[WORLD_FOG]", "World/Terrain[]"], built);
            Assert.Equal(2, loaded.WarmedVariants);
        }
        finally
        {
            // Builder is static, so it is cleared even after a failed assertion; otherwise later
            // tests would call into this one's list.
            ShaderVariantCollection.Builder = null;
        }
        // Nothing else uses the variable after the load, so the collector could otherwise treat it
        // as dead before the warm-up; this keeps the shader reachable whatever the name lookup
        // holds.
        GC.KeepAlive(loadedShader);
    }

    public void Dispose() => _world.Dispose();
}
