/*
 * Keeps the behaviour table's event functions as Lua function handles and passes engine events on
 * to them. LoadLua calls ReadCallables once a table exists, and ReleaseTable calls ClearCallables
 * after the table's OnDestroy has had its turn. Collision and trigger events go through
 * runNowWithParam, which drops them until the awake state bit is set; the visibility and mouse
 * events go through runNow, which tests only for a null handle and for quitting.
 */
using LuaBinding;

namespace NV;

public sealed partial class LuaTarget
{
    /// <summary>
    /// Null in one of these handles means the script defines no such function, or that no table is
    /// loaded; the run methods skip null, so the events need no test of their own.
    /// </summary>
    [Engine.NonSerializedMember] public LuaFunction? colliderEnterAction, colliderExitAction, colliderStayAction;
    [Engine.NonSerializedMember] public LuaFunction? colliderEnter2DAction, colliderExit2DAction, colliderStay2DAction;
    [Engine.NonSerializedMember] public LuaFunction? triggerEnterAction, triggerExitAction, triggerStayAction;
    [Engine.NonSerializedMember] public LuaFunction? triggerEnter2DAction, triggerExit2DAction, triggerStay2DAction;
    [Engine.NonSerializedMember] public LuaFunction? becameVisibleAction, becameInvisibleAcion;
    /// <summary>
    /// afterRun compares its argument with awakeAction, startAction and onEnableAction to choose
    /// the state bit to set.
    /// </summary>
    [Engine.NonSerializedMember] public LuaFunction? awakeAction, startAction, updateAction, onEnableAction, onDisableAction, onMouseDownAction;

    /// <summary>
    /// The Lua function receives the table first and the collision second, so a script can declare
    /// it with a colon and use self. With UseNewEventFlow off, the awake bit is normally set at the
    /// end of the first frame, so earlier contacts do not reach Lua.
    /// </summary>
    public void OnCollisionEnter(object collision) => runNowWithParam(colliderEnterAction, collision);
    public void OnCollisionExit(object collision) => runNowWithParam(colliderExitAction, collision);
    public void OnCollisionStay(object collision) => runNowWithParam(colliderStayAction, collision);
    public void OnCollisionEnter2D(object collision) => runNowWithParam(colliderEnter2DAction, collision);
    public void OnCollisionExit2D(object collision) => runNowWithParam(colliderExit2DAction, collision);
    public void OnCollisionStay2D(object collision) => runNowWithParam(colliderStay2DAction, collision);
    public void OnTriggerEnter(object other) => runNowWithParam(triggerEnterAction, other);
    public void OnTriggerExit(object other) => runNowWithParam(triggerExitAction, other);
    public void OnTriggerStay(object other) => runNowWithParam(triggerStayAction, other);
    public void OnTriggerEnter2D(object other) => runNowWithParam(triggerEnter2DAction, other);
    public void OnTriggerExit2D(object other) => runNowWithParam(triggerExit2DAction, other);
    public void OnTriggerStay2D(object other) => runNowWithParam(triggerStay2DAction, other);
    /// <summary>
    /// No awake bit is asked for here, so with UseNewEventFlow off this can reach Lua before the
    /// table's Awake has run.
    /// </summary>
    public void OnBecameVisible() => runNow(becameVisibleAction);
    public void OnBecameInvisible() => runNow(becameInvisibleAcion);

    public void OnMouseDown()
    {
        if (table is null) return;
        // Looked up on each click, so a function assigned to the table after loading is found too.
        // The handle belongs to this call and is disposed with it.
        using var function = TableFunction("OnMouseDown");
        runNow(function);
    }

    /// <summary>
    /// An exception in here reaches LoadLua, which logs it and leaves the component without a
    /// table.
    /// </summary>
    private void ReadCallables(ILuaTable behaviour)
    {
        LuaFunction? Read(string name) => behaviour.Get<LuaFunction>(name);
        colliderEnterAction = Read("OnCollisionEnter");
        colliderExitAction = Read("OnCollisionExit");
        colliderStayAction = Read("OnCollisionStay");
        colliderEnter2DAction = Read("OnCollisionEnter2D");
        colliderExit2DAction = Read("OnCollisionExit2D");
        colliderStay2DAction = Read("OnCollisionStay2D");
        triggerEnterAction = Read("OnTriggerEnter");
        triggerExitAction = Read("OnTriggerExit");
        triggerStayAction = Read("OnTriggerStay");
        triggerEnter2DAction = Read("OnTriggerEnter2D");
        triggerExit2DAction = Read("OnTriggerExit2D");
        triggerStay2DAction = Read("OnTriggerStay2D");
        becameVisibleAction = Read("OnBecameVisible");
        becameInvisibleAcion = Read("OnBecameInvisible");
        awakeAction = Read("Awake");
        startAction = Read("Start");
        updateAction = Read("Update");
        onEnableAction = Read("OnEnable");
        onDisableAction = Read("OnDisable");
        onMouseDownAction = Read("OnMouseDown");
    }

    /// <summary>
    /// Disposes the handles before the fields are nulled, since afterwards nothing would refer to
    /// them. An event that arrives later finds null and is skipped instead of calling a disposed
    /// handle, and a second call does nothing.
    /// </summary>
    private void ClearCallables()
    {
        foreach (var function in AllCallables()) function?.Dispose();
        colliderEnterAction = colliderExitAction = colliderStayAction = null;
        colliderEnter2DAction = colliderExit2DAction = colliderStay2DAction = null;
        triggerEnterAction = triggerExitAction = triggerStayAction = null;
        triggerEnter2DAction = triggerExit2DAction = triggerStay2DAction = null;
        becameVisibleAction = becameInvisibleAcion = null;
        awakeAction = startAction = updateAction = onEnableAction = onDisableAction = onMouseDownAction = null;
    }

    /// <summary>
    /// A new handle field must be listed here as well as in ReadCallables and in the null
    /// assignments of ClearCallables; left out here, its handle would not be disposed.
    /// </summary>
    private IEnumerable<LuaFunction?> AllCallables() =>
    [
        colliderEnterAction, colliderExitAction, colliderStayAction, colliderEnter2DAction, colliderExit2DAction, colliderStay2DAction,
        triggerEnterAction, triggerExitAction, triggerStayAction, triggerEnter2DAction, triggerExit2DAction, triggerStay2DAction,
        becameVisibleAction, becameInvisibleAcion, awakeAction, startAction, updateAction, onEnableAction, onDisableAction, onMouseDownAction,
    ];
}
