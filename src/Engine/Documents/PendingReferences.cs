using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>A reference by id found while reading, assigned once every object exists.</summary>
internal readonly record struct PendingReference(long Id, Type TargetType, JsonElement Value, ReferenceSlot Slot);

/// <summary>
/// The references of one document still waiting for their targets. A large scene has one or more
/// per object, so they are kept in blocks that are never copied and never large enough for the
/// large-object heap, which only a full collection empties. Each keeps its value in the document
/// rather than its path: only a fault needs the path, and it is found again from the value.
/// </summary>
internal sealed class PendingReferences
{
    private const int FirstBlockSize = 16;
    private const int LargestBlockSize = 512;

    private readonly JsonElement _root;
    private readonly List<PendingReference[]> _blocks = new();
    private int _countInLast;

    public PendingReferences(JsonElement root)
    {
        _root = root;
    }

    public void Add(in PendingReference reference)
    {
        if (_blocks.Count == 0 || _countInLast == _blocks[^1].Length)
        {
            _blocks.Add(new PendingReference[_blocks.Count == 0 ? FirstBlockSize : Math.Min(_blocks[^1].Length * 2, LargestBlockSize)]);
            _countInLast = 0;
        }
        _blocks[^1][_countInLast++] = reference;
    }

    /// <summary>The references in the order they were found.</summary>
    public IEnumerable<ReadOnlyMemory<PendingReference>> Blocks =>
        _blocks.Select((block, i) => new ReadOnlyMemory<PendingReference>(block, 0, i == _blocks.Count - 1 ? _countInLast : block.Length));

    /// <summary>Where the reference sits in the document, as "$.objects[3].fields.target".</summary>
    public string PathOf(in PendingReference reference)
    {
        var path = new StringBuilder("$");
        Descend(_root, reference.Value, path);
        return path.ToString();
    }

    /// <summary>Follows the one child on each level whose text holds the value's text, until the value itself.</summary>
    private static void Descend(JsonElement current, JsonElement value, StringBuilder path)
    {
        while (!Starts(current, value))
        {
            var next = current;
            if (current.ValueKind == JsonValueKind.Object)
            {
                foreach (var property in current.EnumerateObject())
                {
                    if (!Holds(property.Value, value)) continue;
                    path.Append('.').Append(property.Name);
                    next = property.Value;
                    break;
                }
            }
            else if (current.ValueKind == JsonValueKind.Array)
            {
                int index = 0;
                foreach (var item in current.EnumerateArray())
                {
                    if (Holds(item, value))
                    {
                        path.Append('[').Append(index).Append(']');
                        next = item;
                        break;
                    }
                    index++;
                }
            }
            if (Starts(next, current)) return;
            current = next;
        }
    }

    private static bool Starts(JsonElement a, JsonElement b) =>
        Unsafe.AreSame(ref Start(a), ref Start(b));

    private static bool Holds(JsonElement outer, JsonElement inner)
    {
        long offset = Unsafe.ByteOffset(ref Start(outer), ref Start(inner));
        return offset >= 0 && offset < JsonMarshal.GetRawUtf8Value(outer).Length;
    }

    private static ref byte Start(JsonElement element) => ref MemoryMarshal.GetReference(JsonMarshal.GetRawUtf8Value(element));
}
