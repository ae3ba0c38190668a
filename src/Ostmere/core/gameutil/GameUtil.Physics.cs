using System.Numerics;
using Engine;

public static partial class GameUtil
{
    /// <summary>The hits of <see cref="SearchOsmosisTarget"/>, made on its first call and reused; empty between calls.</summary>
    internal static List<RaycastResult>? searchOsmosisTargetResult;

    /// <summary>
    /// Whether the object is among everything the user-interface event system finds under the
    /// pointer, however deep below other hits it lies (a click through the objects above it).
    /// </summary>
    public static bool SearchOsmosisTarget(SceneObject? go, PointerEventData? eventData)
    {
        if (eventData is null || EventSystem.Current is not { } system) return false;
        List<RaycastResult> results = searchOsmosisTargetResult ??= new List<RaycastResult>();
        try
        {
            system.RaycastAll(eventData, results);
            if (!EngineObject.IsAlive(go)) return false;
            for (int i = 0; i < results.Count; i++)
                if (ReferenceEquals(results[i].SceneObject, go)) return true;
            return false;
        }
        finally
        {
            results.Clear();
        }
    }

    /// <summary>A ray cast of unlimited length against the default ray-cast layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit) =>
        Physics.Raycast(ray, out hit, float.MaxValue, Physics.DefaultRaycastLayers);

    /// <summary>A ray cast of unlimited length against the layers of the mask.</summary>
    public static bool RaycastWithLayer(Ray ray, int layerMask, out RaycastHit hit) =>
        Physics.Raycast(ray, out hit, float.MaxValue, layerMask);

    /// <summary>
    /// Adds a box collider sized to what the object draws: size = the object's world scale × the world
    /// size of the first renderer of the object and its active descendants, centre = half that size.
    /// Nothing when there is no such renderer or the object has a box collider already.
    /// </summary>
    public static void AddCollider(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        Renderer? renderer = go.GetComponentInChildren<Renderer>();
        if (renderer is null || go.GetComponent<BoxCollider>() is not null) return;
        Vector3 size = go.Transform.LossyScale * renderer.Bounds.Size;
        BoxCollider collider = go.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Center = size * 0.5f;
    }

    /// <summary>
    /// The world box an orthographic camera shows: centred on the camera, (screen aspect × 2 × size,
    /// 2 × size, 0) big. An empty box at the origin for a missing camera.
    /// </summary>
    public static Bounds GetCamOrthViewRange(Camera? camera)
    {
        if (!EngineObject.IsAlive(camera)) return default;
        float height = 2f * camera.OrthographicSize;
        return new Bounds(camera.Transform.Position, new Vector3(Camera.ScreenAspect * height, height, 0f));
    }
}
