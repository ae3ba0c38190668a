/*
 * Overwrites a few bytes of the sample bundle, sometimes cuts off its end, then opens it, loads
 * and instantiates its assets, loads them again asynchronously and closes it. All samples share
 * one world and its log, so they run on a single thread.
 */
using CsCheck;
using Engine.Tests.World;

namespace Engine.Tests.Content;

/// <summary>Random damage to a real bundle: opening and loading everything ends in assets or logged errors, never in an exception.</summary>
public sealed class BundleFuzzTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    /// <summary>
    /// Between one and six edits; positions ignore the bundle's size and are reduced to it later.
    /// </summary>
    private static readonly Gen<(int Position, byte Value)[]> s_damage =
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Byte).Array[1, 6];

    [Fact]
    public void DamagedBytesNeverEscapeAsExceptions()
    {
        byte[] good = ContentHelpers.SampleWriter().ToBytes();
        Gen.Select(s_damage, Gen.Int[0, good.Length], Gen.Bool).Sample((damage, cut, behindHeader) =>
        {
            byte[] bytes = (byte[])good.Clone();
            // The remainder keeps the index in range: position 1005 in 1000 bytes hits byte 5.
            foreach (var (position, value) in damage) bytes[position % bytes.Length] = value;
            // Roughly a third of the samples are cut; a cut of 0 leaves an empty array.
            if (cut < bytes.Length && cut % 3 == 0) bytes = bytes[..cut];
            OpenAndUseEverything(bytes, behindHeader ? (ulong)BundleFormat.HeaderSize : 0);
            Assert.DoesNotContain(_world.Logged, l => l.Type == LogType.Exception);
        }, iter: 1000, threads: 1);
    }

    private void OpenAndUseEverything(byte[] bytes, ulong offset)
    {
        Bundle? bundle = Bundle.OpenBytes(bytes, offset);
        if (bundle is null) return;
        foreach (object asset in bundle.LoadAll())
        {
            if (asset is Template t && t.Instantiate() is { } copy) EngineObject.DestroyImmediate(copy);
        }
        foreach (string name in bundle.GetAssetNames())
        {
            AssetLoadOperation op = bundle.LoadAsync(name);
            // One frame must be enough to finish a load, even a failed one.
            _world.Host.StepFrame();
            Assert.True(op.IsDone, "the load of " + name + " did not finish");
        }
        bundle.Close(releaseLoadedObjects: true);
    }

    public void Dispose() => _world.Dispose();
}
