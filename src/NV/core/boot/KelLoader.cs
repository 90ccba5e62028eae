using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// The framework's minimal launcher: boots the application without an update screen, then
/// loads <see cref="GameScenePath"/>, whose own components must start the scripts.
/// </summary>
public sealed class KelLoader : Behaviour
{
    public string GameScenePath = "";
    public Slider? Progress;

    protected override void Awake()
    {
        Log.Info("[KelLoader] Awake");
        if (Progress is not null) Progress.value = 0;
        var initializer = RuntimeRef.NewInitializer!(gameObject);
        initializer.OnInitedCallback += OnInited;
        StartTask(initializer.Start());
    }

    private void OnInited() => RuntimeRef.ResourceManager?.LoadAsync<Object>(GameScenePath, _ => { });

    /// <summary>Shows <paramref name="current"/> over <paramref name="total"/> as a fraction (0 when the total is 0).</summary>
    public void onUpdateProgress(int current, int total)
    {
        if (Progress is not null) Progress.value = total == 0 ? 0 : (float)current / total;
    }
}
