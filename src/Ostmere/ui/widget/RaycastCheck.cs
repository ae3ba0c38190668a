using Engine;

namespace Ostmere;

/// <summary>A marker: its presence on an object is all it says. It has no settings and does nothing.</summary>
public sealed class RaycastCheck : Behaviour
{
}
