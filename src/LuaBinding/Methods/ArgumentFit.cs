/*
 * Rates how well a Lua value suits a host parameter and converts it once an overload is chosen.
 * Candidate adds up the scores, where None rejects the whole overload and the highest total wins,
 * then Bind calls Convert for the winner.
 */
namespace LuaBinding.Methods;

/// <summary>How well a value read from Lua suits a host parameter, and its conversion to that parameter.</summary>
internal static class ArgumentFit
{
    public const int None = -1;
    private const int Lossy = 0;
    private const int Converts = 1;
    private const int Exact = 2;

    public static int Score(object? value, Type parameter)
    {
        var type = Nullable.GetUnderlyingType(parameter) ?? parameter;
        // Nil fits reference types and Nullable: int? gives Converts, int gives None.
        if (value == null)
            return !parameter.IsValueType || type != parameter ? Converts : None;
        if (value is NLua.ProxyType && type.IsAssignableFrom(typeof(Type)))
            return Exact;
        // A string scores 2 for a string parameter but 1 for object, so the closer overload wins.
        if (type.IsInstanceOfType(value))
            return type == value.GetType() ? Exact : Converts;
        return value switch
        {
            long => ScoreInteger(type),
            double number => ScoreNumber(number, type),
            bool => type == typeof(string) ? Lossy : None,
            LuaFunction => typeof(Delegate).IsAssignableFrom(type) ? Converts : None,
            _ => None,
        };
    }

    public static object? Convert(object? value, Type parameter) => value is NLua.ProxyType proxy && parameter.IsAssignableFrom(typeof(Type))
        ? proxy.UnderlyingSystemType
        : Values.LuaValueConverter.To(value, parameter);

    private static int ScoreInteger(Type type)
    {
        // A long parameter was already matched as Exact, so it outranks these.
        if (type.IsEnum || IsInteger(type) || type == typeof(double) || type == typeof(float) || type == typeof(decimal))
            return Converts;
        return type == typeof(string) ? Lossy : None;
    }

    private static int ScoreNumber(double number, Type type)
    {
        if (type == typeof(float) || type == typeof(decimal))
            return Converts;
        // Only whole numbers fit integer types: 3.0 converts, 3.5 gives None.
        if (IsInteger(type))
            return Math.Floor(number) == number ? Converts : None;
        return type == typeof(string) ? Lossy : None;
    }

    /// <summary>
    /// Enums are not primitive, so ScoreInteger tests for them separately.
    /// </summary>
    private static bool IsInteger(Type type) => type.IsPrimitive && type != typeof(bool) && type != typeof(char)
        && type != typeof(double) && type != typeof(float) && type != typeof(IntPtr) && type != typeof(UIntPtr);
}
