using Engine;

namespace Ostmere;

/// <summary>
/// The look a label wants from its distance-field material, and the key under which labels of one
/// font asset share a material instance. Equal when every field is exactly equal (two NaN values
/// count as equal).
/// </summary>
public sealed class RichTextMatParam
{
    public Color faceColor = Color.White;
    public float faceDilate;
    public Color outlineColor = Color.Black;
    public float outlineWidth;
    public float underlayOffsetX = 1f;
    public float underlayOffsetY = -1f;
    public float underlayDilate;
    public float underlaySoftness;
    public Color underlayColor = Color.Black;
    public bool isUnderlayEnabled;

    public RichTextMatParam Clone() => (RichTextMatParam)MemberwiseClone();

    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj)) return true;
        return obj is RichTextMatParam o
            && faceColor.Equals(o.faceColor) && faceDilate.Equals(o.faceDilate)
            && outlineColor.Equals(o.outlineColor) && outlineWidth.Equals(o.outlineWidth)
            && underlayOffsetX.Equals(o.underlayOffsetX) && underlayOffsetY.Equals(o.underlayOffsetY)
            && underlayDilate.Equals(o.underlayDilate) && underlaySoftness.Equals(o.underlaySoftness)
            && underlayColor.Equals(o.underlayColor) && isUnderlayEnabled == o.isUnderlayEnabled;
    }

    public override int GetHashCode()
    {
        unchecked
        {
            int h = faceColor.GetHashCode();
            h = (h * 397) ^ faceDilate.GetHashCode();
            h = (h * 397) ^ outlineColor.GetHashCode();
            h = (h * 397) ^ outlineWidth.GetHashCode();
            h = (h * 397) ^ underlayOffsetX.GetHashCode();
            h = (h * 397) ^ underlayOffsetY.GetHashCode();
            h = (h * 397) ^ underlayDilate.GetHashCode();
            h = (h * 397) ^ underlaySoftness.GetHashCode();
            h = (h * 397) ^ underlayColor.GetHashCode();
            h = (h * 397) ^ isUnderlayEnabled.GetHashCode();
            return h;
        }
    }
}

/// <summary>A pooled material instance and how many labels hold it.</summary>
public sealed class RichTextMatPoolEntry
{
    public int refCount = 1;
    public Material material;

    public RichTextMatPoolEntry(Material material) => this.material = material;
}

/// <summary>
/// The material instances labels share: per font asset (by identity), one instance per look (by
/// value), counted by the labels that hold it. The pool keeps a copy of each look, so a label that
/// changes its record later does not disturb the key. Main thread only.
/// </summary>
public static class RichTextMatPool
{
    private static readonly Dictionary<FontAsset, Dictionary<RichTextMatParam, RichTextMatPoolEntry>> s_dicEntity =
        new(ReferenceEqualityComparer.Instance);

    /// <summary>The pooled instance of a look with its count raised by one, or null when the pair is not pooled.</summary>
    public static Material? Get(FontAsset font, RichTextMatParam param)
    {
        if (!s_dicEntity.TryGetValue(font, out var looks) || !looks.TryGetValue(param, out RichTextMatPoolEntry? entry)) return null;
        entry.refCount++;
        return entry.material;
    }

    /// <summary>Registers an instance under a copy of the look with a count of 1; nothing when the pair is pooled already.</summary>
    public static void Add(FontAsset font, RichTextMatParam param, Material material)
    {
        if (!s_dicEntity.TryGetValue(font, out var looks)) s_dicEntity.Add(font, looks = new Dictionary<RichTextMatParam, RichTextMatPoolEntry>());
        looks.TryAdd(param.Clone(), new RichTextMatPoolEntry(material));
    }

    /// <summary>
    /// Gives back one reference; true when the caller must destroy its material: it gave back the
    /// last one, or the pool does not know the pair (logged, and then the caller is its only owner).
    /// </summary>
    public static bool Release(FontAsset font, RichTextMatParam param, Material material)
    {
        if (!s_dicEntity.TryGetValue(font, out var looks))
        {
            EngineLog.Log("Release 释放找不到asset");
            return true;
        }
        if (!looks.TryGetValue(param, out RichTextMatPoolEntry? entry) || !ReferenceEquals(entry.material, material))
        {
            EngineLog.Log("Release 释放找不到材质");
            return true;
        }
        if (entry.refCount-- == 1)
        {
            looks.Remove(param);
            return true;
        }
        return false;
    }

    /// <summary>How many instances the pool holds, over every font asset.</summary>
    public static int Count
    {
        get
        {
            int n = 0;
            foreach (var looks in s_dicEntity.Values) n += looks.Count;
            return n;
        }
    }

    /// <summary>The entry of a pair, or null; for tests and tools.</summary>
    internal static RichTextMatPoolEntry? EntryOf(FontAsset font, RichTextMatParam param) =>
        s_dicEntity.TryGetValue(font, out var looks) && looks.TryGetValue(param, out RichTextMatPoolEntry? e) ? e : null;

    /// <summary>Every entry; for tests.</summary>
    internal static IEnumerable<RichTextMatPoolEntry> Entries => s_dicEntity.Values.SelectMany(d => d.Values);

    internal static void ResetForTests() => s_dicEntity.Clear();
}
