using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrel.Engine;

namespace Kestrel.Lua;

/// <summary>
/// One LuaJIT state with the runtime's helpers, the script loader hook and the native modules. It is
/// used only on the thread that created it (the main thread). Every way of running Lua from C# goes
/// through a protected call with a traceback handler, and a Lua error comes back as <see cref="LuaException"/>.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private IntPtr m_L;
    private bool m_Closing;
    private readonly int m_OwnerThreadId = Environment.CurrentManagedThreadId;
    private readonly int[] m_Helpers = new int[Enum.GetValues<RuntimeHelper>().Length];
    private int m_IdMetatableRef;
    private readonly ConcurrentQueue<int> m_PendingReleases = new();
    private int m_PendingCount;
    private ILuaScriptReader m_ScriptReader;

    /// <summary>Creates the state: standard libraries, runtime helpers, script loader, then the modules of
    /// <paramref name="options"/> and the standard modules, in the documented order.</summary>
    /// <exception cref="DllNotFoundException">LuaJIT, lua-cjson or LPeg is not installed.</exception>
    public LuaState(LuaStateOptions? options = null)
    {
        options ??= new LuaStateOptions();
        // Script errors that reach the engine as exceptions are logged with their Lua traceback.
        ScriptErrors.Install();
        m_ScriptReader = options.ScriptReader ?? new LuaScriptLoader();
        AcceptUnsealedBytecode = options.AcceptUnsealedBytecode;
        LuaNativeLibrary.EnsureLoaded();
        UsesNativeCallStep = options.NativeCallStep && NativeCallStep.IsAvailable;
        m_L = LuaApi.luaL_newstate();
        if (m_L == IntPtr.Zero) throw new OutOfMemoryException("LuaJIT could not create a Lua state.");
        CurrentThread = m_L;
        Objects = new LuaObjectTable(this);
        WrapperId = LuaStateIds.Add(this);
        FastCallFailed = (int*)NativeMemory.AllocZeroed(sizeof(int));
        try
        {
            LuaApi.lua_atpanic(m_L, LuaCallbacks.PanicFunction);
            LuaApi.luaL_openlibs(m_L);
            CompilesMachineCode = MachineCodeCheck.Run(m_L);
            CreateIdMetatable();
            Boot();
            Objects.Initialize(m_L);
            InstallScriptLoader();
            InstallBytecodeGuard();
            GuardFinalizers();
            LoadValueClasses();
            LuaBindings.Register(this);
            foreach (var module in options.Preloads) Preload(module);
            foreach (var module in options.Libraries) OpenModule(module);
            if (options.OpenStandardModules) StandardModules.Open(this);
            LuaApi.lua_settop(m_L, 0);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Whether LuaJIT compiles scripts to machine code in this state (false when it could not allocate
    /// memory for it, which the log reports once; scripts then run interpreted).</summary>
    public bool CompilesMachineCode { get; }

    /// <summary>The main thread's <c>lua_State*</c>, for native code that works on the state directly.</summary>
    public IntPtr MainThread => m_L;

    public bool IsDisposed => m_L == IntPtr.Zero || m_Closing;

    /// <summary>Where <c>require</c>, <c>dofile</c> and <see cref="DoFile"/> read scripts.</summary>
    public ILuaScriptReader ScriptReader
    {
        get => m_ScriptReader;
        set => m_ScriptReader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Whether precompiled chunks without the script build's checksum load (their framing is still
    /// checked). Off by default: such a chunk may be damaged in ways that crash LuaJIT when it runs.
    /// </summary>
    public bool AcceptUnsealedBytecode { get; set; }

    /// <summary>The stack C# works on now: the main thread's, or inside a callback the calling coroutine's.</summary>
    public LuaStack Stack => new(EnterCall(), this);

    /// <summary>References finalized without Dispose, waiting for <see cref="ReleasePendingReferences"/>.</summary>
    public int PendingReleaseCount => Volatile.Read(ref m_PendingCount);

    internal LuaObjectTable Objects { get; }

    /// <summary>The thread running C# right now (set by the callback trampoline).</summary>
    internal IntPtr CurrentThread { get; set; }

    internal int CallbackDepth { get; set; }

    /// <summary>Set while a [LuaFastCall] method runs: nothing may call into Lua then.</summary>
    internal bool InFastCall { get; set; }

    /// <summary>Native flag the FFI-bound wrappers read after each call: non-zero when the method failed
    /// (the exception waits in <see cref="FastCallError"/>).</summary>
    internal int* FastCallFailed { get; private set; }

    internal Exception? FastCallError { get; set; }

    /// <summary>C# functions are pushed as closures of the native call step, which raises their failures
    /// itself; otherwise a Lua-side step around each one does.</summary>
    internal bool UsesNativeCallStep { get; }

    /// <summary>Which call step this state uses and where it came from, for the start-up log.</summary>
    public string CallStepDescription => NativeCallStep.Describe(UsesNativeCallStep);

    /// <summary>The number by which generated wrappers find this state (their upvalue).</summary>
    internal int WrapperId { get; }

    /// <summary>The last exception a callback turned into a Lua error; it becomes the inner exception of the
    /// <see cref="LuaException"/> that error ends in.</summary>
    internal Exception? LastCallbackException { get; set; }

    // ---- running code ----

    /// <summary>Reads a script through <see cref="ScriptReader"/> and runs it; returns its results.</summary>
    /// <exception cref="LuaException">The script is missing (the message names where it was looked for), or failed.</exception>
    public object?[] DoFile(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        EnterCall();
        byte[] bytes = m_ScriptReader.ReadFile(fileName) ?? throw new LuaException(NotFoundMessage(fileName));
        return DoBuffer(bytes, ChunkNameFor(fileName));
    }

    /// <summary>Runs Lua source; <paramref name="chunkName"/> is what error messages show (the source itself when null).</summary>
    public object?[] DoString(string chunk, string? chunkName = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return DoBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName ?? chunk);
    }

    /// <summary>Runs a chunk of source or LuaJIT bytecode (told apart by its first byte).</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        IntPtr L = EnterCall();
        int top = LuaApi.lua_gettop(L);
        try
        {
            EnsureStack(L, 2);
            PushErrorHandler(L);
            LoadChunk(L, chunk, chunkName);
            ProtectedCall(L, 0, LuaApi.LUA_MULTRET, top + 1);
            return LuaValues.ToValues(this, L, top + 2);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>Compiles a chunk without running it.</summary>
    /// <exception cref="LuaException">A syntax error, bytecode for another LuaJIT build, or bytecode that is damaged or has no checksum (see <see cref="AcceptUnsealedBytecode"/>).</exception>
    public LuaFunction Load(ReadOnlySpan<byte> chunk, string chunkName)
    {
        IntPtr L = EnterCall();
        EnsureStack(L, 1);
        LoadChunk(L, chunk, chunkName);
        return new LuaFunction(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
    }

    private void LoadChunk(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        if (BytecodeCheck.IsBytecode(chunk))
        {
            if (BytecodeCheck.Problem(chunk, AcceptUnsealedBytecode, out int code) is { } problem)
                throw new LuaException($"{ChunkLabel(chunkName)}: {problem}");
            chunk = chunk[..code];
        }
        int status;
        fixed (byte* p = chunk) status = LuaApi.luaL_loadbuffer(L, p, (nuint)chunk.Length, chunkName);
        if (status != LuaApi.LUA_OK)
        {
            string message = LuaStrings.ToString(L, -1) ?? "cannot load the chunk";
            LuaApi.lua_settop(L, -2);
            throw new LuaException(message);
        }
    }

    /// <summary>A chunk name as error messages show it ("=name" and "@file" without their mark).</summary>
    internal static string ChunkLabel(string chunkName) => chunkName.Length > 0 && chunkName[0] is '=' or '@' ? chunkName[1..] : chunkName;

    // ---- globals ----

    /// <summary>The value at a dotted path of globals ("Game.OnInitOK"); null when any step is missing.</summary>
    public object? GetGlobal(string dottedName)
    {
        IntPtr L = EnterCall();
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushLookup(L, top, dottedName);
            return LuaValues.ToValue(this, L, -1);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>Sets the value at a dotted path, creating the tables on the way.</summary>
    public void SetGlobal(string dottedName, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(dottedName);
        IntPtr L = EnterCall();
        int top = LuaApi.lua_gettop(L);
        try
        {
            EnsureStack(L, 4);
            PushErrorHandler(L);
            PushHelper(L, RuntimeHelper.Assign);
            LuaStrings.Push(L, dottedName);
            LuaValues.Push(this, L, value);
            ProtectedCall(L, 2, 0, top + 1);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>The global function at a dotted path, or null (logged as missing when <paramref name="logMissing"/>).</summary>
    public LuaFunction? GetFunction(string dottedName, bool logMissing = true) =>
        GetTyped<LuaFunction>(dottedName, logMissing, LuaApi.LUA_TFUNCTION, "Lua function {0} not exists");

    /// <summary>The global table at a dotted path, or null (logged as missing when <paramref name="logMissing"/>).</summary>
    public LuaTable? GetTable(string dottedName, bool logMissing = true) =>
        GetTyped<LuaTable>(dottedName, logMissing, LuaApi.LUA_TTABLE, "Lua table {0} not exists");

    private T? GetTyped<T>(string dottedName, bool logMissing, int luaType, string missing) where T : LuaReference
    {
        ArgumentNullException.ThrowIfNull(dottedName);
        IntPtr L = EnterCall();
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushLookup(L, top, dottedName);
            if (LuaApi.lua_type(L, -1) == luaType) return (T)LuaValues.ToValue(this, L, -1)!;
        }
        finally { LuaApi.lua_settop(L, top); }
        // Optional hooks (OnApplicationFocus, Game.OnProcCmd, ...) are looked up again and again: said once per name.
        if (logMissing && m_ReportedMissing.Add(dottedName))
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, missing, dottedName));
        return null;
    }

    private readonly HashSet<string> m_ReportedMissing = new(StringComparer.Ordinal);

    private void PushLookup(IntPtr L, int top, string dottedName)
    {
        EnsureStack(L, 3);
        PushErrorHandler(L);
        PushHelper(L, RuntimeHelper.Lookup);
        LuaStrings.Push(L, dottedName);
        ProtectedCall(L, 1, 1, top + 1);
    }

    // ---- values created from C# ----

    public LuaTable NewTable()
    {
        IntPtr L = EnterCall();
        EnsureStack(L, 1);
        LuaApi.lua_createtable(L, 0, 0);
        return new LuaTable(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
    }

    /// <summary>A Lua function that calls <paramref name="callback"/>. Lua keeps the callback while the function
    /// is reachable; disposing the returned reference only drops C#'s hold on it.</summary>
    public LuaFunction CreateFunction(LuaCallback callback, LuaResults results = LuaResults.Any)
    {
        ArgumentNullException.ThrowIfNull(callback);
        IntPtr L = EnterCall();
        PushFunction(L, callback, results);
        return new LuaFunction(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
    }

    /// <summary>Makes <paramref name="callback"/> the global function at <paramref name="dottedName"/>.</summary>
    public void RegisterFunction(string dottedName, LuaCallback callback, LuaResults results = LuaResults.Any)
    {
        using var function = CreateFunction(callback, results);
        SetGlobal(dottedName, function);
    }

    /// <summary>A new coroutine that runs <paramref name="body"/> when first resumed.</summary>
    public LuaThread CreateThread(LuaFunction body)
    {
        IntPtr L = EnterCall();
        EnsureStack(L, 2);
        IntPtr co = LuaApi.lua_newthread(L);
        body.Push(this, L);
        LuaApi.lua_xmove(L, co, 1);
        return new LuaThread(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
    }

    /// <summary>Creates the metatable shared by objects of <paramref name="type"/> (and of its subclasses that
    /// have none of their own). It already has <c>__gc</c>, <c>__tostring</c> and <c>__name</c>; the class's
    /// wrapper adds <c>__index</c>, <c>__newindex</c> and the rest. Registering a type twice returns the same table.</summary>
    public LuaTable RegisterClass(Type type, string luaName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(luaName);
        IntPtr L = EnterCall();
        EnsureStack(L, 6);
        int mt = Objects.RegisterClass(L, type, luaName);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, mt);
        return new LuaTable(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
    }

    /// <summary>The metatable registered for exactly <paramref name="type"/>, or null.</summary>
    public LuaTable? GetClassMetatable(Type type)
    {
        IntPtr L = EnterCall();
        if (!Objects.TryGetClassMetatable(type, out int mt)) return null;
        EnsureStack(L, 1);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, mt);
        return new LuaTable(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
    }

    // ---- memory ----

    /// <summary>A full collection, protected (a script's <c>__gc</c> may fail).</summary>
    public void CollectGarbage()
    {
        IntPtr L = EnterCall();
        int top = LuaApi.lua_gettop(L);
        try
        {
            EnsureStack(L, 2);
            PushErrorHandler(L);
            PushHelper(L, RuntimeHelper.Collect);
            ProtectedCall(L, 0, 0, top + 1);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>Bytes the Lua heap uses.</summary>
    public long MemoryInUse
    {
        get
        {
            IntPtr L = EnterCall();
            return LuaApi.lua_gc(L, LuaApi.LUA_GCCOUNT, 0) * 1024L + LuaApi.lua_gc(L, LuaApi.LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>Frees the registry slots of references the finalizer collected. Each call into Lua does this
    /// first; a per-frame hook calls it so the slots go even when no call is made.</summary>
    public void ReleasePendingReferences()
    {
        CheckUsable();
        DrainReleases(CurrentThread);
    }

    internal void ReleaseReference(int reference)
    {
        if (IsDisposed) return;
        if (Environment.CurrentManagedThreadId != m_OwnerThreadId) QueueRelease(reference);
        else LuaApi.luaL_unref(CurrentThread, LuaApi.LUA_REGISTRYINDEX, reference);
    }

    /// <summary>From the finalizer thread (or any thread): only records the slot.</summary>
    internal void QueueRelease(int reference)
    {
        if (IsDisposed) return;
        m_PendingReleases.Enqueue(reference);
        Interlocked.Increment(ref m_PendingCount);
    }

    private void DrainReleases(IntPtr L)
    {
        while (m_PendingReleases.TryDequeue(out int reference))
        {
            Interlocked.Decrement(ref m_PendingCount);
            LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, reference);
        }
    }

    // ---- the machinery shared by references and callbacks ----

    /// <summary>The checks every entry point makes; returns the thread to work on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IntPtr EnterCall()
    {
        CheckUsable();
        IntPtr L = CurrentThread;
        if (m_PendingCount != 0) DrainReleases(L);
        return L;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckUsable()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaState));
        if (InFastCall) ThrowInFastCall();
        if (Environment.CurrentManagedThreadId != m_OwnerThreadId) ThrowWrongThread();
    }

    private static void ThrowInFastCall() =>
        throw new InvalidOperationException("A [LuaFastCall] method called back into Lua, which calls through the FFI must not do; remove the attribute from that method.");

    private static void ThrowWrongThread() =>
        throw new InvalidOperationException("The Lua state is used only on the thread that created it; post the work to the main thread.");

    internal void EnsureStack(IntPtr L, int extra)
    {
        if (LuaApi.lua_checkstack(L, extra) == 0) throw new LuaException("Lua stack overflow");
    }

    /// <summary>Starts a protected call of the function in registry slot <paramref name="functionRef"/> with
    /// <paramref name="nargs"/> arguments: makes room, pushes the error handler and the function. Returns the
    /// top before them; the handler's index is that plus one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginCall(IntPtr L, int functionRef, int nargs)
    {
        int top = LuaApi.lua_gettop(L);
        if (LuaApi.lua_checkstack_fast(L, nargs + 2) == 0) ThrowStackOverflow();
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_Helpers[(int)RuntimeHelper.Traceback]);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, functionRef);
        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushHelper(IntPtr L, RuntimeHelper helper) =>
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_Helpers[(int)helper]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushErrorHandler(IntPtr L) => PushHelper(L, RuntimeHelper.Traceback);

    /// <summary>lua_pcall with the error handler at <paramref name="handlerIndex"/>; a failure becomes a
    /// <see cref="LuaException"/> (the error value is left on the stack for the caller's settop).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ProtectedCall(IntPtr L, int nargs, int nresults, int handlerIndex)
    {
        int status = LuaApi.lua_pcall(L, nargs, nresults, handlerIndex);
        if (status != LuaApi.LUA_OK) throw ErrorFromTop(L, status);
        if (LastCallbackException is not null) LastCallbackException = null;
    }

    /// <summary><see cref="ProtectedCall"/> for a call begun by <see cref="BeginCall"/>, without a try region
    /// around it: on failure the stack goes back to <paramref name="top"/> before the exception is thrown.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallFrom(IntPtr L, int nargs, int nresults, int top)
    {
        int status = LuaApi.lua_pcall(L, nargs, nresults, top + 1);
        if (status != LuaApi.LUA_OK) ThrowCallError(L, status, top);
        if (LastCallbackException is not null) LastCallbackException = null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowStackOverflow() => throw new LuaException("Lua stack overflow");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowCallError(IntPtr L, int status, int top)
    {
        var error = ErrorFromTop(L, status);
        LuaApi.lua_settop(L, top);
        throw error;
    }

    private LuaException ErrorFromTop(IntPtr L, int status)
    {
        string text = LuaStrings.ToString(L, -1) ?? "(error object is not a string)";
        if (status == LuaApi.LUA_ERRMEM) text = "not enough memory: " + text;
        var inner = LastCallbackException;
        LastCallbackException = null;
        if (inner is not null && !text.Contains(inner.Message, StringComparison.Ordinal)) inner = null;
        return LuaException.FromHandlerOutput(text, inner);
    }

    internal int Resume(IntPtr co, int nargs) => LuaApi.lua_resume(co, nargs);

    /// <summary>The error of a coroutine that failed in a resume, with the coroutine's traceback.</summary>
    internal LuaException ErrorOfThread(IntPtr L, IntPtr co)
    {
        string message = LuaStrings.ToString(co, -1) ?? "(error object is not a string)";
        var inner = LastCallbackException;
        LastCallbackException = null;
        if (inner is not null && !message.Contains(inner.Message, StringComparison.Ordinal)) inner = null;
        // The dead coroutine keeps its frames: its traceback shows where the error was raised.
        LuaApi.luaL_traceback(L, co, null, 0);
        string traceback = LuaStrings.ToString(L, -1) ?? "";
        LuaApi.lua_settop(L, -2);
        return new LuaException(message, traceback, inner);
    }

    /// <summary>Pushes a Lua function calling <paramref name="callback"/> behind the error-raising wrapper.</summary>
    internal void PushFunction(IntPtr L, LuaCallback callback, LuaResults results = LuaResults.Any)
    {
        EnsureStack(L, 3);
        if (UsesNativeCallStep)
        {
            LuaCallbacks.PushClosure(L, LuaCallbacks.Add(this, callback), m_IdMetatableRef, NativeCallStep.CallFor(results));
            return;
        }
        PushHelper(L, results switch
        {
            LuaResults.None => RuntimeHelper.Wrap0,
            LuaResults.One => RuntimeHelper.Wrap1,
            _ => RuntimeHelper.Wrap,
        });
        PushUncheckedFunction(L, callback);
        if (LuaApi.lua_pcall(L, 1, 1, 0) != LuaApi.LUA_OK)
        {
            string message = LuaStrings.ToString(L, -1) ?? "cannot create the function";
            LuaApi.lua_settop(L, -2);
            throw new LuaException(message);
        }
    }

    internal void PushUncheckedFunction(IntPtr L, LuaCallback callback)
    {
        EnsureStack(L, 2);
        LuaCallbacks.PushClosure(L, LuaCallbacks.Add(this, callback), m_IdMetatableRef);
    }

    // ---- closing ----

    /// <summary>Closes the state: every <c>__gc</c> runs, every reference becomes dead. Call it on the main
    /// thread and not from inside a call from Lua.</summary>
    public void Dispose()
    {
        if (m_L == IntPtr.Zero || m_Closing) return;
        if (Environment.CurrentManagedThreadId != m_OwnerThreadId) ThrowWrongThread();
        if (CallbackDepth > 0) throw new InvalidOperationException("The Lua state cannot be closed from inside a call from Lua.");
        m_Closing = true;
        try
        {
            LuaApi.lua_close(m_L);
        }
        finally
        {
            m_L = IntPtr.Zero;
            CurrentThread = IntPtr.Zero;
            Objects.Clear();
            m_PendingReleases.Clear();
            m_PendingCount = 0;
            LuaStateIds.Remove(WrapperId);
            NativeMemory.Free(FastCallFailed);
            FastCallFailed = null;
        }
    }
}
