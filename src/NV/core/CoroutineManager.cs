namespace NV;

/// <summary>Calls the scripts' per-frame schedule function every frame while one is set.</summary>
public sealed class CoroutineManager : Manager<CoroutineManager>
{
    private Action? _luaScheduleAction;

    /// <summary>Uses the function <paramref name="name"/> of the global table <paramref name="tbl"/>, or none when absent.</summary>
    public void SetLuaSchedule(string tbl, string name) => LuaManager.Instance.GetFunction(tbl, name, out _luaScheduleAction);

    public void UnSetLuaSchedule() => _luaScheduleAction = null;

    protected override void Update() => _luaScheduleAction?.Invoke();

    public override void Free()
    {
        _luaScheduleAction = null;
        base.Free();
    }
}
