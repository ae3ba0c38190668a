using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

/// <summary>
/// Draws world-space quads under one camera's matrices. Between <see cref="Begin"/> and
/// <see cref="Dispose"/> the window library's matrices are the camera's (converted once, by
/// <see cref="RaylibSpace"/>); afterwards its own screen-space state comes back for text and overlays.
/// Quads and meshes are drawn in the order given, without a depth test unless the caller turns it on
/// (after a depth writer): the caller sorts them.
/// </summary>
internal readonly struct WorldPass : IDisposable
{
    private readonly Matrix4x4 _savedProjection;
    private readonly Matrix4x4 _savedModelView;

    private WorldPass(Matrix4x4 savedProjection, Matrix4x4 savedModelView)
    {
        _savedProjection = savedProjection;
        _savedModelView = savedModelView;
    }

    public static WorldPass Begin(Matrix4x4 view, Matrix4x4 projection)
    {
        // Whatever is queued was meant for the matrices in force now.
        Rlgl.DrawRenderBatchActive();
        var pass = new WorldPass(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(RaylibSpace.ToRaylib(projection));
        Rlgl.SetMatrixModelView(RaylibSpace.ToRaylib(view));
        // Sprites face either way, and transparent ones are sorted, not depth-tested.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        return pass;
    }

    /// <summary>
    /// One quad by its world corners (bottom left, bottom right, top right, top left) and the texture
    /// rectangle in 0..1 texture coordinates, V up from the texture's bottom row.
    /// </summary>
    public void Quad(uint textureId, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, Vector3 topLeft,
        Vector2 uvMin, Vector2 uvMax, Raylib_cs.Color color)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uvMin.X, uvMin.Y);
        Rlgl.Vertex3f(bottomLeft.X, bottomLeft.Y, bottomLeft.Z);
        Rlgl.TexCoord2f(uvMax.X, uvMin.Y);
        Rlgl.Vertex3f(bottomRight.X, bottomRight.Y, bottomRight.Z);
        Rlgl.TexCoord2f(uvMax.X, uvMax.Y);
        Rlgl.Vertex3f(topRight.X, topRight.Y, topRight.Z);
        Rlgl.TexCoord2f(uvMin.X, uvMax.Y);
        Rlgl.Vertex3f(topLeft.X, topLeft.Y, topLeft.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A mesh's triangles placed by a local-to-world matrix, in one colour, sampling the texture's corner.</summary>
    public void Mesh(uint textureId, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, Matrix4x4 localToWorld, Raylib_cs.Color color)
    {
        UiDrawer.BeginTriangles(textureId);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0f, 0f);
        for (int i = 0; i < triangles.Length; i++)
        {
            Vector3 p = Vector3.Transform(vertices[triangles[i]], localToWorld);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws the pass's quads and gives the library its screen-space matrices back.</summary>
    public void Dispose()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
