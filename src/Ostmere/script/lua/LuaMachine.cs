using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using static Ostmere.LuaApi;

namespace Ostmere;

/// <summary>
/// Finds the source of a module a script asked for with <c>require</c>. <paramref name="fileName"/>
/// is the module name exactly as the script wrote it; a loader may change it to name the chunk.
/// Returns the text as bytes, or null to let the next loader try. Throwing raises the exception's
/// message as a Lua error in the script that called <c>require</c>.
/// </summary>
public delegate byte[]? LuaFileLoader(ref string fileName);

/// <summary>Builds the value of a built-in module (usually a table of functions) the first time a script requires it.</summary>
public delegate object? LuaModuleOpener(LuaMachine machine);

/// <summary>
/// One Lua machine: a Lua 5.4 state with the 5.1 prelude, the reduced standard libraries, the host's
/// file loaders and the framework types of its <see cref="LuaExposure"/>.
///
/// Scripts run on the main thread. Every entry from .NET into the machine (running a chunk, calling
/// a function, reading a table, ticking, disposing) takes the machine's lock, <see cref="SyncRoot"/>,
/// which the thread already inside the machine may take again; so code on another thread, such as a
/// framework method whose script override is set, waits until the main thread is out of Lua. Every
/// call from .NET into Lua is protected; a Lua
/// error surfaces as <see cref="LuaScriptException"/>. References into the machine
/// (<see cref="LuaTable"/>, <see cref="LuaFunction"/>) that the host drops without disposing are
/// released by the next <see cref="Tick"/>; after <see cref="Dispose"/> every reference and every
/// callback delegate made from a Lua function is dead and throws <see cref="ObjectDisposedException"/>.
/// </summary>
[NoOverrideSlots]
public sealed unsafe class LuaMachine : IDisposable
{
    /// <summary>
    /// Arguments a call from the host may push without growing the stack: the main state's stack has
    /// room for this many above the message handler kept at its bottom.
    /// </summary>
    internal const int ReservedSlots = 40;

    private static int s_nextMagic = Environment.TickCount;

    private readonly KeraLua.Lua _lua;
    private readonly List<GCHandle> _handles = new();
    private readonly ConcurrentQueue<int> _dropped = new();
    private readonly List<LuaFileLoader> _loaders = new();
    private readonly int _handlerRef;
    private readonly int _indexRef;
    private readonly int _newindexRef;
    private readonly int _raiseRef;
    private readonly int _envOfRef;
    private readonly int _setEnvRef;
    private readonly int _preloadRef;
    private bool _disposed;
    private Exception? _pendingHostException;
    private string? _pendingHostMessage;

    /// <summary>Creates a machine exposing <see cref="LuaExposure.Default"/>.</summary>
    public LuaMachine() : this(LuaExposure.Default)
    {
    }

    public LuaMachine(LuaExposure exposure)
    {
        ArgumentNullException.ThrowIfNull(exposure);
        Exposure = exposure;
        _lua = new KeraLua.Lua(openLibs: true);
        // A machine that is never disposed stays open: closing it from the finalizer thread would
        // run Lua (and this binding) on the wrong thread.
        GC.SuppressFinalize(_lua);
        MainState = _lua.Handle;
        CurrentState = MainState;
        Magic = Interlocked.Increment(ref s_nextMagic) | 1;

        try
        {
            Objects = new LuaObjectTable(this);
            Delegates = new LuaDelegateBridge(this);
            var internals = RunPrelude();
            _handlerRef = internals["handler"];
            _indexRef = internals["index"];
            _newindexRef = internals["newindex"];
            _raiseRef = internals["raise"];
            _envOfRef = internals["envof"];
            _setEnvRef = internals["setenv"];
            _preloadRef = internals["preload"];
            MakeNamespaceRef = internals["makens"];

            IntPtr L = MainState;
            // The message handler stays at the bottom of the main stack for the calls made from
            // outside Lua, with room reserved above it (the frame's reserve never shrinks).
            PushHandler(L);
            CheckStack(L, ReservedSlots + 4);
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            Globals = new LuaTable(this, RefTop(L));
            Binder = new LuaBinder(this);
            Binder.InstallRoots();
        }
        catch
        {
            _disposed = true;
            _lua.Dispose();
            FreeHandles();
            throw;
        }
    }

