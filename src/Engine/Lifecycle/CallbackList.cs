using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A behaviour's places in the callback lists, one per kind, kept inside the behaviour itself.</summary>
[InlineArray(4)]
internal struct CallbackSlots
{
    private int _first;
}

/// <summary>
/// The behaviours that receive one kind of callback. Removal during a pass leaves a hole that is
/// skipped; additions during a pass wait for the next one; holes are closed between passes.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Behaviour?> _items = new();
    private readonly int _slotKind;
    private int _holes;
    private int _passDepth;

    public CallbackList(int slotKind)
    {
        _slotKind = slotKind;
    }

    public int Count => _items.Count - _holes;

    public void Add(Behaviour behaviour)
    {
        if (behaviour.Slot(_slotKind) >= 0) return;
        behaviour.Slot(_slotKind) = _items.Count;
        _items.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        int slot = behaviour.Slot(_slotKind);
        if (slot < 0) return;
        _items[slot] = null;
        behaviour.Slot(_slotKind) = -1;
        _holes++;
    }

    /// <summary>Visits the behaviours present when the pass starts.</summary>
    public void Run(Action<Behaviour> invoke)
    {
        _passDepth++;
        try
        {
            int count = _items.Count;
            for (int i = 0; i < count; i++)
            {
                var behaviour = _items[i];
                if (behaviour is not null) Guard.Run(behaviour, invoke);
            }
        }
        finally
        {
            _passDepth--;
            if (_passDepth == 0 && _holes > 0) Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _items.Count; read++)
        {
            var behaviour = _items[read];
            if (behaviour is null) continue;
            behaviour.Slot(_slotKind) = write;
            _items[write++] = behaviour;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }
}
