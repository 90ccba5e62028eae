namespace LuaBinding.Prepared;

/// <summary>The prepared members of one class, as the binding generator writes them.</summary>
public interface IPreparedTable
{
    PreparedMember[] Members { get; }
}
