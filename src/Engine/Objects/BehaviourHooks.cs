using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Objects;

/// <summary>The per-frame and notice callbacks a behaviour class actually overrides.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    Quit = 8,
    Focus = 16,
    BackKey = 32,
    FixedUpdate = 64,
    Collision = 128,
    Trigger = 256,
    Visibility = 512,
}

/// <summary>
/// Finds out once per class which callbacks it overrides, so the frame loop lists a behaviour for
/// updates only when there is something to call.
/// </summary>
internal static class BehaviourHookCache
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> s_cache = new();

    // The parameter types come from Behaviour's own virtual of that name, so this list names no
    // component types of the layers above.
    private static readonly (string Name, BehaviourHooks Hook)[] s_callbacks =
    {
        ("OnStart", BehaviourHooks.Start),
        ("OnUpdate", BehaviourHooks.Update),
        ("OnLateUpdate", BehaviourHooks.LateUpdate),
        ("OnQuit", BehaviourHooks.Quit),
        ("OnFocus", BehaviourHooks.Focus),
        ("OnBackKey", BehaviourHooks.BackKey),
        ("OnFixedUpdate", BehaviourHooks.FixedUpdate),
        ("OnCollisionEnter", BehaviourHooks.Collision),
        ("OnCollisionStay", BehaviourHooks.Collision),
        ("OnCollisionExit", BehaviourHooks.Collision),
        ("OnTriggerEnter", BehaviourHooks.Trigger),
        ("OnTriggerStay", BehaviourHooks.Trigger),
        ("OnTriggerExit", BehaviourHooks.Trigger),
        ("OnBecameVisible", BehaviourHooks.Visibility),
        ("OnBecameInvisible", BehaviourHooks.Visibility),
    };

    private const BindingFlags DeclaredFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static BehaviourHooks For(Type type) => s_cache.GetOrAdd(type, Detect);

    private static BehaviourHooks Detect(Type type)
    {
        var hooks = BehaviourHooks.None;
        foreach (var (name, hook) in s_callbacks)
        {
            MethodInfo declared = typeof(Behaviour).GetMethod(name, DeclaredFlags)!;
            Type[] parameters = Array.ConvertAll(declared.GetParameters(), p => p.ParameterType);
            if (Overrides(type, name, parameters)) hooks |= hook;
        }
        return hooks;
    }

    // True when some class between type and Behaviour overrides Behaviour's virtual method (a method
    // that merely hides it with "new" does not count: the engine calls through Behaviour's slot).
    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        const BindingFlags flags = DeclaredFlags;
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, flags, binder: null, parameters, modifiers: null);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                return true;
        }
        return false;
    }
}
