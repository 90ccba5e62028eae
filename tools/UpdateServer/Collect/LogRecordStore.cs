namespace UpdateServer.Collect;

/// <summary>The most recent uploaded error records as their JSON texts, oldest first; safe to use from concurrent requests.</summary>
public sealed class LogRecordStore
{
    public const int Capacity = 1000;

    private readonly Queue<string> _records = new();
    private readonly object _gate = new();

    public void Add(string record)
    {
        lock (_gate)
        {
            _records.Enqueue(record);
            if (_records.Count > Capacity) _records.Dequeue();
        }
    }

    /// <summary>A JSON array of the kept records, each exactly as it was uploaded.</summary>
    public string ToJsonArray()
    {
        lock (_gate) return "[" + string.Join(",", _records) + "]";
    }
}
