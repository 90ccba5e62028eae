using System.Collections;

namespace NV;

/// <summary>What the update screen sees of the language updater. Stepped tasks run on the caller's component.</summary>
public interface ILanguageUpdater
{
    event Action<string>? OnError;
    event Action<int>? OnInitSuccess;
    event Action? OnUpdateSuccess;
    event Action<int, int>? OnUpdateProgress;
    IEnumerator InitAppLang(int code);
    int TotalSize { get; }
    IEnumerator StartUpdate();
    void OnApplicationPause(bool pause);
}
