/*
 * Two Lua environments, one with prepared bindings and one without, are filled with the same live
 * host objects, and each loop body is compiled in both. The compiled functions go into _loops
 * under the pair of environment and body name. A benchmark method only names such a pair; Run
 * looks it up and makes one call into Lua, which does all the passes. Object creation, compilation
 * and the first read of each type therefore happen in Setup, outside the measured time.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using LuaBinding;
using NV;

namespace LuaBinding.Bench;

/// <summary>
/// Members of classes with prepared bindings called from Lua, against a raw C function as the floor,
/// and the same calls with the prepared tables switched off (the general path every other class
/// takes). The loop without a call is measured too, so that its cost can be taken out of every figure.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PreparedCallBenchmarks
{
    /// <summary>
    /// Serves both as the bound of the Lua loop and as OperationsPerInvoke, and the two must agree
    /// for the figures to be per pass: a loop that takes 5 ms is reported as 5 ns.
    /// </summary>
    private const int Calls = 1_000_000;

    /// <summary>
    /// Kept in a static field because Lua holds just a native pointer to it, which does not stop
    /// the garbage collector from taking the delegate. The returned 1 tells Lua how many values on
    /// top of the stack are results.
    /// </summary>
    private static readonly KeraLua.LuaFunction RawAdd = state =>
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        lua.PushInteger(lua.ToInteger(1) + lua.ToInteger(2));
        return 1;
    };

    // Each body runs once per pass with `i` the pass number and adds a number to `sum`.
    private static readonly Dictionary<string, string> Bodies = new()
    {
        ["raw"] = "sum = sum + rawadd(i, 1)",
        ["empty"] = "sum = sum + (i + 1)",
        ["static"] = "sum = sum + (isNull(flip) and 0 or i)",
        ["instance"] = "resources:SetManifestValue('ui', 'ui_0a1b') sum = sum + i",
        ["instanceValue"] = "setManifestValue(resources, 'ui', 'ui_0a1b') sum = sum + i",
        ["get"] = "sum = sum + locale.language",
        ["set"] = "bar.fillAmount = 0.5 sum = sum + i",
        ["field"] = "sum = sum + drag.lastSpeed",
        ["staticField"] = "sum = sum + Utilities.lastTime",
        ["otherClass"] = "sum = sum + (go.activeSelf and i or 0)",
    };

    private string _directory = null!;
    private Runtime _runtime = null!;
    private LuaEnv _prepared = null!;
    private LuaEnv _general = null!;
    /// <summary>
    /// The environment is part of the key because a compiled function belongs to the state that
    /// made it: ten bodies in two environments give 20 entries.
    /// </summary>
    private readonly Dictionary<(LuaEnv, string), LuaFunction> _loops = [];

    [GlobalSetup]
    public void Setup()
    {
        _directory = Directory.CreateTempSubdirectory("nv-bench-").FullName;
        _runtime = new Runtime(RuntimeOptions.InFolder(_directory, TextWriter.Null));
        var go = new GameObject("bench");
        // The keys become Lua globals. The warm-up list and the list of locals in Environment
        // repeat these names, so an object added here has to be added there too.
        var objects = new Dictionary<string, object>
        {
            ["go"] = go,
            ["flip"] = go.AddComponent<UIFlippable>(),
            ["bar"] = go.AddComponent<ProgressBar>(),
            ["drag"] = go.AddComponent<DragCamera>(),
            ["resources"] = go.AddComponent<ResourceManager>(),
            ["locale"] = Locale.Instance,
        };
        // Both environments get the same instances, so a difference between two figures comes from
        // the binding path and not from the objects.
        _prepared = Environment(objects, preparedBindings: true);
        _general = Environment(objects, preparedBindings: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The environments go before the runtime whose objects they refer to, and the folder goes
        // last, once the runtime that was opened on it is disposed.
        _prepared.Dispose();
        _general.Dispose();
        _runtime.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public object? RawCFunction() => Run(_prepared, "raw");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? LoopWithoutCall() => Run(_prepared, "empty");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? StaticMethod_UtilitiesIsNull() => Run(_prepared, "static");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? InstanceMethod_ResourceManagerSetManifestValue() => Run(_prepared, "instance");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? InstanceMethodValue_ResourceManagerSetManifestValue() => Run(_prepared, "instanceValue");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? PropertyGet_LocaleLanguage() => Run(_prepared, "get");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? PropertySet_ProgressBarFillAmount() => Run(_prepared, "set");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? FieldGet_DragCameraLastSpeed() => Run(_prepared, "field");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? StaticFieldGet_UtilitiesLastTime() => Run(_prepared, "staticField");

    /// <summary>
    /// Runs in the prepared environment, unlike the other General_ methods: its body reads a
    /// GameObject member, and that class takes the general path even there.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public object? General_PropertyGet_GameObjectActiveSelf() => Run(_prepared, "otherClass");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? General_StaticMethod_UtilitiesIsNull() => Run(_general, "static");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? General_InstanceMethod_ResourceManagerSetManifestValue() => Run(_general, "instance");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? General_PropertyGet_LocaleLanguage() => Run(_general, "get");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? General_PropertySet_ProgressBarFillAmount() => Run(_general, "set");

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? General_FieldGet_DragCameraLastSpeed() => Run(_general, "field");

    /// <summary>
    /// Calls arrives in Lua as n. The loop's sum is the single result, and handing it back to
    /// BenchmarkDotNet keeps the work observable.
    /// </summary>
    private object? Run(LuaEnv env, string body) => _loops[(env, body)].Call(Calls)[0];

    private LuaEnv Environment(Dictionary<string, object> objects, bool preparedBindings)
    {
        var env = new LuaEnv(preparedBindings: preparedBindings);
        // PushCFunction leaves the function on the Lua stack and SetGlobal pops it, so the pair
        // leaves the stack as it was.
        env.LuaState.PushCFunction(RawAdd);
        env.LuaState.SetGlobal("rawadd");
        foreach (var (name, value) in objects)
            env.Set(name, value);
        // a type's first read takes the general path and installs the prepared one
        env.DoString("for _, o in ipairs({ go, flip, bar, drag, resources, locale }) do local _ = o.name end", "bench");
        // Reading SetManifestValue without calling it yields a plain function value, so the
        // instanceValue body passes resources as an explicit first argument and does no member
        // lookup per pass.
        env.DoString("isNull = NV.Utilities.IsNull setManifestValue = resources.SetManifestValue Utilities = NV.Utilities", "bench");
        foreach (var (name, body) in Bodies)
        {
            // The outer chunk runs once and copies the globals into locals, so they must all be
            // set by now. The returned function sees them as upvalues, which spares each pass a
            // lookup in the globals table.
            _loops[(env, name)] = (LuaFunction)env.DoString($$"""
                local rawadd, isNull, setManifestValue, Utilities, go, flip, bar, drag, resources, locale = rawadd, isNull, setManifestValue, Utilities, go, flip, bar, drag, resources, locale
                return function(n)
                    local sum = 0
                    for i = 1, n do {{body}} end
                    return sum
                end
                """, "bench")[0]!;
        }
        return env;
    }
}
