using Engine;

namespace Ostmere.UI;

/// <summary>
/// An invisible hit area: a graphic whose mesh is emptied every time it is built, so it draws nothing
/// while still taking pointer hits over its whole rectangle (and being clipped by the masks above it,
/// as every graphic is).
/// </summary>
/// <remarks>
/// The toolkit's graphics have a single mesh generation path, the one that fills a vertex helper, so
/// there is no legacy path to switch away from when the component is made.
/// </remarks>
public sealed class Empty4Raycast : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
