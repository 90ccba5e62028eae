namespace Base;

/// <summary>The log of one category: its debug messages pass only while it is enabled; warnings and errors always pass.</summary>
public sealed class Logger
{
    private bool enable;
    private ILog logger;

    public Logger(bool enable, ILog logger)
    {
        this.enable = enable;
        this.logger = logger;
    }

    public void Refresh(bool enable, ILog logger)
    {
        this.enable = enable;
        this.logger = logger;
    }

    public void Debug(object? message)
    {
        if (enable) logger.Debug(message);
    }

    public void Debug(object? message, Engine.Object? context)
    {
        if (enable) logger.Debug(message, context);
    }

    public void Warn(object? message) => logger.Warn(message);
    public void Warn(object? message, Engine.Object? context) => logger.Warn(message, context);
    public void Error(object? message) => logger.Error(message);
    public void Error(object? message, Engine.Object? context) => logger.Error(message, context);
}
