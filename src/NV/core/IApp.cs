namespace NV;

public interface IApp
{
    /// <summary>Adds a callback that runs when the application is unloaded.</summary>
    void AddAppRestart(Action del);

    void Unload();
}
