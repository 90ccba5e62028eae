using System.Reflection;

namespace LuaBinding.Methods;

/// <summary>The overload chosen for a call and its arguments, converted for the host.</summary>
internal sealed record MethodCall(Candidate Candidate, object?[] Arguments);

/// <summary>
/// A method group that holds generic definitions. Calls prefer the best non-generic overload, then a
/// generic one closed over the types of the arguments, then one closed over a leading type argument.
/// </summary>
internal sealed class MethodGroup
{
    private readonly Candidate[] _plain;
    private readonly GenericDefinition[] _generic;

    public MethodGroup(Type type, string name, bool isStatic, IReadOnlyCollection<MethodInfo> methods)
    {
        HostType = type;
        DisplayName = $"{type.FullName}{(isStatic ? "." : ":")}{name}";
        IsStatic = isStatic;
        _plain = methods.Where(m => !m.IsGenericMethodDefinition).Select(m => new Candidate(m)).ToArray();
        _generic = methods.Where(m => m.IsGenericMethodDefinition).Select(m => new GenericDefinition(m)).ToArray();
    }

    public Type HostType { get; }

    public string DisplayName { get; }

    public bool IsStatic { get; }

    /// <summary>The call for these arguments, or null when no overload fits them.</summary>
    public MethodCall? Resolve(object?[] arguments) =>
        Best(_plain, arguments) ?? Best(Inferred(arguments), arguments) ?? ClosedOverLeadingType(arguments);

    private IEnumerable<Candidate> Inferred(object?[] arguments)
    {
        foreach (var definition in _generic)
        {
            if (definition.Infer(arguments) is { } typeArguments && definition.Close(typeArguments) is { } closed)
                yield return closed;
        }
    }

    private MethodCall? ClosedOverLeadingType(object?[] arguments)
    {
        if (arguments is not [NLua.ProxyType or Type, ..])
            return null;
        var type = arguments[0] is NLua.ProxyType proxy ? proxy.UnderlyingSystemType : (Type)arguments[0]!;
        var closed = _generic
            .Where(d => d.HasOneTypeParameter)
            .Select(d => d.Close([type]))
            .OfType<Candidate>();
        return Best(closed, arguments.AsSpan(1));
    }

    private static MethodCall? Best(IEnumerable<Candidate> candidates, ReadOnlySpan<object?> arguments)
    {
        Candidate? best = null;
        int bestScore = ArgumentFit.None;
        foreach (var candidate in candidates)
        {
            int score = candidate.Score(arguments);
            if (score > bestScore)
                (best, bestScore) = (candidate, score);
        }
        return best == null ? null : new MethodCall(best, best.Bind(arguments));
    }
}
