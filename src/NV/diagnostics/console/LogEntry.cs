namespace NV;

/// <summary>One line of the engine log as the console keeps it.</summary>
public sealed record LogEntry(Engine.LogLevel Level, string Message, string StackTrace);
