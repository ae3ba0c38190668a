/*
 * Checks how EmbeddedText finds texts stored as manifest resources: by exact name, in the
 * registered assemblies only, the earliest registered first. Each test has ResourceAssembly build
 * and load the small assemblies it needs, registers them and then asks for names. The
 * registrations are static state, so a test that wants another order must call ResetForTests
 * before it registers again.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Engine.Tests.Platform;

public sealed class EmbeddedTextTests : PlatformFixture
{
    /// <summary>
    /// Gives each built assembly a name of its own; it is raised with Interlocked, so no two calls
    /// can get the same number.
    /// </summary>
    private static int s_assemblyCount;

    [Fact]
    public void TextIsFoundByItsExactNameInRegisteredAssembliesOnly()
    {
        Assembly scripts = ResourceAssembly(("Lua.GameMain.txt", Encoding.UTF8.GetBytes("return { name = \"主\" }")),
            ("Ostmere.client.config", Encoding.UTF8.GetBytes("Locale=zhCN")));

        // The assembly is already loaded at this point, so null shows that loading is not enough
        // and that Find looks only at what was registered.
        Assert.Null(EmbeddedText.Find("Lua.GameMain.txt"));

        EmbeddedText.Register(scripts);
        Assert.Equal("return { name = \"主\" }", EmbeddedText.Find("Lua.GameMain.txt"));
        Assert.Equal("Locale=zhCN", EmbeddedText.Find("Ostmere.client.config"));
        // Names are compared whole and by case: neither another casing nor the tail of a name
        // finds the resource, and a name without a match gives null, not an exception.
        Assert.Null(EmbeddedText.Find("lua.gamemain.txt"));
        Assert.Null(EmbeddedText.Find("GameMain.txt"));
        Assert.Null(EmbeddedText.Find("Lua.Missing.txt"));
        Assert.Null(EmbeddedText.Find(""));
    }

    [Fact]
    public void TheFirstRegisteredAssemblyWinsAndRegisteringAgainChangesNothing()
    {
        Assembly first = ResourceAssembly(("Lua.Shared.txt", Encoding.UTF8.GetBytes("first")));
        Assembly second = ResourceAssembly(("Lua.Shared.txt", Encoding.UTF8.GetBytes("second")),
            ("Lua.OnlySecond.txt", Encoding.UTF8.GetBytes("only in the second")));

        EmbeddedText.Register(first);
        EmbeddedText.Register(second);
        // If registering again moved the assembly to the end, the second one would now answer for
        // Lua.Shared.txt.
        EmbeddedText.Register(first);
        Assert.Equal("first", EmbeddedText.Find("Lua.Shared.txt"));
        Assert.Equal("only in the second", EmbeddedText.Find("Lua.OnlySecond.txt"));

        // The same two assemblies in the opposite order give the opposite answer, so the order of
        // registration decides and not the order of loading.
        EmbeddedText.ResetForTests();
        EmbeddedText.Register(second);
        EmbeddedText.Register(first);
        Assert.Equal("second", EmbeddedText.Find("Lua.Shared.txt"));
    }

    /// <summary>
    /// The character is E4 B8 AD in UTF-8 and 2D 4E in little-endian UTF-16. A mark at the start
    /// selects the decoding and is left out of the text; without a mark the bytes are read as
    /// UTF-8.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xE4, 0xB8, 0xAD }, "中")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x2D, 0x4E }, "中")]
    [InlineData(new byte[] { 0xE4, 0xB8, 0xAD }, "中")]
    [InlineData(new byte[0], "")]
    public void TextIsDecodedByItsByteOrderMarkOrAsUtf8(byte[] content, string expected)
    {
        EmbeddedText.Register(ResourceAssembly(("Text.txt", content)));
        Assert.Equal(expected, EmbeddedText.Find("Text.txt"));
    }

    /// <summary>Builds and loads an assembly that holds nothing but the given manifest resources.</summary>
    private static Assembly ResourceAssembly(params (string Name, byte[] Content)[] resources)
    {
        string name = "Ostmere.ResourceProbe" + Interlocked.Increment(ref s_assemblyCount);
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString(name + ".dll"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        metadata.AddAssembly(metadata.GetOrAddString(name), new Version(1, 0, 0, 0), default, default, 0, AssemblyHashAlgorithm.None);
        // The metadata format wants this type as the first row even when there are no others. Its
        // field and method handles point at row 1 of empty tables, which means that it owns none.
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default,
            MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));

        var resourceBlob = new BlobBuilder();
        foreach (var (resourceName, content) in resources)
        {
            // Taken before anything is written, because a resource is located by the offset of its
            // four-byte length, which the content follows. The padding puts the next start on a
            // multiple of 8: 5 bytes of content take 4 + 5 = 9, so the next resource begins at 16.
            uint offset = (uint)resourceBlob.Count;
            resourceBlob.WriteInt32(content.Length);
            resourceBlob.WriteBytes(content);
            resourceBlob.Align(8);
            // The default implementation handle says that the data lies in this assembly itself,
            // not in another file.
            metadata.AddManifestResource(ManifestResourceAttributes.Public, metadata.GetOrAddString(resourceName), default, offset);
        }

        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata),
            ilStream: new BlobBuilder(), managedResources: resourceBlob);
        var image = new BlobBuilder();
        pe.Serialize(image);
        return Assembly.Load(image.ToArray());
    }
}
