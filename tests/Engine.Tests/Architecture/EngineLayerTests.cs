using TestSupport.Architecture;
using Xunit.Abstractions;

namespace Engine.Tests.Architecture;

public sealed class EngineLayerTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var edges = EdgeReader.Read(typeof(EngineReset).Assembly.Location, "src/Engine");
        foreach (var g in edges.Where(e => EdgeReader.TopFolder(e.File) != e.TypeFolder).GroupBy(e => EdgeReader.TopFolder(e.File) + " -> " + e.TypeFolder).OrderBy(g => g.Key))
        {
            output.WriteLine(g.Key + " (" + g.Count() + ")");
            foreach (var e in g.Take(400)) output.WriteLine("    " + e);
        }
        Assert.Fail("probe");
    }
}
