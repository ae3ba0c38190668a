namespace Ostmere;

/// <summary>
/// Stand-ins for the built-in script modules whose libraries are not in the framework yet: the
/// protocol-buffers modules ("pb", "pb.buffer", "pb.conv", "pb.io", "pb.slice") and the MIME core
/// ("mime.core"). They are registered under their names so the registration order stays the real one;
/// requiring one raises a script error that says so. Each opener is replaced by the real one, in the
/// table of built-in modules of <see cref="ScriptMgr"/>, when its library lands; then this file goes.
/// </summary>
internal static class PendingScriptModules
{
    /// <summary>An opener that refuses to open <paramref name="name"/>.</summary>
    public static LuaModuleOpener NotAvailable(string name) =>
        _ => throw new InvalidOperationException("The built-in module '" + name + "' is not available yet");
}
