using System.Reflection;

namespace Engine;

/// <summary>
/// The platform side's classes by name, and its messages to scene objects. A desktop has no
/// native side, so nothing is registered unless a host registers a stand-in; looking up a class
/// that is not registered fails as it would on a device without it.
/// </summary>
public sealed class PlatformClasses
{
    private readonly Dictionary<string, IPlatformObject> _classes = new(StringComparer.Ordinal);
    private readonly MainThreadQueue _mainThread;
    private readonly Logger _log;

    internal PlatformClasses(MainThreadQueue mainThread, Logger log)
    {
        _mainThread = mainThread;
        _log = log;
    }

    /// <summary>What the platform side is handed as the running application's activity.</summary>
    public object CurrentActivity { get; } = new Activity();

    /// <summary>Registers <paramref name="platformClass"/> under <paramref name="className"/>, replacing any before it.</summary>
    public void Register(string className, IPlatformObject platformClass) => _classes[className] = platformClass;

    public bool Unregister(string className) => _classes.Remove(className);

    /// <exception cref="TypeLoadException">No class of that name is registered.</exception>
    public IPlatformObject Find(string className) =>
        _classes.TryGetValue(className, out var found) ? found : throw new TypeLoadException($"class {className} is not present on this platform");

    /// <summary>
    /// Delivers <paramref name="message"/> to the method <paramref name="method"/> (one text
    /// parameter) of every component of the active scene object named <paramref name="objectName"/>,
    /// on the main thread in the next frame. Callable from any thread.
    /// </summary>
    public void SendMessage(string objectName, string method, string message) =>
        _mainThread.Post(() => Deliver(objectName, method, message));

    private void Deliver(string objectName, string method, string message)
    {
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            _log.Warning($"The platform message {method} found no active scene object named '{objectName}'");
            return;
        }
        bool received = false;
        foreach (var component in target.GetComponents<Component>())
        {
            var receiver = component.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (receiver is null) continue;
            received = true;
            try
            {
                receiver.Invoke(component, [message]);
            }
            catch (TargetInvocationException failure)
            {
                _log.Exception(failure.InnerException ?? failure, target);
            }
        }
        if (!received) _log.Warning($"The platform message {method} has no receiver on '{objectName}'");
    }

    private sealed class Activity
    {
        public override string ToString() => "desktop activity";
    }
}
