namespace Ostmere;

/// <summary>
/// A Lua error that reached .NET: a run-time error of a script, a syntax error of a chunk, or an
/// error raised by Lua while it ran .NET code on the script's behalf. <see cref="Exception.Message"/>
/// is the Lua error message (with the script position Lua put in front of it);
/// <see cref="LuaTraceback"/> is the Lua stack at the point of the error, empty for syntax errors.
/// When the error started as a .NET exception inside a call from Lua, that exception is the
/// <see cref="Exception.InnerException"/>.
/// </summary>
[NoOverrideSlots]
public sealed class LuaScriptException : Exception, Engine.Platform.IScriptStackTrace
{
    public LuaScriptException(string message, string traceback, Exception? innerException = null)
        : base(message, innerException)
    {
        LuaTraceback = traceback;
    }

    /// <summary>The Lua stack traceback ("stack traceback:" and one line per level), or "".</summary>
    public string LuaTraceback { get; }

    string Engine.Platform.IScriptStackTrace.ScriptStackTrace => LuaTraceback;

    public override string ToString()
    {
        string text = base.ToString();
        return LuaTraceback.Length == 0 ? text : text + Environment.NewLine + LuaTraceback;
    }
}
