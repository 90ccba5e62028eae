using System.Reflection;

namespace LuaBinding.Methods;

/// <summary>
/// One callable overload with its parameters read once. Lua arguments fill the parameters that are
/// not <c>out</c>, in order; trailing optional ones may be left out.
/// </summary>
internal sealed class Candidate
{
    private readonly ParameterInfo[] _parameters;
    private readonly int _inputs;
    private readonly int _required;

    public Candidate(MethodInfo method)
    {
        Method = method;
        _parameters = method.GetParameters();
        var inputs = _parameters.Where(p => !p.IsOut).ToArray();
        _inputs = inputs.Length;
        _required = inputs.Length - inputs.Reverse().TakeWhile(p => p.IsOptional).Count();
    }

    public MethodInfo Method { get; }

    /// <summary>The parameter types that Lua arguments fill, in order.</summary>
    public IEnumerable<Type> InputTypes => _parameters.Where(p => !p.IsOut).Select(ValueType);

    public bool Takes(int argumentCount) => argumentCount >= _required && argumentCount <= _inputs;

    /// <summary>The sum of the arguments' scores, or <see cref="ArgumentFit.None"/> when any argument does not fit.</summary>
    public int Score(ReadOnlySpan<object?> arguments)
    {
        if (!Takes(arguments.Length))
            return ArgumentFit.None;
        int total = 0;
        int next = 0;
        foreach (var parameter in _parameters)
        {
            if (parameter.IsOut || next == arguments.Length)
                continue;
            int score = ArgumentFit.Score(arguments[next++], ValueType(parameter));
            if (score == ArgumentFit.None)
                return ArgumentFit.None;
            total += score;
        }
        return total;
    }

    public object?[] Bind(ReadOnlySpan<object?> arguments)
    {
        var bound = new object?[_parameters.Length];
        int next = 0;
        for (int i = 0; i < _parameters.Length; i++)
        {
            var parameter = _parameters[i];
            if (parameter.IsOut)
                continue;
            bound[i] = next < arguments.Length
                ? ArgumentFit.Convert(arguments[next++], ValueType(parameter))
                : parameter.HasDefaultValue ? parameter.DefaultValue : Type.Missing;
        }
        return bound;
    }

    /// <summary>What Lua receives: the return value, then the values of <c>ref</c> and <c>out</c> parameters.</summary>
    public IEnumerable<object?> Results(object? returned, object?[] bound)
    {
        if (Method.ReturnType != typeof(void))
            yield return returned;
        for (int i = 0; i < _parameters.Length; i++)
        {
            if (_parameters[i].ParameterType.IsByRef)
                yield return bound[i];
        }
    }

    private static Type ValueType(ParameterInfo parameter) =>
        parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
}
