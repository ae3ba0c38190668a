using System.Numerics;
using Engine;

namespace Ostmere.Render;


// Matrices are System.Numerics matrices (row vectors, translation in M41..M43). The file's sixteen
// column-major floats of a column-vector matrix are the same numbers in M11, M12, ... M44 order, so
// "A × B" of the column convention is B * A here.

/// <summary>One mesh with its material, drawn instanced: its matrices are appended into batches.</summary>
public sealed class GPUInstanceSample
{
    /// <summary>Matrices per instanced draw.</summary>
    public static int maxMatrixOneDraw = 500;

    /// <summary>Matrices drawn per sample and fill.</summary>
    public static int maxMatrixOneSample = 99999;

    /// <summary>Batches per sample.</summary>
    public static int maxMatrixAryCount = 5;

    public Mesh? mesh;
    public Material? mat;
    public List<string>? matKeywords;
    public float boundingSphereRadius = 2f;
    public int instanceSum = 1;
    public int index = -1;
    public List<Matrix4x4[]?>? matrixAry;
    public int nxtMatrixIndex;

    internal static void ResetForTests()
    {
        maxMatrixOneDraw = 500;
        maxMatrixOneSample = 99999;
        maxMatrixAryCount = 5;
    }

    public void Reset(bool bForceInit)
    {
        nxtMatrixIndex = 0;
        InitSample(bForceInit);
    }

    /// <summary>Makes the batches when there are none, when forced, or in an editor preview; otherwise they are reused.</summary>
    public void InitSample(bool bForceInit)
    {
        if (matrixAry is null || bForceInit || !FrameLoop.IsPlaying) InitMatrixAry();
    }

    /// <summary>ceil(instanceSum / maxMatrixOneDraw) batches of maxMatrixOneDraw matrices, at most maxMatrixAryCount.</summary>
    public void InitMatrixAry()
    {
        int slots = Math.Max(0, maxMatrixAryCount);
        var list = new List<Matrix4x4[]?>(slots);
        for (int i = 0; i < slots; i++) list.Add(null);
        int oneDraw = Math.Max(1, maxMatrixOneDraw);
        long remaining = instanceSum;
        for (int i = 0; i < slots && remaining > 0; i++)
        {
            list[i] = new Matrix4x4[oneDraw];
            remaining -= oneDraw;
        }
        matrixAry = list;
    }

    /// <summary>
    /// Appends one matrix. Beyond instanceSum it is dropped; it is stored only when its batch exists
    /// and has room for it, so a batch made while the batch size was smaller keeps its own length.
    /// </summary>
    public void UpdateObjMatrix(in Matrix4x4 m)
    {
        if (nxtMatrixIndex >= instanceSum) return;
        int oneDraw = Math.Max(1, maxMatrixOneDraw);
        int b = nxtMatrixIndex / oneDraw;
        if (matrixAry is { } batches && b < maxMatrixAryCount && b < batches.Count && batches[b] is { } batch)
        {
            int at = nxtMatrixIndex - b * oneDraw;
            if (at < batch.Length) batch[at] = m;
        }
        nxtMatrixIndex++;
    }

    /// <summary>How many matrices of a batch a draw takes: the matrices appended into it, within the batch's own length.</summary>
    public int BatchDrawCount(int batch)
    {
        if (matrixAry is not { } batches || (uint)batch >= (uint)batches.Count || batches[batch] is not { } array) return 0;
        int oneDraw = Math.Max(1, maxMatrixOneDraw);
        long filled = Math.Min(Math.Min(nxtMatrixIndex, instanceSum), maxMatrixOneSample) - (long)batch * oneDraw;
        return (int)Math.Clamp(filled, 0, Math.Min(array.Length, oneDraw));
    }

