using System.Collections;
using Engine.UI;

namespace NV;

/// <summary>What the update screen sees of the resource updater. Stepped tasks run on the caller's component.</summary>
public interface IResourceUpdater
{
    event Action<int, int>? OnUpdateProgress;
    event Action<string>? OnError;
    event Action? OnSuccess;
    bool IsForceUpdate();
    bool IsForceResUpdate();
    int TotalSize();
    IEnumerator StartForceUpdate();
    IEnumerator StartUpdate();
    IEnumerator CheckUpdate();
    IEnumerator InitLanguageUpdater();
    string GetOldResVersion();
    string GetNewResVersion();
    void OnUpdateDebugInfo(Text text);
    void OnApplicationPause(bool pause);
}
