/*
 * Checks that a renderer keeps its own copy of a MaterialPropertyBlock, that block values win over
 * material values when a quad's colour is worked out, and that repeated updates allocate nothing.
 * Values go into a block, SetPropertyBlock copies them to the renderer, and GetPropertyBlock
 * copies them out into a second block for comparison. The second class runs written sequences of
 * such steps and requires the renderer to end with exactly the last block applied.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Render;

public class PropertyBlockTests : IDisposable
{
    private readonly EngineWorld _world = new();

    [Fact]
    public void PropertyIdsAreOnePerNameForTheProcess()
    {
        int a = Shader.PropertyToID("_TestAlphaOne");
        Assert.Equal(a, Shader.PropertyToID("_TestAlphaOne"));
        Assert.NotEqual(a, Shader.PropertyToID("_TestAlphaTwo"));
        // Names are case-sensitive: other letter case means another property.
        Assert.NotEqual(a, Shader.PropertyToID("_testalphaone"));
        Assert.Equal("_TestAlphaOne", Shader.PropertyName(a));
    }

    [Fact]
    public void ARendererCopiesTheBlockAndSettingAnotherReplacesIt()
    {
        var quad = new SceneObject("q").AddComponent<QuadRenderer>();
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Alpha", 0.5f);
        block.SetColor("_Color", new Color(1f, 0f, 0f, 1f));
        quad.SetPropertyBlock(block);
        // Changing the block afterwards changes nothing the renderer holds.
        block.SetFloat("_Alpha", 0.1f);

        var read = new MaterialPropertyBlock();
        // A leftover value in the target block, there to show that GetPropertyBlock replaces the
        // contents and does not merge into them.
        read.SetVector("_Left", Vector4.One);
        quad.GetPropertyBlock(read);
        // Only _Alpha and _Color are counted; _Left is gone and reads as 0 below.
        Assert.Equal(2, read.Count);
        Assert.Equal(0.5f, read.GetFloat("_Alpha"));
        Assert.Equal(0f, read.GetFloat("_Left"));

        var second = new MaterialPropertyBlock();
        second.SetFloat("_Brightness", 2f);
        quad.SetPropertyBlock(second);
        quad.GetPropertyBlock(read);
        // Applying the second block dropped _Alpha and _Color, although it sets neither of them.
        Assert.Equal(1, read.Count);
        Assert.Equal(2f, read.GetFloat("_Brightness"));

        // Null takes the block away, and reading it back then empties the target as well.
        quad.SetPropertyBlock(null);
        quad.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
        Assert.False(quad.HasPropertyBlock);
    }

    /// <summary>
    /// Each row is the expected result for a quad tinted (1, 0.5, 1, 1). Brightness scales only the
    /// colour channels: 0.5 gives (0.5, 0.25, 0.5) and leaves alpha at 1.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Tints => new()
    {
        // what is set                      r     g     b     a
        { "nothing",                        1f,   0.5f, 1f,   1f },
        { "material alpha",                 1f,   0.5f, 1f,   0.5f },
        { "block alpha over material",      1f,   0.5f, 1f,   0.25f },
        { "brightness",                     0.5f, 0.25f, 0.5f, 1f },
        { "colour times tint",              0f,   0.5f, 0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Tints))]
    public void TheQuadColourIsTheTintTimesColourAlphaAndBrightnessBlockBeforeMaterial(string set, float r, float g, float b, float a)
    {
        var quad = new SceneObject("q").AddComponent<QuadRenderer>();
        quad.Color = new Color(1f, 0.5f, 1f, 1f);
        var material = new Material("m", "Sprite");
        var block = new MaterialPropertyBlock();
        // "nothing" matches no case, so the material stays bare and an empty block is applied.
        switch (set)
        {
            case "material alpha":
                material.Set("_Alpha", 0.5f);
                break;
            case "block alpha over material":
                material.Set("_Alpha", 0.5f);
                // The block's value stands in for the material's. The result is 0.25, not 0.5 ·
                // 0.25 = 0.125.
                block.SetFloat("_Alpha", 0.25f);
                break;
            case "brightness":
                block.SetFloat("_Brightness", 0.5f);
                break;
            case "colour times tint":
                // Black would turn the result black if it were used or multiplied in. The block's
                // (0, 1, 0.5) takes its place, and times the tint that gives (0, 0.5, 0.5).
                material.Set("_Color", new Color(0f, 0f, 0f, 1f));
                block.SetColor("_Color", new Color(0f, 1f, 0.5f, 1f));
                break;
        }
        quad.SharedMaterial = material;
        quad.SetPropertyBlock(block);

        Assert.True(quad.TryGetQuad(out RenderQuad drawn));
        Assert.Equal(new Color(r, g, b, a), drawn.Color);
        // The shared material was not copied for the renderer.
        Assert.Same(material, quad.SharedMaterial);
    }

    [Fact]
    public void SettingAValueAgainAllocatesNothing()
    {
        var block = new MaterialPropertyBlock();
        int id = Shader.PropertyToID("_Alpha");
        // The first set and the first application may allocate storage, so both are done before
        // the counter is read.
        block.SetFloat(id, 0f);
        var quad = new SceneObject("q").AddComponent<QuadRenderer>();
        quad.SetPropertyBlock(block);
        // The counter covers the current thread alone, so work on other threads does not disturb
        // the comparison.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // The value differs in every pass, so each application has something new to copy.
            block.SetFloat(id, i * 0.001f);
            quad.SetPropertyBlock(block);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void MatricesTexturesAndArraysAreCopiedInAndTheSameArrayAgainAllocatesNothing()
    {
        var block = new MaterialPropertyBlock();
        var texture = new Texture2D(1, 1);
        Vector4[] tints = [Vector4.One, Vector4.UnitX];
        block.SetVectorArray("_Tints", tints);
        block.SetFloatArray("_Steps", [1f, 2f, 3f]);
        block.SetMatrixArray("_Bones", [Matrix4x4.CreateScale(2f)]);
        block.SetMatrix("_Ground2World", Matrix4x4.CreateTranslation(1, 2, 3));
        block.SetTexture("_MainTex", texture);
        // Changes the caller's array after it was set; the block must still hold UnitX in that
        // place.
        tints[1] = Vector4.UnitZ;

        var quad = new SceneObject("q").AddComponent<QuadRenderer>();
        quad.SetPropertyBlock(block);
        // Clears the texture in the block only. The renderer took its copy before, so the read
        // below still finds it.
        block.SetTexture("_MainTex", null);
        var read = new MaterialPropertyBlock();
        quad.GetPropertyBlock(read);
        int tintsId = Shader.PropertyToID("_Tints");
        Assert.Equal([Vector4.One, Vector4.UnitX], read.GetVectorArray(tintsId).ToArray());
        Assert.Equal([1f, 2f, 3f], read.GetFloatArray(Shader.PropertyToID("_Steps")).ToArray());
        Assert.Equal(Matrix4x4.CreateScale(2f), read.GetMatrixArray(Shader.PropertyToID("_Bones"))[0]);
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), read.GetMatrix(Shader.PropertyToID("_Ground2World")));
        Assert.Same(texture, read.GetTexture(Shader.PropertyToID("_MainTex")));
        // Each kind reads only its own.
        Assert.Equal(Matrix4x4.Identity, read.GetMatrix(tintsId));
        Assert.True(read.GetFloatArray(tintsId).IsEmpty);

        // Created before the counter is read, so that the array itself is not counted. It matches
        // the stored one in length, so the values can be overwritten in place.
        Vector4[] same = [Vector4.One, Vector4.UnitX];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) block.SetVectorArray(tintsId, same);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    public void Dispose() => _world.Dispose();
}

public class PropertyBlockCopyTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// Scripts of steps separated by "; ". Each applies the block last, at most with a read after
    /// it, so the block itself holds the values expected from the renderer.
    /// </summary>
    public static TheoryData<string> Sequences => new()
    {
        "set a; apply; set b; apply",
        "set a; apply; set a; set b; apply",
        "set a; apply; clear; set b; apply",
        "set a; apply; apply-null; set b; apply",
        "set a; apply; set b; apply-other; apply",
        "set a; apply; read; set b; apply; read",
    };

    /// <summary>However a block is changed between two applications, the renderer ends with exactly its values.</summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void TheRendererAlwaysHoldsExactlyTheLastBlockApplied(string steps)
    {
        var quad = new SceneObject("q").AddComponent<QuadRenderer>();
        var block = new MaterialPropertyBlock();
        var other = new MaterialPropertyBlock();
        other.SetFloat("_Other", 7f);
        var read = new MaterialPropertyBlock();
        // Counts up so that each "set a" writes a new value, 1 and then 2; a renderer left with
        // the earlier value would show it.
        float a = 0f;
        foreach (string step in steps.Split("; "))
        {
            // A step spelled differently matches no case and is skipped silently, so new sequences
            // must use exactly these words.
            switch (step)
            {
                case "set a": block.SetFloat("_A", ++a); break;
                case "set b": block.SetFloat("_B", 2f); break;
                case "clear": block.Clear(); break;
                case "apply": quad.SetPropertyBlock(block); break;
                case "apply-null": quad.SetPropertyBlock(null); break;
                case "apply-other": quad.SetPropertyBlock(other); break;
                // Reading halfway through also checks that it does not disturb what the next
                // application copies.
                case "read": quad.GetPropertyBlock(read); break;
            }
        }
        quad.GetPropertyBlock(read);
        // The count catches leftovers that the single reads could miss. After "set a; apply;
        // clear; set b; apply" only _B may remain, so both counts are 1 and _A reads 0 on both
        // sides.
        Assert.Equal(block.Count, read.Count);
        Assert.Equal(block.GetFloat("_A"), read.GetFloat("_A"));
        Assert.Equal(block.GetFloat("_B"), read.GetFloat("_B"));
        // In the sequence that applies the other block in between, its _Other must be gone after
        // the last apply.
        Assert.Equal(0f, read.GetFloat("_Other"));
    }

    public void Dispose() => _world.Dispose();
}
