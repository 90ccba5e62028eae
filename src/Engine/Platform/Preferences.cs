using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The key-value preference store: strings, integers and floats, kept in "prefs.json" in the
/// writable data directory. Changes are written with an atomic replace: on <see cref="Save"/> and
/// shutdown at once, at the end of a frame by a worker (<see cref="SaveInBackground"/>), so that a
/// slow disk's flush never holds a frame. A value read as another kind than it was stored as gives
/// the default, as a typed store would.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _kinds = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly Logger _log;
    private readonly object _backgroundGate = new();
    private bool _dirty;
    // Background writes run one after another, each taking the newest snapshot, so the file never goes back to older content.
    private Task _backgroundWrites = Task.CompletedTask;
    private string? _backgroundSnapshot;
    private string? _backgroundFailure;

    internal Preferences(string directory, Logger log)
    {
        _path = Path.Combine(directory, FileName);
        _log = log;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _kinds.GetValueOrDefault(key) == "string" ? _values[key].GetValue<string>() : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _kinds.GetValueOrDefault(key) == "int" ? _values[key].GetValue<int>() : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _kinds.GetValueOrDefault(key) == "float" ? _values[key].GetValue<float>() : defaultValue;

    public void SetString(string key, string value) => Set(key, "string", JsonValue.Create(value ?? ""));
    public void SetInt(string key, int value) => Set(key, "int", JsonValue.Create(value));
    public void SetFloat(string key, float value) => Set(key, "float", JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key) | _kinds.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _kinds.Clear();
        _dirty = true;
    }

    /// <summary>Writes pending changes now, after any write a worker still has in hand.</summary>
    public void Save()
    {
        _backgroundWrites.Wait();
        ReportBackgroundFailure();
        if (!_dirty) return;
        string snapshot = Snapshot();
        _dirty = false;
        if (Write(snapshot) is { } failure) Fail(failure);
    }

    /// <summary>Hands pending changes to a worker that writes them; a failure is reported by the next call on this thread.</summary>
    public void SaveInBackground()
    {
        ReportBackgroundFailure();
        if (!_dirty) return;
        string snapshot = Snapshot();
        _dirty = false;
        lock (_backgroundGate) _backgroundSnapshot = snapshot;
        _backgroundWrites = _backgroundWrites.ContinueWith(_ => WriteNewestSnapshot(), TaskScheduler.Default);
    }

    private string Snapshot()
    {
        var root = new JsonObject();
        foreach (var (key, value) in _values)
            root[key] = new JsonObject { [_kinds[key]] = value.DeepClone() };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void WriteNewestSnapshot()
    {
        string? snapshot;
        lock (_backgroundGate) (snapshot, _backgroundSnapshot) = (_backgroundSnapshot, null);
        if (snapshot is null || Write(snapshot) is not { } failure) return;
        lock (_backgroundGate) _backgroundFailure = failure;
    }

    /// <summary>Null, or why the file could not be written.</summary>
    private string? Write(string snapshot)
    {
        try
        {
            AtomicFile.WriteAllText(_path, snapshot);
            return null;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return failure.Message;
        }
    }

    private void ReportBackgroundFailure()
    {
        string? failure;
        lock (_backgroundGate) (failure, _backgroundFailure) = (_backgroundFailure, null);
        if (failure is not null) Fail(failure);
    }

    /// <summary>Keeps the changes pending, so the next save tries again.</summary>
    private void Fail(string failure)
    {
        _dirty = true;
        _log.Error($"Preferences could not be saved to {_path}: {failure}");
    }

    private void Set(string key, string kind, JsonValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _values[key] = value;
        _kinds[key] = kind;
        _dirty = true;
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path)) is not JsonObject root) throw new JsonException("the top level is not an object");
            foreach (var (key, entry) in root)
            {
                if (entry is not JsonObject { Count: 1 } typed) throw new JsonException($"entry '{key}' is not {{\"kind\": value}}");
                var (kind, value) = typed.First();
                if (kind is not ("string" or "int" or "float") || value is not JsonValue scalar)
                    throw new JsonException($"entry '{key}' has the unknown kind '{kind}'");
                _values[key] = (JsonValue)scalar.DeepClone();
                _kinds[key] = kind;
            }
        }
        catch (Exception failure) when (failure is JsonException or InvalidOperationException or FormatException)
        {
            string kept = $"{_path}.unreadable";
            File.Copy(_path, kept, overwrite: true);
            _values.Clear();
            _kinds.Clear();
            _log.Error($"Preferences file {_path} is unreadable ({failure.Message}); starting empty, the old file is kept as {kept}");
        }
    }
}
