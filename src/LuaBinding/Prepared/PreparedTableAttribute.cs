namespace LuaBinding.Prepared;

/// <summary>Written by the binding generator: <paramref name="table"/> holds the prepared members of <paramref name="type"/>.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class PreparedTableAttribute(Type type, Type table) : Attribute
{
    public Type Type { get; } = type;

    /// <summary>A class with a parameterless constructor that implements <see cref="IPreparedTable"/>.</summary>
    public Type Table { get; } = table;
}
