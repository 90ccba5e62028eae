namespace Engine.Tests;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();

    /// <summary>The tag the next recorder is made with, so that even its Awake is told apart.</summary>
    public static string NextTag = "";

    public string Tag = NextTag;

    private void Note(string what) => Journal.Add($"{Tag}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected override void OnApplicationQuit() => Note("Quit");
    protected override void OnLowMemory() => Note("LowMemory");
}