    /// <summary>The types and callback types scripts in this machine may use.</summary>
    public LuaExposure Exposure { get; }

    /// <summary>
    /// Held by every entry into the machine for as long as the entry lasts, nested entries
    /// included (the lock is re-entrant). A thread holding it for longer (several operations in a
    /// row) keeps other threads out of the machine meanwhile.
    /// </summary>
    internal LuaLock SyncRoot { get; } = new();

    /// <summary>
    /// Holds the machine's lock until the scope is disposed, for a run of calls into the machine:
    /// calls made meanwhile on this thread see that the lock is held and do not take it again.
    /// </summary>
    public LuaBatch Batch()
    {
        SyncRoot.Enter();
        return new LuaBatch(SyncRoot);
    }

    /// <summary>The machine's global table.</summary>
    public LuaTable Globals { get; }

    public bool IsDisposed => _disposed;

    internal IntPtr MainState { get; }

    /// <summary>The Lua thread running host code right now: the main state outside calls from Lua.</summary>
    internal IntPtr CurrentState;

    /// <summary>Tags this machine's object userdata so foreign userdata is never read as ours.</summary>
    internal int Magic { get; }

    internal LuaObjectTable Objects { get; }

    internal LuaDelegateBridge Delegates { get; }

    internal LuaBinder Binder { get; }

    internal int MakeNamespaceRef { get; }

    /// <summary>How many host functions called from Lua are running now: 0 when the host is outside Lua.</summary>
    internal int HostDepth;

    /// <summary>Registry references held for the host (tables, functions, delegates); for tests and diagnostics.</summary>
    internal int LiveReferences { get; private set; }

    /// <summary>The height of the current thread's stack; every operation but <see cref="Push"/> leaves it unchanged.</summary>
    internal int StackTop => lua_gettop(CurrentState);

    // ------------------------------------------------------------------ running code

    /// <summary>
    /// Compiles and runs a chunk of text. With <paramref name="env"/> the chunk's globals are that
    /// table. Returns the chunk's results, or null when it returned none.
    /// </summary>
    public object?[]? Run(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return Run(Encoding.UTF8.GetBytes(chunk), chunkName, env);
    }

