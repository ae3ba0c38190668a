using System.Numerics;
using Engine;

public static partial class GameUtil
{
    /// <summary>
    /// A vertex of the filter's shared mesh in world space, through the filter's transform; the zero
    /// vector for a missing filter or mesh. An index the mesh has no vertex for is the caller's error.
    /// </summary>
    public static Vector3 GetMeshVerWorldPos(MeshFilter? meshFilter, int index)
    {
        if (!EngineObject.IsAlive(meshFilter) || meshFilter.SharedMesh is not { } mesh) return Vector3.Zero;
        Vector3[] vertices = mesh.Vertices;
        if ((uint)index >= (uint)vertices.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, "the mesh " + mesh.Name + " has " + vertices.Length + " vertices");
        return meshFilter.Transform.TransformPoint(vertices[index]);
    }

    /// <summary>
    /// Where object B must move so that its vertex <paramref name="indexB"/> lands on vertex
    /// <paramref name="indexA"/> of object A: B's world position plus the world offset from B's vertex
    /// to A's. Both objects need a mesh filter with a mesh; otherwise the engine error log gets
    /// "CalMeshConPoint Error" and the answer is the zero vector.
    /// </summary>
    public static Vector3 CalMeshConPoint(SceneObject? objectB, int indexB, SceneObject? objectA, int indexA)
    {
        MeshFilter? filterB = EngineObject.IsAlive(objectB) ? objectB.GetComponent<MeshFilter>() : null;
        MeshFilter? filterA = EngineObject.IsAlive(objectA) ? objectA.GetComponent<MeshFilter>() : null;
        if (filterB?.SharedMesh is null || filterA?.SharedMesh is null)
        {
            EngineLog.Error("CalMeshConPoint Error");
            return Vector3.Zero;
        }
        return objectB!.Transform.Position + (GetMeshVerWorldPos(filterA, indexA) - GetMeshVerWorldPos(filterB, indexB));
    }
}
