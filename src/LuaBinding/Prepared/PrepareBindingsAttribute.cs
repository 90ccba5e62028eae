namespace LuaBinding.Prepared;

/// <summary>
/// Names the classes of an assembly whose public members get prepared bindings. The binding
/// generator reads it at build time and writes one member table per class.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class PrepareBindingsAttribute(params Type[] types) : Attribute
{
    public Type[] Types { get; } = types;
}
