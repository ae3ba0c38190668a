namespace Ostmere;

/// <summary>
/// The mark the engine's shared sources carry: the framework's build leaves the classes so marked
/// without script override slots. In this program it has no effect.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method | AttributeTargets.Constructor, Inherited = false)]
internal sealed class NoOverrideSlotsAttribute : Attribute
{
}
