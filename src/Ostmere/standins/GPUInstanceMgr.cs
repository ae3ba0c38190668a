using Engine;
using Ostmere.Render;

namespace Ostmere;


/// <summary>
/// Stand-in for the GPU instance manager of scene presentation: it holds the sample list and the LOD
/// records of the last reading, answers the lookups by index that reading the instance data file
/// makes, and counts the dirty notifications of its objects. It draws nothing.
/// </summary>
public sealed class GPUInstanceMgr : Behaviour
{
    public const float DefaultMaxCullingDistanceSqrt = 6400f;

    /// <summary>The squared horizontal distance beyond which instance objects are far-culled; shared by every manager.</summary>
    public static float maxCullingDistanceSqrt = DefaultMaxCullingDistanceSqrt;

    /// <summary>The samples, scene data of the manager.</summary>
    public List<GPUInstanceSample> instanceSamples = new();

    /// <summary>The LOD records of the last reading.</summary>
    public List<GPUInstanceLODObjInfo> lodObjInfos = new();

    /// <summary>The instance objects of the last reading.</summary>
    public List<GPUInstanceObj> instanceObjs = new();

    public int sampleCount => instanceSamples.Count;

    /// <summary>Calls of <see cref="UpdateDirtyCountDown"/> so far.</summary>
    public int DirtyCalls { get; private set; }

    public GPUInstanceSample? GetSampleByIndex(int index) =>
        (uint)index < (uint)instanceSamples.Count ? instanceSamples[index] : null;

    public GPUInstanceLODObjInfo? GetLODObjByIndex(int index) =>
        (uint)index < (uint)lodObjInfos.Count ? lodObjInfos[index] : null;

    public void UpdateDirtyCountDown(bool force) => DirtyCalls++;

    internal static void ResetForTests() => maxCullingDistanceSqrt = DefaultMaxCullingDistanceSqrt;
}

