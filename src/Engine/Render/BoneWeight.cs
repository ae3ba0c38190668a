/*
 * Holds one vertex's influences as four pairs of bone index and weight. Check throws on a pair
 * that does not suit a mesh's bone count, and Normalized returns a copy scaled to a weight sum of
 * 1. Neither calls the other, and Normalized does not reject negative weights, so validation is a
 * separate step.
 */
namespace Engine.Render;

/// <summary>Up to four bones of a vertex and their weights; weights of unused slots are 0.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int BoneIndex0 { get; set; }
    public float Weight0 { get; set; }
    public int BoneIndex1 { get; set; }
    public float Weight1 { get; set; }
    public int BoneIndex2 { get; set; }
    public float Weight2 { get; set; }
    public int BoneIndex3 { get; set; }
    public float Weight3 { get; set; }

    public BoneWeight(int i0, float w0, int i1 = 0, float w1 = 0f, int i2 = 0, float w2 = 0f, int i3 = 0, float w3 = 0f)
    {
        BoneIndex0 = i0;
        Weight0 = w0;
        BoneIndex1 = i1;
        Weight1 = w1;
        BoneIndex2 = i2;
        Weight2 = w2;
        BoneIndex3 = i3;
        Weight3 = w3;
    }

    internal readonly void Check(int vertex, int bones)
    {
        Span<int> indices = [BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3];
        Span<float> weights = [Weight0, Weight1, Weight2, Weight3];
        for (int k = 0; k < 4; k++)
        {
            // The negated comparison catches NaN, for which >= is false; IsFinite adds positive
            // infinity.
            if (!(weights[k] >= 0f) || !float.IsFinite(weights[k]))
                throw new ArgumentException("vertex " + vertex + " has a negative or non-finite bone weight: " + weights[k]);
            // A slot with weight 0 may hold any index. The uint cast turns -1 into 4294967295, so
            // one comparison covers both ends of the range.
            if (weights[k] > 0f && (uint)indices[k] >= (uint)bones)
                throw new ArgumentException("vertex " + vertex + " is weighted to bone " + indices[k] + ", which has no bind pose (the mesh has " + bones + ")");
        }
    }

    internal readonly BoneWeight Normalized()
    {
        float sum = Weight0 + Weight1 + Weight2 + Weight3;
        // A zero or NaN sum keeps the indices but zeroes the weights, avoiding a division that
        // would give NaN.
        if (!(sum > 0f)) return new BoneWeight(BoneIndex0, 0f, BoneIndex1, 0f, BoneIndex2, 0f, BoneIndex3, 0f);
        // Weights 2, 1, 1, 0 sum to 4 and become 0.5, 0.25, 0.25, 0.
        return new BoneWeight(BoneIndex0, Weight0 / sum, BoneIndex1, Weight1 / sum, BoneIndex2, Weight2 / sum, BoneIndex3, Weight3 / sum);
    }

    /// <summary>
    /// Compares slot by slot, so the same influences in another order are unequal.
    /// </summary>
    public readonly bool Equals(BoneWeight other) =>
        BoneIndex0 == other.BoneIndex0 && Weight0 == other.Weight0 && BoneIndex1 == other.BoneIndex1 && Weight1 == other.Weight1 &&
        BoneIndex2 == other.BoneIndex2 && Weight2 == other.Weight2 && BoneIndex3 == other.BoneIndex3 && Weight3 == other.Weight3;

    public override readonly bool Equals(object? obj) => obj is BoneWeight other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(BoneIndex0, Weight0, BoneIndex1, Weight1, BoneIndex2, Weight2, BoneIndex3, Weight3);

    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);

    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
}
