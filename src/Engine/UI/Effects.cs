using System.Numerics;
using Engine.Values;
using Engine.Content;

namespace Engine.UI;

/// <summary>Draws its graphic's mesh once more under it, moved by <see cref="EffectDistance"/> and in <see cref="EffectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;

    [Saved]
    public Color EffectColor { get => _effectColor; set { if (_effectColor != value) { _effectColor = value; Changed(); } } }

    /// <summary>The copy's offset in canvas units; capped at 600 on each axis.</summary>
    [Saved]
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            Vector2 v = Vector2.Clamp(value, new Vector2(-600f), new Vector2(600f));
            if (float.IsNaN(v.X) || float.IsNaN(v.Y)) v = Vector2.Zero;
            if (_effectDistance != v) { _effectDistance = v; Changed(); }
        }
    }

    /// <summary>The copy's alpha is multiplied by each vertex's own.</summary>
    [Saved]
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { if (_useGraphicAlpha != value) { _useGraphicAlpha = value; Changed(); } } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        int vertexCount = vh.CurrentVertCount, indexCount = vh.CurrentIndexCount;
        AddCopy(vh, vertexCount, indexCount, _effectDistance);
        // The copies draw first, the graphic over them.
        vh.MoveTrianglesToFront(indexCount);
    }

    /// <summary>Appends a coloured, moved copy of the first vertexCount vertices and indexCount indices.</summary>
    protected void AddCopy(VertexHelper vh, int vertexCount, int indexCount, Vector2 offset)
    {
        int start = vh.CurrentVertCount;
        vh.DuplicateRange(0, vertexCount, 0, indexCount / 3);
        Color32 effect = _effectColor;
        for (int i = start; i < start + vertexCount; i++)
        {
            UIVertex v = vh.PopulateUIVertex(i);
            v.Position += new Vector3(offset.X, offset.Y, 0f);
            byte alpha = _useGraphicAlpha ? (byte)(effect.A * v.Color.A / 255) : effect.A;
            v.Color = new Color32(effect.R, effect.G, effect.B, alpha);
            vh.SetUIVertex(v, i);
        }
    }
}

/// <summary>Draws its graphic's mesh four more times under it, moved diagonally by the effect distance: an outline.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        int vertexCount = vh.CurrentVertCount, indexCount = vh.CurrentIndexCount;
        Vector2 d = EffectDistance;
        AddCopy(vh, vertexCount, indexCount, new Vector2(d.X, d.Y));
        AddCopy(vh, vertexCount, indexCount, new Vector2(d.X, -d.Y));
        AddCopy(vh, vertexCount, indexCount, new Vector2(-d.X, d.Y));
        AddCopy(vh, vertexCount, indexCount, new Vector2(-d.X, -d.Y));
        vh.MoveTrianglesToFront(indexCount);
    }
}