    /// <summary>
    /// Records the filled batches into the manager's command buffer: instanced draws of at most
    /// <see cref="maxMatrixOneDraw"/> matrices, at most <see cref="maxMatrixOneSample"/> in all, with the
    /// override material when given and the manager's property block when it uses one.
    /// </summary>
    public void UpdateInstancedCommandBuffer(GPUInstanceMgr manager, Material? overrideMat)
    {
        if (manager.commandBuffer is not { } buffer || mesh is null) return;
        Material? material = overrideMat ?? mat;
        if (material is null) return;
        MaterialPropertyBlock? block = manager.bUsePropertyBlock ? manager.PropBlock : null;
        int slots = Math.Min(maxMatrixAryCount, matrixAry?.Count ?? 0);
        for (int i = 0; i < slots; i++)
        {
            int n = Math.Min(BatchDrawCount(i), Graphics.MaxInstancedMatrices);
            if (n <= 0 || matrixAry![i] is not { } batch) continue;
            buffer.DrawMeshInstanced(mesh, 0, material, 0, batch, n, block);
        }
    }

    /// <summary>The same batches as immediate instanced draws of this frame.</summary>
    public void DrawMeshInstance(GPUInstanceMgr manager)
    {
        if (mesh is null || mat is null) return;
        MaterialPropertyBlock? block = manager.bUsePropertyBlock ? manager.PropBlock : null;
        int slots = Math.Min(maxMatrixAryCount, matrixAry?.Count ?? 0);
        for (int i = 0; i < slots; i++)
        {
            int n = Math.Min(BatchDrawCount(i), Graphics.MaxInstancedMatrices);
            if (n <= 0 || matrixAry![i] is not { } batch) continue;
            Graphics.DrawMeshInstanced(mesh, 0, mat, batch, n, block);
        }
    }

    /// <summary>Copies the material once per keyword, each copy with that keyword on; the shared material is left alone.</summary>
    public void InitMaterial()
    {
        if (matKeywords is null || mat is null) return;
        foreach (string keyword in matKeywords)
        {
            var copy = new Material(mat, mat.Name);
            copy.EnableKeyword(keyword);
            mat = copy;
        }
    }
}

/// <summary>A LOD record: per level a sample, a squared-distance bound and a local matrix.</summary>
public sealed class GPUInstanceLODObjInfo
{
    public static float FadeRadius = 2.5f;
    public static float FadeRadiusSquart = 6.25f;
    public static bool bEnableFadeInOut;

    public GPUInstanceSample?[] samples = [];
    public int index = -1;
    public int LODLevelCount;
    public float[] LODDistance = [];
    public float[] FadeLODDistance = [];
    public float fadeOutStart = 200f;
    public float fadeInStart;
    public float boundingSphereRadius = 2f;
    public Matrix4x4[] matrixs = [];

    /// <summary>Reads one record; the reader has checked the lengths already.</summary>
    public void ReadCfg(GPUInstanceDataReader reader, GPUInstanceMgr manager)
    {
        index = reader.ReadInt32();
        LODLevelCount = reader.ReadInt32();
        boundingSphereRadius = reader.ReadInt32();
        int n = LODLevelCount;
        LODDistance = new float[n];
        FadeLODDistance = new float[n];
        samples = new GPUInstanceSample?[n];
        matrixs = new Matrix4x4[n];
        for (int i = 0; i < n; i++)
        {
            LODDistance[i] = reader.ReadSingle();
            FadeLODDistance[i] = reader.ReadSingle();
            int sample = reader.ReadInt32();
            samples[i] = manager.GetSampleByIndex(sample);
            if (samples[i] is null) EngineLog.Error("Sample Could Not Readed!");
            matrixs[i] = reader.ReadMatrix();
        }
    }

    internal static void ResetForTests()
    {
        FadeRadius = 2.5f;
        FadeRadiusSquart = 6.25f;
        bEnableFadeInOut = false;
    }
}

