using System.Collections;
using Engine.Loop;
using Engine.Objects;
using Engine.UI;

namespace Engine.Render;

/// <summary>
/// The live cameras, renderers, labels and world texts, kept as they are enabled and disabled so a backend can
/// draw a frame without walking the scene. Each list keeps the order in which things went live.
/// </summary>
/// <remarks>
/// This is the drawing contract between the engine and a backend (the desktop window, or anything
/// else that draws the engine's scene):
/// <list type="bullet">
/// <item>Who writes: only the components themselves. A <see cref="Camera"/>, <see cref="Renderer"/>,
/// <see cref="TextLabel"/> or <see cref="WorldRichText"/> registers as it is enabled and unregisters as
/// it is disabled or destroyed, so the lists always say exactly what is live. Registration is internal to the engine: a backend that
/// added or removed an entry would draw something the scene does not hold, or lose something it does.</item>
/// <item>Who reads: anyone, through <see cref="LiveList{T}"/> views that cannot be cast back to the
/// lists they show. Reading allocates nothing (a struct enumerator or <see cref="LiveList{T}.Count"/> and
/// the indexer), so a backend can read every frame.</item>
/// <item>When: on the main thread, like the components. Enabling or disabling a component while a
/// view is being enumerated fails that enumeration, as with any list; a backend reads between frames'
/// updates and does not change the scene while it draws.</item>
/// </list>
/// </remarks>
public static class RenderRegistry
{
    private static readonly LiveSet<Camera> s_cameras = new();
    private static readonly LiveSet<Renderer> s_renderers = new();
    private static readonly LiveSet<TextLabel> s_labels = new();
    private static readonly LiveSet<WorldRichText> s_worldTexts = new();
    private static readonly LiveSet<Light> s_lights = new();

    /// <summary>The enabled cameras in the order they went live; <see cref="Camera.GetLiveCameras"/> gives the drawing order.</summary>
    public static LiveList<Camera> Cameras => new(s_cameras);

    /// <summary>The enabled renderers in the order they went live.</summary>
    public static LiveList<Renderer> Renderers => new(s_renderers);

    /// <summary>The enabled text labels in the order they went live.</summary>
    public static LiveList<TextLabel> Labels => new(s_labels);

    /// <summary>The enabled world-space distance-field texts in the order they went live.</summary>
    public static LiveList<WorldRichText> WorldTexts => new(s_worldTexts);

    /// <summary>The enabled lights in the order they went live.</summary>
    public static LiveList<Light> Lights => new(s_lights);

    internal static void Register(Light light) => s_lights.Add(light);

    internal static void Unregister(Light light) => s_lights.Remove(light);

    internal static void Register(Camera camera) => s_cameras.Add(camera);

    internal static void Unregister(Camera camera) => s_cameras.Remove(camera);

    internal static void Register(Renderer renderer) => s_renderers.Add(renderer);

    internal static void Unregister(Renderer renderer) => s_renderers.Remove(renderer);

    internal static void Register(TextLabel label) => s_labels.Add(label);

    internal static void Unregister(TextLabel label) => s_labels.Remove(label);

    internal static void Register(WorldRichText text) => s_worldTexts.Add(text);

    internal static void Unregister(WorldRichText text) => s_worldTexts.Remove(text);

    internal static void ResetForTests()
    {
        s_worldTexts.Clear();
        s_lights.Clear();
        s_cameras.Clear();
        s_renderers.Clear();
        s_labels.Clear();
    }
}

/// <summary>
/// One of <see cref="RenderRegistry"/>'s lists: the live components in the order they went live, each
/// knowing its slot (<see cref="Behaviour.RegistryKind"/>), so going live and leaving are O(1) however
/// many are live. Leaving empties the slot; the holes are closed up, keeping the order, by the next read
/// (which walks the list anyway) or once they outnumber the live entries, so every change stays O(1)
/// amortised and the list never grows past twice what is live. Unlike a <see cref="SlotList{T}"/>, a
/// reader always sees the list without holes, as a <see cref="List{T}"/> for the views' enumerator.
/// </summary>
internal sealed class LiveSet<T>
{
    private readonly List<T> _slots = new();
    private int _holes;

    private static ref int Slot(T item) => ref ((ISlotted)item!).Slot(Behaviour.RegistryKind);

    public void Add(T item)
    {
        ref int slot = ref Slot(item);
        if (slot >= 0) return;
        slot = _slots.Count;
        _slots.Add(item);
    }

    public void Remove(T item)
    {
        ref int slot = ref Slot(item);
        if (slot < 0) return;
        // Setting the entry counts as a change, so a walk of the list under way fails as a removal did.
        _slots[slot] = default!;
        slot = -1;
        _holes++;
        if (_holes > _slots.Count - _holes) Compact();
    }

    /// <summary>The live entries without holes, for reading.</summary>
    public List<T> Live
    {
        get
        {
            if (_holes > 0) Compact();
            return _slots;
        }
    }

    public bool Contains(T item) => item is ISlotted && Slot(item) >= 0;

    public void Clear()
    {
        foreach (T item in _slots)
            if (item is not null) Slot(item) = -1;
        _slots.Clear();
        _holes = 0;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _slots.Count; read++)
        {
            T item = _slots[read];
            if (item is null) continue;
            if (write != read) _slots[write] = item;
            Slot(item) = write++;
        }
        _slots.RemoveRange(write, _slots.Count - write);
        _holes = 0;
    }
}

/// <summary>
/// A read-only view of one of <see cref="RenderRegistry"/>'s lists. Enumerating it with
/// <c>foreach</c> uses a struct enumerator and allocates nothing; as an interface it behaves like any
/// read-only list (and is boxed, so keep that out of per-frame code).
/// </summary>
public readonly struct LiveList<T> : IReadOnlyList<T>
{
    private readonly LiveSet<T>? _set;

    internal LiveList(LiveSet<T> set) => _set = set;

    public int Count => _set?.Live.Count ?? 0;

    public T this[int index] => (_set ?? throw new ArgumentOutOfRangeException(nameof(index))).Live[index]!;

    public bool Contains(T item) => _set is not null && _set.Contains(item);

    /// <summary>The struct enumerator <c>foreach</c> uses; it fails if the list changes underneath it.</summary>
    public List<T>.Enumerator GetEnumerator() => (_set?.Live ?? Empty.Items)!.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static class Empty
    {
        public static readonly List<T> Items = new();
    }
}
