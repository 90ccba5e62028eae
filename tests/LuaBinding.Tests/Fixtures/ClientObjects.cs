using Engine;
using NV;

namespace LuaBinding.Tests;

/// <summary>
/// An engine runtime with one scene object that carries components of classes with prepared
/// bindings, handed to each environment as globals.
/// </summary>
public sealed class ClientObjects : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("nv-prepared-").FullName;
    private readonly Runtime _runtime;
    private readonly Dictionary<string, object> _globals;

    public ClientObjects()
    {
        _runtime = new Runtime(RuntimeOptions.InFolder(_directory, TextWriter.Null));
        var go = new GameObject("prepared");
        _globals = new Dictionary<string, object>
        {
            ["go"] = go,
            ["bar"] = go.AddComponent<ProgressBar>(),
            ["flip"] = go.AddComponent<UIFlippable>(),
            ["drag"] = go.AddComponent<DragCamera>(),
            ["resources"] = go.AddComponent<ResourceManager>(),
            ["locale"] = Locale.Instance,
            ["detached"] = new UIFlippable(),
        };
    }

    /// <summary>
    /// An environment with the objects as globals, each of whose types has been read once: a type's
    /// first read takes the general path and installs the prepared one.
    /// </summary>
    public LuaEnv NewEnv(bool preparedBindings)
    {
        var env = new LuaEnv(preparedBindings: preparedBindings);
        foreach (var (name, value) in _globals)
        {
            env.Set(name, value);
            env.DoString($"local _ = {name}.name", "warm-up");
        }
        return env;
    }

    public void Dispose()
    {
        if (Locale.HasInstance)
            Locale.Instance.Release();
        _runtime.Dispose();
        Directory.Delete(_directory, recursive: true);
    }
}

[CollectionDefinition(Name)]
public sealed class ClientObjectsCollection : ICollectionFixture<ClientObjects>
{
    public const string Name = "client objects";
}