/// <summary>One instance: a matrix and a position, with a sample or a LOD record; a row agent.</summary>
public class GPUInstanceObj : IGridLodAgent
{
    public bool isActive;
    public Matrix4x4 matrix;
    public Vector3 _pos;
    public int _gridId;
    public float boundingSphereRadius = 2f;
    public GPUInstanceSample? sample;
    public bool isLOD;
    public GPUInstanceLODObjInfo? LODInfo;
    public bool FarCulling = true;
    public int _curLODLevel;
    public int fadeLODLevel = -1;

    public bool IsActive => isActive;

    public bool IsLOD => isLOD;

    public virtual Vector3 pos => _pos;

    public virtual int gridId
    {
        get => _gridId;
        set => _gridId = value;
    }

    /// <summary>Setting the level also far-culls the object above level 2.</summary>
    public virtual int curLODLevel
    {
        get => _curLODLevel;
        set
        {
            _curLODLevel = value;
            FarCulling = value > 2;
        }
    }

    public void ReadCfg(GPUInstanceDataReader reader, GPUInstanceMgr manager)
    {
        isLOD = reader.ReadBool();
        int at = reader.ReadInt32();
        if (isLOD) LODInfo = manager.GetLODObjByIndex(at);
        else sample = manager.GetSampleByIndex(at);
        matrix = reader.ReadMatrix();
        _pos = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
    }

    /// <summary>Moves the instance by an offset: the translation is applied after the stored matrix.</summary>
    public void DoMatrixOffset(Vector3 offset)
    {
        _pos += offset;
        matrix *= Matrix4x4.CreateTranslation(offset);
    }

    /// <summary>
    /// The culling sphere: centred on the instance, with the radius of its sample (of level 0 for a LOD
    /// object). An object without that sample has radius 0.
    /// </summary>
    public (Vector3 Center, float Radius) GetBoundingSphere(GPUInstanceMgr manager)
    {
        GPUInstanceSample? s = isLOD ? (LODInfo is { samples.Length: > 0 } info ? info.samples[0] : null) : sample;
        return (_pos, s?.boundingSphereRadius ?? 0f);
    }

    public void OnBecameVisble() => isActive = true;

    public void OnBecameInVisble() => isActive = false;

    /// <summary>
    /// Far culling and level by the squared horizontal distance to the camera. A LOD object whose
    /// record is missing or has no levels stays culled.
    /// </summary>
    public virtual void UpdateLODAndCullingState(float x, float z, GPUInstanceMgr manager)
    {
        float dx = x - _pos.X;
        float dz = z - _pos.Z;
        float d2 = dx * dx + dz * dz;
        bool far = d2 > GPUInstanceMgr.maxCullingDistanceSqrt;
        if (far != FarCulling) manager.UpdateDirtyCountDown(false);
        FarCulling = far;
        if (FarCulling || !isLOD) return;
        if (LODInfo is not { } info || info.LODLevelCount <= 0 || info.LODDistance.Length < info.LODLevelCount)
        {
            FarCulling = true;
            return;
        }
        int n = info.LODLevelCount;
        if (d2 >= info.LODDistance[n - 1])
        {
            FarCulling = true;
            return;
        }
        FarCulling = false;
        curLODLevel = n - 1;
        for (int i = n - 2; i >= 0; i--)
        {
            if (d2 > info.LODDistance[i]) break;
            curLODLevel = i;
        }
    }

    /// <summary>Appends this instance's matrix to its sample, unless culled or without a sample.</summary>
    public void UpdateMatrix()
    {
        if (FarCulling) return;
        if (isLOD)
        {
            if (LODInfo is not { } info || _curLODLevel < 0 || _curLODLevel >= info.LODLevelCount || _curLODLevel >= info.samples.Length) return;
            if (info.samples[_curLODLevel] is not { } s) return;
            s.UpdateObjMatrix(info.matrixs[_curLODLevel] * matrix);
            return;
        }
        sample?.UpdateObjMatrix(matrix);
    }
}

