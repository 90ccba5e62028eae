namespace Engine;

/// <summary>Runs a callback so that an exception in one behaviour is logged and the frame goes on.</summary>
internal static class Guard
{
    public static void Run(Behaviour behaviour, Action<Behaviour> invoke)
    {
        try
        {
            invoke(behaviour);
        }
        catch (Exception exception)
        {
            Runtime.Current.Log.Exception(exception, behaviour);
        }
    }

    public static void Run(Action action, Object? context = null)
    {
        try
        {
            action();
        }
        catch (Exception exception)
        {
            Runtime.Current.Log.Exception(exception, context);
        }
    }
}
