namespace Engine;

/// <summary>An event object with listeners that components expose (a button's click, a toggle's change).</summary>
public interface IEngineEvent
{
    void RemoveAllListeners();

    /// <summary>Raises the event once with every argument at its default.</summary>
    void InvokeWithDefaults();
}
