using System.Text;
using KeraLua;
using LuaBinding.FastCalls;
using LuaBinding.Guards;
using LuaBinding.Methods;
using LuaBinding.Namespaces;
using LuaBinding.Prepared;
using LuaBinding.Values;

namespace LuaBinding;

/// <summary>
/// A Lua 5.4 state with the host's loaders, built-in modules and namespace tables.
/// Single-threaded: use it from one thread only (the shared one may be made on a worker thread
/// and is then handed to the thread that first asks for it).
/// </summary>
public sealed partial class LuaEnv : ILuaEnv, IDisposable
{
    private static LuaEnv? _shared;
    private static Task<LuaEnv>? _preparing;

    private readonly NLua.Lua _interpreter;
    private readonly HostObjects _hostObjects;
    private readonly HostFailures _failures;
    private readonly GuardScript _guards;
    private readonly StateHelpers _helpers;
    private readonly InterpreterGuards _interpreterGuards;
    private readonly MethodGroups _methodGroups;
    private readonly FastMethods _fastMethods;
    private readonly ObjectIndex _objectIndex;
    private readonly NamespaceTables _namespaces;
    private readonly PreparedContext _preparedContext;
    private readonly PreparedTables _preparedTables;
    private bool _disposed;

    static LuaEnv() => InterpreterLibrary.Choose();

    /// <param name="startupChunk">Lua text run right after creation, before any other chunk.</param>
    /// <param name="preparedBindings">
    /// Whether classes with prepared member tables use them; without, they take the general path like
    /// every other class (which is how the two are compared).
    /// </param>
    public LuaEnv(string? startupChunk = null, bool preparedBindings = true)
    {
        _interpreter = new NLua.Lua();
        var state = _interpreter.State;
        state.Encoding = Encoding.UTF8;
        _hostObjects = new HostObjects(_interpreter);
        _failures = new HostFailures(state);
        _capture = CaptureError;
        _expired = WatchdogExpired;
        _guards = new GuardScript(state, _failures, _expired, _capture);
        _helpers = new StateHelpers(state, _guards);
        _interpreterGuards = new InterpreterGuards(_hostObjects, _failures);
        GuardInterpreter();
        _searcher = SearchLoaders;
        InstallSearcher();
        LoadTextOnly();
        _methodGroups = new MethodGroups(this);
        _fastMethods = new FastMethods(this);
        _preparedContext = new PreparedContext(state, _hostObjects, _failures, _guards);
        _preparedTables = new PreparedTables(_preparedContext, preparedBindings);
        _objectIndex = new ObjectIndex(this, _methodGroups, _fastMethods, _preparedTables);
        _objectIndex.Install();
        _namespaces = new NamespaceTables(this, _methodGroups, _fastMethods, _preparedTables);
        _namespaces.Install();
        _interpreter.State.PushGlobalTable();
        Globals = ReferenceTable(-1);
        _interpreter.State.Pop(1);
        if (startupChunk != null)
            DoString(startupChunk, "startup");
    }

    /// <summary>The process's environment, created on first request.</summary>
    public static LuaEnv Shared => _shared ??= TakePrepared() ?? new LuaEnv(SharedStartupChunk);

    /// <summary>
    /// Starts making the shared environment on a worker thread, so that start-up does other work
    /// meanwhile; the first request for <see cref="Shared"/> waits for it and takes it over.
    /// </summary>
    public static void PrepareShared()
    {
        if (_shared is not null) return;
        _preparing ??= Task.Run(() =>
        {
            var env = new LuaEnv(SharedStartupChunk);
            env._namespaces.IndexHostTypes();
            env._fastMethods.WarmUp();
            return env;
        });
    }

    private static LuaEnv? TakePrepared()
    {
        var preparing = _preparing;
        _preparing = null;
        return preparing?.GetAwaiter().GetResult();
    }

    /// <summary>Start-up chunk given to the shared environment when it is created.</summary>
    public static string? SharedStartupChunk { get; set; }

    /// <summary>Drops the shared environment (without disposing it) so that the next request creates a new one.</summary>
    public static void ForgetShared()
    {
        _shared = null;
        _preparing = null;
    }

    public KeraLua.Lua LuaState
    {
        get
        {
            ThrowIfDisposed();
            return _interpreter.State;
        }
    }

    /// <summary>The global table.</summary>
    public LuaTable Globals { get; }

    public bool IsDisposed => _disposed;

    internal NLua.Lua Interpreter => _interpreter;

    internal StateHelpers Helpers => _helpers;

    internal HostObjects HostObjects => _hostObjects;

    internal HostFailures Failures => _failures;

    internal GuardScript Guards => _guards;

    /// <summary>Whether members of <paramref name="type"/> are served from a prepared table in this environment.</summary>
    public bool HasPreparedBindings(Type type) => _preparedTables.Has(type);

    private void GuardInterpreter()
    {
        var state = _interpreter.State;
        int baseTop = BeginCall();
        _guards.PushFunction("guardInterpreter");
        state.PushCopy((int)LuaRegistry.Index);
        state.GetGlobal("luanet");
        _interpreterGuards.PushTables(state);
        CallProtected(baseTop, 3);
        state.SetTop(baseTop);
    }

    /// <exception cref="InvalidOperationException">
    /// A call into this environment is running (a script, or a finalizer run by the collector, asked
    /// for it): closing the state under that call would pull its stack away. Dispose after it returns.
    /// </exception>
    public void Dispose()
    {
        if (_disposed)
            return;
        if (IsRunning())
            throw new InvalidOperationException("the Lua environment cannot be disposed from inside one of its own calls");
        _disposed = true;
        _interpreter.Dispose();
        _preparedContext.Dispose();
        if (ReferenceEquals(_shared, this))
            _shared = null;
    }

    // Whatever started it (a host call, a coroutine, a finalizer run by an allocation), Lua code
    // that runs has a frame on the main thread's stack.
    private bool IsRunning()
    {
        var frame = new LuaDebug();
        return _interpreter.State.GetStack(0, ref frame) != 0;
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
