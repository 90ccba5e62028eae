namespace Engine;

/// <summary>
/// A class or an object of the platform side (the phone's native layer on a device; a
/// registered stand-in on a desktop). Calls name the method and pass its arguments in order.
/// </summary>
public interface IPlatformObject
{
    /// <exception cref="MissingMethodException">The object has no method of that name.</exception>
    object? Call(string method, params object?[] args);
}
