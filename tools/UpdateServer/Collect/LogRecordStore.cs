using System.Text.Json;

namespace UpdateServer.Collect;

/// <summary>The most recent uploaded error records, oldest first; safe to use from concurrent requests.</summary>
public sealed class LogRecordStore
{
    public const int Capacity = 1000;

    private readonly Queue<JsonElement> _records = new();
    private readonly object _gate = new();

    public void Add(JsonElement record)
    {
        lock (_gate)
        {
            _records.Enqueue(record.Clone());
            if (_records.Count > Capacity) _records.Dequeue();
        }
    }

    public JsonElement[] Snapshot()
    {
        lock (_gate) return _records.ToArray();
    }
}
