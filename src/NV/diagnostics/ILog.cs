namespace Base;

/// <summary>A log sink of three levels; <c>context</c> is the scene object an entry points to.</summary>
public interface ILog
{
    void Debug(object? message);
    void Debug(object? message, Engine.Object? context);
    void Warn(object? message);
    void Warn(object? message, Engine.Object? context);
    void Error(object? message);
    void Error(object? message, Engine.Object? context);
}
