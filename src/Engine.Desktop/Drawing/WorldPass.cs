using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

/// <summary>
/// Draws world-space quads under one camera's matrices. Between <see cref="Begin"/> and
/// <see cref="Dispose"/> the window library's matrices are the camera's (converted once, by
/// <see cref="RaylibSpace"/>); afterwards its own screen-space state comes back for text and overlays.
/// Quads are drawn in the order given, without a depth test: the caller sorts them.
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

    /// <summary>Draws the pass's quads and gives the library its screen-space matrices back.</summary>
    public void Dispose()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.EnableBackfaceCulling();
    }
}