    /// <inheritdoc cref="Run(string, string, LuaTable?)"/>
    public object?[]? Run(byte[] chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(chunkName);
        using var entry = SyncRoot.EnterScope();
        ThrowIfDisposed();
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            CheckStack(L, 4);
            int handler = PushHandler(L);
            LoadChunk(L, chunk, chunkName, env);
            PCall(L, handler, 0, MultRet);
            int count = lua_gettop(L) - handler;
            if (count == 0) return null;
            var results = new object?[count];
            for (int i = 0; i < count; i++) results[i] = LuaMarshal.ReadObject(L, handler + 1 + i, this);
            return results;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Compiles a chunk of text without running it; a syntax error throws <see cref="LuaScriptException"/>.</summary>
    public LuaFunction Load(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return Load(Encoding.UTF8.GetBytes(chunk), chunkName, env);
    }

    /// <inheritdoc cref="Load(string, string, LuaTable?)"/>
    public LuaFunction Load(byte[] chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(chunkName);
        using var entry = SyncRoot.EnterScope();
        ThrowIfDisposed();
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            CheckStack(L, 3);
            LoadChunk(L, chunk, chunkName, env);
            return new LuaFunction(this, RefTop(L));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void LoadChunk(IntPtr L, byte[] chunk, string chunkName, LuaTable? env)
    {
        int status = LoadText(L, chunk, chunkName);
        if (status != StatusOk)
        {
            string message = LuaApi.ToString(L, -1) ?? "syntax error";
            lua_pop(L, 1);
            throw new LuaScriptException(message, "");
        }
        if (env is not null)
        {
            env.PushTo(L, this);
            // A freshly loaded main chunk has exactly one upvalue, its own _ENV cell.
            lua_setupvalue(L, -2, 1);
        }
    }

    // ------------------------------------------------------------------ values

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable() => NewTable(0, 0);

    /// <summary>A new empty table with room for that many sequence and keyed entries, so filling it does not grow it step by step.</summary>
    public LuaTable NewTable(int arrayCapacity, int hashCapacity)
    {
        using var entry = SyncRoot.EnterScope();
        ThrowIfDisposed();
        IntPtr L = CurrentState;
        CheckStack(L, 1);
        lua_createtable(L, Math.Max(arrayCapacity, 0), Math.Max(hashCapacity, 0));
        return new LuaTable(this, RefTop(L));
    }

    /// <summary>
    /// Pushes a value on the machine's stack (the current thread's). It stays there until
    /// <see cref="Pop"/>; the other operations leave the stack as they found it.
    /// </summary>
    public void Push(object? value)
    {
        using var entry = SyncRoot.EnterScope();
        ThrowIfDisposed();
        IntPtr L = CurrentState;
        CheckStack(L, 1);
        LuaMarshal.PushObject(L, value, this);
    }

    /// <summary>Removes values pushed with <see cref="Push"/>.</summary>
    public void Pop(int count)
    {
        using var entry = SyncRoot.EnterScope();
        ThrowIfDisposed();
        IntPtr L = CurrentState;
        // The message handler at the bottom of the main stack is not the host's to pop.
        int floor = HostDepth == 0 && L == MainState ? 1 : 0;
        if (count < 0 || count > lua_gettop(L) - floor) throw new ArgumentOutOfRangeException(nameof(count));
        lua_pop(L, count);
    }

    /// <summary>
    /// A Lua function that calls <paramref name="function"/>. An exception thrown by it becomes a Lua
    /// error in the calling script.
    /// </summary>
    public LuaFunction CreateFunction(LuaHostFunction function, string name = "host function")
    {
        ArgumentNullException.ThrowIfNull(function);
        using var entry = SyncRoot.EnterScope();
        ThrowIfDisposed();
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            PushWrapped(L, new HostFunctionCallable(this, function, name), -1, 0, 2);
            return new LuaFunction(this, RefTop(L));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // ------------------------------------------------------------------ modules

    /// <summary>
    /// Adds a file loader that <c>require</c> consults (after the built-in modules, in the order the
    /// loaders were added) for a module not loaded yet.
    /// </summary>
    public void AddLoader(LuaFileLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        using var entry = SyncRoot.EnterScope();
        ThrowIfDisposed();
        _loaders.Add(loader);
    }

    /// <summary>
    /// Makes a built-in module available to <c>require</c> under <paramref name="name"/>; the opener
    /// runs once, on the first require.
    /// </summary>
    public void AddNativeModule(string name, LuaModuleOpener opener)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(opener);
        using var entry = SyncRoot.EnterScope();
        ThrowIfDisposed();
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        try
        {
            CheckStack(L, 8);
            lua_rawgeti(L, RegistryIndex, _preloadRef);
            PushString(L, name);
            PushWrapped(L, new HostFunctionCallable(this, args =>
            {
                args.Push(opener(this));
                return 1;
            }, name), -1, 0, 2);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // ------------------------------------------------------------------ housekeeping

    /// <summary>Releases the references the host dropped without disposing them.</summary>
    public void Tick()
    {
        using var entry = SyncRoot.EnterScope();
        ThrowIfDisposed();
        IntPtr L = CurrentState;
        while (_dropped.TryDequeue(out int reference))
        {
            luaL_unref(L, RegistryIndex, reference);
            LiveReferences--;
        }
        Delegates.Sweep();
    }

    /// <summary>A full garbage collection of the machine.</summary>
    public void FullCollect()
    {
        using var entry = SyncRoot.EnterScope();
        ThrowIfDisposed();
        _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    /// <summary>
    /// One incremental collection step of <paramref name="size"/> (kilobytes of work); true when the
    /// step finished a collection cycle.
    /// </summary>
    public bool CollectStep(int size)
    {
        using var entry = SyncRoot.EnterScope();
        ThrowIfDisposed();
        return _lua.GarbageCollector(KeraLua.LuaGC.Step, size) != 0;
    }

    /// <summary>Kilobytes of memory the machine uses.</summary>
    public int MemoryKilobytes
    {
        get
        {
            using var entry = SyncRoot.EnterScope();
            ThrowIfDisposed();
            return _lua.GarbageCollector(KeraLua.LuaGC.Count, 0);
        }
    }

    /// <summary>
    /// Closes the machine. Its objects are released, and every reference and callback delegate that
    /// still points into it throws <see cref="ObjectDisposedException"/> from now on.
    /// </summary>
    public void Dispose()
    {
        using var entry = SyncRoot.EnterScope();
        if (_disposed) return;
        _disposed = true;
        // Closing runs the finalizers of every userdata, and those call back into the binding:
        // the handles stay valid until the state is gone.
        _lua.Dispose();
        FreeHandles();
        Objects.Clear();
        Delegates.Clear();
        while (_dropped.TryDequeue(out _))
        {
        }
        LiveReferences = 0;
    }

    private void FreeHandles()
    {
        foreach (var handle in _handles) handle.Free();
        _handles.Clear();
    }

    // ------------------------------------------------------------------ internals for the binding

    internal void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaMachine), "The Lua machine has been disposed.");
    }

    internal static void CheckStack(IntPtr L, int slots)
    {
        if (lua_checkstack(L, slots) == 0) throw new InvalidOperationException("Lua stack overflow");
    }

    /// <summary>Pops the value on top into a registry reference owned by the host.</summary>
    internal int RefTop(IntPtr L)
    {
        int reference = luaL_ref(L, RegistryIndex);
        LiveReferences++;
        return reference;
    }

    internal void Unref(int reference)
    {
        using var entry = SyncRoot.EnterScope();
        if (_disposed) return;
        luaL_unref(CurrentState, RegistryIndex, reference);
        LiveReferences--;
    }

    /// <summary>From a finalizer: queues the reference for the next <see cref="Tick"/>.</summary>
    internal void UnrefLater(int reference)
    {
        if (!_disposed) _dropped.Enqueue(reference);
    }

    /// <summary>Pushes the message handler of protected calls and returns its stack index.</summary>
    internal int PushHandler(IntPtr L)
    {
        lua_rawgeti(L, RegistryIndex, _handlerRef);
        return lua_gettop(L);
    }

    /// <summary>
    /// Protected call of the function below the <paramref name="nargs"/> arguments on top; the handler
    /// sits at <paramref name="handlerIndex"/>. A Lua error throws <see cref="LuaScriptException"/>
    /// with the error value popped.
    /// </summary>
    internal void PCall(IntPtr L, int handlerIndex, int nargs, int nresults)
    {
        int status = lua_pcall(L, nargs, nresults, handlerIndex);
        if (status != StatusOk) throw TakeError(L, status);
        // A host exception the scripts caught themselves is no longer pending once the host is out of Lua.
        if (_pendingHostException is not null && HostDepth == 0) ForgetPendingHostException();
    }

    private void ForgetPendingHostException()
    {
        _pendingHostException = null;
        _pendingHostMessage = null;
    }

    /// <summary>
    /// The message handler for a call from the host with <paramref name="nargs"/> arguments on
    /// <paramref name="L"/>: the one kept at the bottom of the main stack when nothing else is on it,
    /// else a handler pushed now. Either way the function goes right above the returned index.
    /// </summary>
    internal int HandlerFor(IntPtr L, int nargs)
    {
        if (HostDepth == 0 && L == MainState && lua_gettop(L) == 1)
        {
            if (nargs > ReservedSlots - 4) CheckStack(L, nargs + 4);
            return 1;
        }
        CheckStack(L, nargs + 4);
        return PushHandler(L);
    }

    /// <summary>Whether a call from the host on <paramref name="L"/> can use the handler at the bottom of the main stack, with no stack check.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool CanUseBaseHandler(IntPtr L, int nargs)
        => HostDepth == 0 && L == MainState && !_disposed && nargs <= ReservedSlots - 4 && lua_gettop(L) == 1;

    /// <summary>Drops what a call left from <paramref name="handler"/> up (keeping the handler kept at the bottom).</summary>
    internal void EndCall(IntPtr L, int handler)
    {
        if (_disposed) return; // a script may have closed the machine from inside the call
        lua_settop(L, handler == 1 && HostDepth == 0 && L == MainState ? 1 : handler - 1);
    }

    /// <summary>Pops the error value left by a failed protected call and turns it into an exception.</summary>
    internal LuaScriptException TakeError(IntPtr L, int status)
    {
        string message;
        string traceback = "";
        if (lua_type(L, -1) == TypeTable)
        {
            lua_rawgeti(L, -1, 1);
            message = LuaApi.ToString(L, -1) ?? "(error object is not a string)";
            lua_pop(L, 1);
            lua_rawgeti(L, -1, 2);
            traceback = LuaApi.ToString(L, -1) ?? "";
            lua_pop(L, 1);
        }
        else
        {
            message = LuaApi.ToString(L, -1) ?? (status == StatusErrMem ? "not enough memory" : "(error object is not a string)");
        }
        lua_pop(L, 1);

        Exception? inner = null;
        if (_pendingHostException is not null && _pendingHostMessage is not null
            && message.Contains(_pendingHostMessage, StringComparison.Ordinal))
            inner = _pendingHostException;
        _pendingHostException = null;
        _pendingHostMessage = null;
        return new LuaScriptException(message, traceback, inner);
    }

    /// <summary>
    /// Called by the dispatcher when host code called from Lua threw: leaves a to-be-closed value
    /// carrying the message and the level as the host function's only stack slot. Its __close
    /// raises the error in Lua as soon as the host function has returned.
    /// </summary>
    internal int ReportToLua(IntPtr L, Exception ex, int level = 2)
    {
        string message = ex.Message;
        Exception origin = ex is LuaScriptException { InnerException: { } cause } ? cause : ex;
        if (ex is not LuaScriptException || origin != ex)
        {
            _pendingHostException = origin;
            _pendingHostMessage = message;
        }
        // The arguments and any partial results are of no further use; clearing them guarantees
        // room for the values below.
        lua_settop(L, 0);
        lua_createtable(L, 2, 0);
        PushString(L, message);
        lua_rawseti(L, 1, 1);
        // The __close function runs one level above the host function.
        lua_pushinteger(L, level + 1);
        lua_rawseti(L, 1, 2);
        lua_rawgeti(L, RegistryIndex, _raiseRef);
        lua_setmetatable(L, 1);
        lua_toclose(L, 1);
        return 0;
    }

    /// <summary>Pushes a host function: a C closure over the callable's handle, which scripts call directly.</summary>
    internal void PushCallable(IntPtr L, LuaCallable callable) => PushCallable(L, callable, 0);

    /// <summary>
    /// Pushes a host function whose C closure also holds the <paramref name="upvalues"/> values on
    /// top of the stack (popped), as upvalues 2 and up.
    /// </summary>
    internal void PushCallable(IntPtr L, LuaCallable callable, int upvalues)
    {
        CheckStack(L, 2);
        var handle = GCHandle.Alloc(callable);
        _handles.Add(handle);
        lua_pushlightuserdata(L, GCHandle.ToIntPtr(handle));
        if (upvalues > 0) lua_rotate(L, -(upvalues + 1), 1);
        lua_pushcclosure(L, &LuaCallable.Dispatch, upvalues + 1);
    }

    /// <summary>
    /// Pushes a host function that reports its errors at <paramref name="level"/> (2: its caller;
    /// 3: the caller of the Lua function that called it) and gives at least <paramref name="nresults"/>
    /// results (<paramref name="nparams"/> &lt; 0: any number of arguments and at least one result).
    /// </summary>
    internal void PushWrapped(IntPtr L, LuaCallable callable, int nparams, int nresults, int level)
    {
        callable.ErrorLevel = level;
        callable.MinResults = nparams < 0 ? 1 : nresults;
        PushCallable(L, callable);
    }

    /// <summary>t[k] with metamethods, protected: pushes the value.</summary>
    internal void ProtectedGet(IntPtr L, int tableIndex, int keyIndex)
    {
        tableIndex = lua_absindex(L, tableIndex);
        keyIndex = lua_absindex(L, keyIndex);
        CheckStack(L, 4);
        int handler = PushHandler(L);
        lua_rawgeti(L, RegistryIndex, _indexRef);
        lua_pushvalue(L, tableIndex);
        lua_pushvalue(L, keyIndex);
        try
        {
            PCall(L, handler, 2, 1);
        }
        catch
        {
            lua_settop(L, handler - 1);
            throw;
        }
        lua_remove(L, handler);
    }

    /// <summary>t[k] = v with metamethods, protected; the three values stay on the stack.</summary>
    internal void ProtectedSet(IntPtr L, int tableIndex, int keyIndex, int valueIndex)
    {
        tableIndex = lua_absindex(L, tableIndex);
        keyIndex = lua_absindex(L, keyIndex);
        valueIndex = lua_absindex(L, valueIndex);
        CheckStack(L, 5);
        int handler = PushHandler(L);
        lua_rawgeti(L, RegistryIndex, _newindexRef);
        lua_pushvalue(L, tableIndex);
        lua_pushvalue(L, keyIndex);
        lua_pushvalue(L, valueIndex);
        try
        {
            PCall(L, handler, 3, 0);
        }
        finally
        {
            lua_settop(L, handler - 1);
        }
    }

    // ------------------------------------------------------------------ start-up

    private Dictionary<string, int> RunPrelude()
    {
        IntPtr L = MainState;
        int top = lua_gettop(L);
        try
        {
            CheckStack(L, 8);
            int status = LoadText(L, Encoding.UTF8.GetBytes(LuaPrelude.Source), LuaPrelude.ChunkName);
            if (status != StatusOk) throw TakeError(L, status);

            lua_createtable(L, 0, 4);
            PushString(L, "getfenv");
            PushCallable(L, new EnvironmentCallable(this, set: false));
            lua_rawset(L, -3);
            PushString(L, "setfenv");
            PushCallable(L, new EnvironmentCallable(this, set: true));
            lua_rawset(L, -3);
            PushString(L, "checkpath");
            PushCallable(L, new PathCheckCallable(this));
            lua_rawset(L, -3);
            PushString(L, "loadmodule");
            PushCallable(L, new ModuleLoaderCallable(this, _loaders));
            lua_rawset(L, -3);

            PCall(L, 0, 1, 1);

            var refs = new Dictionary<string, int>();
            int internals = lua_gettop(L);
            foreach (var name in new[] { "handler", "index", "newindex", "raise", "envof", "setenv", "makens", "preload" })
            {
                PushString(L, name);
                lua_rawget(L, internals);
                if (lua_type(L, -1) <= TypeNil) throw new InvalidOperationException("The Lua prelude did not return '" + name + "'.");
                refs[name] = RefTop(L);
            }
            return refs;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// getfenv and setfenv of Lua 5.1. They are host functions so that a tail call of them keeps the
    /// calling frame, as calling a C function did in 5.1 (a Lua function would replace the frame it
    /// is meant to look at). A level counts the frames of the stack, and above a function that was
    /// tail-called one more level stands for the caller it replaced, where 5.1 reports "no function
    /// environment for tail call". The environments themselves are the prelude's business
    /// ("envof", "setenv").
    /// </summary>
    private sealed class EnvironmentCallable(LuaMachine machine, bool set) : LuaCallable(machine)
    {
        public override string Name => set ? "setfenv" : "getfenv";

        public override int Invoke(IntPtr L)
        {
            int top = lua_gettop(L);
            if (set && lua_type(L, 2) != TypeTable)
                throw new LuaArgumentException(2, "bad argument #2 to 'setfenv' (table expected, got " + TypeName(top < 2 ? TypeNone : lua_type(L, 2)) + ")");
            CheckStack(L, 6);
            int type = top < 1 ? TypeNil : lua_type(L, 1);
            if (type == TypeFunction)
            {
                lua_pushvalue(L, 1);
            }
            else
            {
                long level = 1;
                if (type == TypeNumber) level = LuaMarshal.ReadInt64(L, 1, Machine);
                else if (type != TypeNil) throw Bad("number expected, got " + TypeName(type));
                if (level < 0) throw Bad("level must be non-negative");
                if (level == 0)
                {
                    if (set) throw new InvalidOperationException("'setfenv' cannot change the environment of the running thread");
                    lua_rawgeti(L, RegistryIndex, RidxGlobals);
                    return 1;
                }
                PushFunctionAt(L, level);
            }
            int fn = lua_gettop(L);
            int handler = Machine.PushHandler(L);
            lua_rawgeti(L, RegistryIndex, set ? Machine._setEnvRef : Machine._envOfRef);
            lua_pushvalue(L, fn);
            if (set) lua_pushvalue(L, 2);
            Machine.PCall(L, handler, set ? 2 : 1, 1);
            return 1;
        }

        private LuaArgumentException Bad(string what) => new(1, "bad argument #1 to '" + Name + "' (" + what + ")");

        /// <summary>Pushes the function at a 5.1 stack level (1: the caller of this function).</summary>
        private void PushFunctionAt(IntPtr L, long level)
        {
            LuaDebug ar;
            byte* f = stackalloc byte[2] { (byte)'f', 0 };
            byte* t = stackalloc byte[2] { (byte)'t', 0 };
            long counted = 0;
            for (int frame = 1; frame < 1_000_000; frame++)
            {
                if (lua_getstack(L, frame, &ar) == 0) break;
                if (++counted == level)
                {
                    lua_getinfo(L, f, &ar);
                    return;
                }
                lua_getinfo(L, t, &ar);
                if (ar.IsTailCall != 0 && ++counted == level)
                    throw new InvalidOperationException("no function environment for tail call at level " + level);
            }
            throw Bad("invalid level");
        }
    }

    /// <summary>(path, write) → the resolved path, or nil when the path policy refuses it.</summary>
    private sealed class PathCheckCallable(LuaMachine machine) : LuaCallable(machine)
    {
        public override string Name => "checkpath";

        public override int Invoke(IntPtr L)
        {
            string? path = lua_type(L, 1) == TypeString ? LuaApi.ToString(L, 1) : null;
            bool write = lua_toboolean(L, 2) != 0;
            string? full = write ? PathPolicy.ResolveForWrite(path) : PathPolicy.ResolveForRead(path);
            if (full is null) lua_pushnil(L);
            else PushString(L, full);
            return 1;
        }
    }

    /// <summary>
    /// (name) → source, chunk name; or nil and the "not found" text; or nil, the error message and
    /// true when a loader threw.
    /// </summary>
    private sealed class ModuleLoaderCallable(LuaMachine machine, List<LuaFileLoader> loaders) : LuaCallable(machine)
    {
        public override string Name => "require";

        public override int Invoke(IntPtr L)
        {
            string name = LuaApi.ToString(L, 1) ?? "";
            foreach (var loader in loaders)
            {
                string fileName = name;
                byte[]? bytes;
                try
                {
                    bytes = loader(ref fileName);
                }
                catch (Exception ex)
                {
                    lua_pushnil(L);
                    PushString(L, ex.Message);
                    lua_pushboolean(L, 1);
                    return 3;
                }
                if (bytes is null) continue;
                ReadOnlySpan<byte> text = bytes;
                if (text.Length >= 3 && text[0] == 0xEF && text[1] == 0xBB && text[2] == 0xBF) text = text[3..];
                PushBytes(L, text);
                PushString(L, "@" + fileName);
                return 2;
            }
            lua_pushnil(L);
            PushString(L, "\n\tno module '" + name + "' in the host's loaders");
            return 2;
        }
    }
}

/// <summary>The machine's lock held for a run of calls (<see cref="LuaMachine.Batch"/>); dispose to release it.</summary>
public readonly ref struct LuaBatch
{
    private readonly LuaLock _lock;

    internal LuaBatch(LuaLock owner) => _lock = owner;

    public void Dispose() => _lock.Exit();
}
