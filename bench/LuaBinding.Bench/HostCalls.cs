namespace NV.Bench;

/// <summary>The host side of the call benchmarks, reached from Lua as <c>NV.Bench.HostCalls</c>.</summary>
public static class HostCalls
{
    public static long Add(long a, long b) => a + b;
}

public sealed class Thing;

/// <summary>The host object of the instance-call benchmark.</summary>
public sealed class Adder
{
    public long Add(long a, long b) => a + b;
}
