using System.Reflection;

namespace LuaBinding.Methods;

/// <summary>A generic method definition and the overloads closed from it so far.</summary>
internal sealed class GenericDefinition(MethodInfo definition)
{
    private readonly Candidate _open = new(definition);
    private readonly Type[] _typeParameters = definition.GetGenericArguments();
    private readonly Dictionary<Type[], Candidate?> _closed = new(TypeListComparer.Instance);

    public bool HasOneTypeParameter => _typeParameters.Length == 1;

    /// <summary>
    /// The type arguments read off the non-nil arguments given for parameters typed by a type
    /// parameter, or null when an argument count does not fit or a type parameter stays open.
    /// </summary>
    public Type[]? Infer(ReadOnlySpan<object?> arguments)
    {
        if (!_open.Takes(arguments.Length))
            return null;
        var inferred = new Type?[_typeParameters.Length];
        int next = 0;
        foreach (var type in _open.InputTypes)
        {
            if (next == arguments.Length)
                break;
            var value = arguments[next++];
            if (!type.IsGenericParameter || value == null || value is NLua.ProxyType)
                continue;
            var valueType = value.GetType();
            ref var slot = ref inferred[type.GenericParameterPosition];
            if (slot != null && slot != valueType)
                return null;
            slot = valueType;
        }
        return Array.IndexOf(inferred, null) < 0 ? Array.ConvertAll(inferred, t => t!) : null;
    }

    /// <summary>The definition closed over <paramref name="typeArguments"/>, or null when they break its constraints.</summary>
    public Candidate? Close(Type[] typeArguments)
    {
        if (_closed.TryGetValue(typeArguments, out var known))
            return known;
        Candidate? closed;
        try
        {
            closed = new Candidate(definition.MakeGenericMethod(typeArguments));
        }
        catch (ArgumentException)
        {
            closed = null;
        }
        _closed[typeArguments] = closed;
        return closed;
    }

    private sealed class TypeListComparer : IEqualityComparer<Type[]>
    {
        public static readonly TypeListComparer Instance = new();

        public bool Equals(Type[]? x, Type[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(Type[] types)
        {
            var hash = new HashCode();
            foreach (var type in types)
                hash.Add(type);
            return hash.ToHashCode();
        }
    }
}
