/*
 * Follows GPU instancing data from bytes to draw batches. GPUInstanceData.Read turns a file into
 * LOD records and objects on a GPUInstanceMgr, objects choose a level or cull themselves by
 * distance, and UpdateMatrix appends an object's matrix to a GPUInstanceSample, which splits the
 * matrices into batches. The manager's samples must exist before Read, because files name them by
 * index, and the tests Reset a sample before it takes matrices. Files come from
 * GPUInstanceDataWriter, and some tests overwrite or cut their bytes. A change of far culling also
 * arms a countdown on the manager.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine;
using Ostmere.Render;
using Ostmere.Tests.Core.GameUtil;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scene.Instance;

public class GPUInstanceDataTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private readonly EngineLogRecorder _log;

    public GPUInstanceDataTests() => _log = new EngineLogRecorder();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Two samples suffice for the example file, whose second level points to sample 1; generated
    /// files are read with three.
    /// </summary>
    private static GPUInstanceMgr Manager(int samples = 2)
    {
        var mgr = new SceneObject("GPUInstanceMgr").AddComponent<GPUInstanceMgr>();
        for (int i = 0; i < samples; i++) mgr.instanceSamples.Add(new GPUInstanceSample { index = i, instanceSum = 10 });
        return mgr;
    }

    [Fact]
    public void TheExampleFileIsReadWithItsCountsAtBytes168And172()
    {
        byte[] file = GPUInstanceDataWriter.Example();
        // 4 bytes of LOD count and one record of 164 bytes lead to the object count at 168. The
        // record is 12 bytes of index, level count and radius plus 2 levels of 76 (two distances,
        // a sample index and a 64-byte matrix). The one object takes 81 bytes for flag, index,
        // matrix and position, and 172 + 81 = 253.
        Assert.Equal(253, file.Length);
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(168)));
        Assert.Equal(1, file[172]);

        GPUInstanceMgr mgr = Manager();
        Assert.True(GPUInstanceData.Read(file, mgr));
        GPUInstanceLODObjInfo lod = Assert.Single(mgr.instanceLODObjs);
        Assert.Equal((0, 2, 3f), (lod.index, lod.LODLevelCount, lod.boundingSphereRadius));
        Assert.Equal([100f, 400f], lod.LODDistance);
        Assert.Equal([90f, 380f], lod.FadeLODDistance);
        Assert.Same(mgr.instanceSamples[1], lod.samples[1]);
        Assert.Equal(Matrix4x4.CreateScale(0.5f), lod.matrixs[1]);

        GPUInstanceObj obj = Assert.Single(mgr.instanceObjs);
        Assert.True(obj.IsLOD);
        Assert.Same(lod, obj.LODInfo);
        Assert.Equal(new Vector3(3f, 0f, 4f), obj.pos);
        // The file's elements 12 to 14 are the translation.
        Assert.Equal(new Vector3(3f, 0f, 4f), obj.matrix.Translation);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void EightZeroBytesGiveNoRecords()
    {
        GPUInstanceMgr mgr = Manager();
        // These are two counts of 0: without LOD records the object count follows directly at byte
        // 4.
        Assert.True(GPUInstanceData.Read(new byte[8], mgr));
        Assert.Empty(mgr.instanceLODObjs);
        Assert.Empty(mgr.instanceObjs);
    }

    [Fact]
    public void AFileCutAtAnyOffsetGivesEmptyListsAndOneError()
    {
        byte[] file = GPUInstanceDataWriter.Example();
        for (int length = 0; length < file.Length; length++)
        {
            GPUInstanceMgr mgr = Manager();
            // A leftover object shows that a failed read empties the lists rather than leaving
            // them as they were.
            mgr.instanceObjs.Add(new GPUInstanceObj());
            int before = _log.Errors.Length;
            Assert.False(GPUInstanceData.Read(file.AsMemory(0, length), mgr));
            Assert.Empty(mgr.instanceLODObjs);
            Assert.Empty(mgr.instanceObjs);
            Assert.Equal(before + 1, _log.Errors.Length);
        }
        // Bytes after the last record are not read.
        byte[] longer = [.. file, 1, 2, 3];
        Assert.True(GPUInstanceData.Read(longer, Manager()));
    }

    /// <summary>
    /// The offsets hit the LOD count at 0, the first record's level count at 8 and the object count
    /// at 168. 50,000,000 levels of 76 bytes need 3.8 billion bytes, more than an int holds, so the
    /// size check must not wrap.
    /// </summary>
    public static TheoryData<string, int, int, int, string> BadCounts => new()
    {
        { "negative LOD count", 0, -1, 0, "negative" },
        { "huge LOD count", 0, int.MaxValue, 0, "LOD records need" },
        { "negative level count", 8, -3, 0, "negative level count" },
        { "huge level count", 8, 50_000_000, 0, "levels" },
        { "negative object count", 168, -1, 0, "negative" },
        { "huge object count", 168, int.MaxValue, 0, "object records need" },
    };

    [Theory]
    [MemberData(nameof(BadCounts))]
    public void CountsThatTheBytesCannotHoldAreRefusedBeforeAnythingIsMade(string what, int offset, int value, int _, string message)
    {
        byte[] file = GPUInstanceDataWriter.Example();
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(offset), value);
        GPUInstanceMgr mgr = Manager();
        // The check walks the counts without making anything sized by them.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.NotNull(GPUInstanceData.Check(file, out _, out _));
        // The budget of 2,000 bytes leaves room for the message but not for an array of a claimed
        // size.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 2_000, what);
        Assert.False(GPUInstanceData.Read(file, mgr));
        Assert.Empty(mgr.instanceLODObjs);
        Assert.Empty(mgr.instanceObjs);
        Assert.Contains(message, Assert.Single(_log.Errors));
    }

    [Fact]
    public void SampleIndexesOutsideTheListAreReportedForLevelsAndLeftEmptyForObjects()
    {
        // With one sample and one LOD record, index 5 of the level, 9 of the plain object and 3 of
        // the LOD object point past their lists. Read still succeeds: the level logs the one
        // error, the objects just get null, and a missing LODInfo gives radius 0.
        byte[] file = GPUInstanceDataWriter.Write(
            [new GPUInstanceLodSpec(0, 2, [new(10f, 9f, 5, Matrix4x4.Identity)])],
            [new GPUInstanceObjSpec(false, 9, Matrix4x4.Identity, Vector3.Zero), new GPUInstanceObjSpec(true, 3, Matrix4x4.Identity, Vector3.Zero)]);
        GPUInstanceMgr mgr = Manager(1);
        Assert.True(GPUInstanceData.Read(file, mgr));
        Assert.Equal(["Sample Could Not Readed!"], _log.Errors);
        Assert.Null(mgr.instanceLODObjs[0].samples[0]);
        Assert.Null(mgr.instanceObjs[0].sample);
        Assert.Null(mgr.instanceObjs[1].LODInfo);
        Assert.Equal(0f, mgr.instanceObjs[1].GetBoundingSphere(mgr).Radius);
    }

    [Fact]
    public void AGeneratedMapIsTheSameForTheSameSeed()
    {
        byte[] a = GPUInstanceDataWriter.Generate(1000, 7);
        Assert.Equal(a, GPUInstanceDataWriter.Generate(1000, 7));
        Assert.NotEqual(a, GPUInstanceDataWriter.Generate(1000, 8));
        GPUInstanceMgr mgr = Manager(3);
        Assert.True(GPUInstanceData.Read(a, mgr));
        Assert.Equal(1000, mgr.instanceObjs.Count);
        Assert.Equal(2, mgr.instanceLODObjs.Count);
        Assert.All(mgr.instanceObjs, o => Assert.True(o.IsLOD ? o.LODInfo is not null : o.sample is not null));
    }

    /// <summary>
    /// The bounds are squared distances, one for each level, and the levels share sample 0 with
    /// identity matrices.
    /// </summary>
    private static GPUInstanceObj LodObject(GPUInstanceMgr mgr, params float[] bounds)
    {
        var info = new GPUInstanceLODObjInfo
        {
            LODLevelCount = bounds.Length,
            LODDistance = bounds,
            samples = bounds.Select(_ => mgr.instanceSamples[0]).ToArray(),
            matrixs = bounds.Select(_ => Matrix4x4.Identity).ToArray(),
        };
        return new GPUInstanceObj { isLOD = true, LODInfo = info };
    }

    [Theory]
    [InlineData(100f, 0, false)]
    [InlineData(100.5f, 1, false)]
    [InlineData(400f, 1, false)]
    [InlineData(2500f, 2, false)]
    [InlineData(3600f, -1, true)]
    [InlineData(6400f, -1, true)]
    public void LevelBoundsHoldAtEqualityAndTheLastBoundCulls(float d2, int level, bool culled)
    {
        GPUInstanceMgr mgr = Manager();
        GPUInstanceObj obj = LodObject(mgr, 100f, 400f, 2500f, 3600f);
        // The distance goes in as a root because it is compared with the bounds as a square. 100
        // is still level 0 and 100.5 is level 1; 3600 sits on the last bound and is culled. A
        // level of -1 in the data means that the level is not checked.
        obj.UpdateLODAndCullingState(MathF.Sqrt(d2), 0f, mgr);
        Assert.Equal(culled, obj.FarCulling);
        if (level >= 0) Assert.Equal(level, obj.curLODLevel);
    }

    [Fact]
    public void TheFarDistanceCullsOnlyBeyondItAndLevelsAboveTwoAreNeverDrawn()
    {
        GPUInstanceMgr mgr = Manager();
        GPUInstanceObj plain = new() { sample = mgr.instanceSamples[0] };
        // Each far-cull change arms the long countdown of an idle manager.
        plain.UpdateLODAndCullingState(80f, 0f, mgr);
        Assert.False(plain.FarCulling);
        Assert.Equal(30, mgr.curDirtyCountDown);
        // -1 puts the manager back to idle, so the next assertion sees just the next call: a
        // repeat at 80 changes nothing, while 80.01 culls and sets 30.
        mgr.curDirtyCountDown = -1;
        plain.UpdateLODAndCullingState(80f, 0f, mgr);
        Assert.Equal(-1, mgr.curDirtyCountDown);
        plain.UpdateLODAndCullingState(80.01f, 0f, mgr);
        Assert.True(plain.FarCulling);
        Assert.Equal(30, mgr.curDirtyCountDown);

        // Beyond its last bound but near: culled by steps 4 to 6, so step 2 notifies every frame.
        GPUInstanceObj lod = LodObject(mgr, 100f, 400f);
        for (int frame = 0; frame < 3; frame++)
        {
            mgr.curDirtyCountDown = -1;
            lod.UpdateLODAndCullingState(30f, 0f, mgr);
            Assert.Equal(30, mgr.curDirtyCountDown);
        }

        // Writing the level also sets FarCulling: 3 is above 2 and culls, and 2 clears it again.
        lod.curLODLevel = 3;
        Assert.True(lod.FarCulling);
        lod.curLODLevel = 2;
        Assert.False(lod.FarCulling);
        // A level at or above the record's level count adds nothing.
        GPUInstanceSample sample = mgr.instanceSamples[0];
        sample.Reset(true);
        lod.UpdateMatrix();
        Assert.Equal(0, sample.nxtMatrixIndex);
        lod.curLODLevel = 1;
        lod.UpdateMatrix();
        Assert.Equal(1, sample.nxtMatrixIndex);
    }

    [Fact]
    public void BatchesCoverTheSumUpToTheirCountAndAppendsBeyondAreCountedButNotStored()
    {
        var sample = new GPUInstanceSample { instanceSum = 2600 };
        sample.Reset(false);
        // 2600 matrices would fill 5.2 batches of 500, but 5 are made, so 2500 have a slot. Of the
        // 2700 appends the index counts 2600 and stops at the sum; those from index 2500 on are
        // neither stored nor drawn.
        Assert.Equal(5, sample.matrixAry!.Count(b => b is not null));
        Assert.Equal(2500, sample.matrixAry!.Sum(b => b!.Length));
        var m = Matrix4x4.CreateTranslation(1f, 2f, 3f);
        for (int i = 0; i < 2700; i++) sample.UpdateObjMatrix(m);
        Assert.Equal(2600, sample.nxtMatrixIndex);
        Assert.Equal(m, sample.matrixAry![4]![499]);
        Assert.Equal([500, 500, 500, 500, 500], Enumerable.Range(0, 5).Select(sample.BatchDrawCount).ToArray());

        // A reset without force keeps the batches.
        Matrix4x4[]? first = sample.matrixAry[0];
        sample.Reset(false);
        Assert.Same(first, sample.matrixAry[0]);
        Assert.Equal(0, sample.nxtMatrixIndex);
    }

    [Fact]
    public void AppendsAndDrawsStayInsideBatchesMadeBeforeTheBatchSizeGrew()
    {
        GPUInstanceSample.maxMatrixOneDraw = 100;
        var sample = new GPUInstanceSample { instanceSum = 1000 };
        sample.Reset(false);
        // 1000 matrices at 100 for a batch would take 10 batches, but 5 are made.
        Assert.Equal(5, sample.matrixAry!.Count);
        Assert.All(sample.matrixAry, b => Assert.Equal(100, b!.Length));

        GPUInstanceSample.maxMatrixOneDraw = 300;
        sample.Reset(false);
        // Index i goes to batch i / 300 and slot i % 300, but the kept arrays have 100 slots. 300
        // therefore lands in batch 1, slot 0, and 900 to 999 fill batch 3, which leaves batch 4 at
        // 0.
        for (int i = 0; i < 1000; i++) sample.UpdateObjMatrix(Matrix4x4.CreateTranslation(i, 0, 0));
        Assert.Equal(1000, sample.nxtMatrixIndex);
        // The first 100 of each batch of 300 land; the rest of each batch is dropped.
        Assert.Equal(99f, sample.matrixAry[0]![99].M41);
        Assert.Equal(300f, sample.matrixAry[1]![0].M41);
        Assert.Equal([100, 100, 100, 100, 0], Enumerable.Range(0, 5).Select(sample.BatchDrawCount).ToArray());

        sample.Reset(true);
        // Forcing rebuilds the batches at the new size, and 1000 / 300 rounds up to 4.
        Assert.Equal(300, sample.matrixAry![0]!.Length);
        Assert.Equal(4, sample.matrixAry.Count(b => b is not null));
    }

    [Fact]
    public void MaterialCopiesCarryEveryKeywordAndLeaveTheSharedMaterialAlone()
    {
        var shared = new Material("rock", "Instanced");
        var sample = new GPUInstanceSample { mat = shared, matKeywords = ["FOG_ON", "WIND"] };
        // Keywords are switched on in a copy, because setting them on the shared material would
        // change it for its other users. Without keywords no copy is made.
        sample.InitMaterial();
        Assert.NotSame(shared, sample.mat);
        Assert.True(sample.mat!.IsKeywordEnabled("FOG_ON"));
        Assert.True(sample.mat.IsKeywordEnabled("WIND"));
        Assert.Empty(shared.ShaderKeywords);
        var bare = new GPUInstanceSample { mat = shared };
        bare.InitMaterial();
        Assert.Same(shared, bare.mat);
    }

    [Fact]
    public void AnOffsetMovesThePositionAndTranslatesAfterTheMatrix()
    {
        var obj = new GPUInstanceObj { matrix = Matrix4x4.CreateScale(2f), _pos = new Vector3(1f, 0f, 1f) };
        obj.DoMatrixOffset(new Vector3(10f, 0f, 0f));
        Assert.Equal(new Vector3(11f, 0f, 1f), obj.pos);
        // Scaling comes first, 1 · 2 = 2, then the offset, 2 + 10 = 12; translating first would
        // give 22.
        Assert.Equal(new Vector3(12f, 0f, 0f), Vector3.Transform(Vector3.UnitX, obj.matrix));
        obj.OnBecameVisble();
        Assert.True(obj.IsActive);
        obj.OnBecameInVisble();
        Assert.False(obj.IsActive);
    }

    [Fact]
    public void ObjectsOfAFileJoinTheRowLevelOfDetail()
    {
        GPUInstanceMgr mgr = Manager(3);
        Assert.True(GPUInstanceData.Read(GPUInstanceDataWriter.Generate(300, 1), mgr));
        var data = new GridLodMgr.LodData { tag = "scenery", lods = [2, 2], width = 10 };
        // The camera's cell is set before the agents are added, since AddAgents already gives them
        // their levels.
        data.CalaulateCameraGridId(Vector3.Zero);
        data.AddAgents(mgr.instanceObjs.ToArray());
        Assert.Equal(300, data.AgentCount);
        Assert.All(mgr.instanceObjs, o => Assert.Equal(data.GetLodLevel(o.gridId), o.curLODLevel));
        Assert.All(mgr.instanceObjs, o => Assert.Equal(o.curLODLevel > 2, o.FarCulling));
    }
}
