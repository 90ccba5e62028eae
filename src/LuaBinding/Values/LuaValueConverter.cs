using System.Globalization;

namespace LuaBinding.Values;

/// <summary>Turns values read from Lua into the host type a caller asked for.</summary>
internal static class LuaValueConverter
{
    public static T? To<T>(object? value) => To(value, typeof(T)) is T converted ? converted : default;

    /// <summary>The value as <paramref name="target"/>, or the type's default when the value is of another kind.</summary>
    public static object? To(object? value, Type target)
    {
        var converted = Convert(value, target);
        // a reference that the caller will not receive would hold its Lua value until finalization
        if (value is LuaTable or LuaFunction && !ReferenceEquals(converted, value) && converted is not Delegate)
            ((IDisposable)value).Dispose();
        return converted;
    }

    private static object? Convert(object? value, Type target)
    {
        var type = Nullable.GetUnderlyingType(target) ?? target;
        if (value == null)
            return null;
        if (type.IsInstanceOfType(value))
            return value;
        if (value is LuaFunction function && typeof(Delegate).IsAssignableFrom(type))
            return function.SharedDelegate(type);
        if (type.IsEnum && value is long or double)
            return Enum.ToObject(type, System.Convert.ToInt64(value, CultureInfo.InvariantCulture));
        if (value is long or double)
            return ConvertNumber(value, type);
        if (type == typeof(string) && value is bool flag)
            return flag ? "true" : "false";
        return Default(target);
    }

    private static object? ConvertNumber(object number, Type type)
    {
        if (type == typeof(string))
            return System.Convert.ToString(number, CultureInfo.InvariantCulture);
        if (!type.IsPrimitive || type == typeof(bool) || type == typeof(char) || type == typeof(IntPtr))
            return Default(type);
        try
        {
            return System.Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            return Default(type);
        }
    }

    private static object? Default(Type type) => type.IsValueType && Nullable.GetUnderlyingType(type) == null
        ? Activator.CreateInstance(type)
        : null;
}
