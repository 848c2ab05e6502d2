namespace Velkor.Engine;

/// <summary>
/// The behaviours of one per-frame phase, in the order they joined. Removal leaves a hole that iteration skips,
/// so behaviours may enable and disable each other while the phase runs; holes are squeezed out between phases.
/// </summary>
internal sealed class PhaseList(int phase)
{
    public const int Update = 0;
    public const int LateUpdate = 1;
    public const int FixedUpdate = 2;
    public const int FocusChanged = 3;
    public const int Start = 4;

    Behaviour?[] _items = new Behaviour?[16];
    int _count;
    int _holes;

    public int Count => _count;

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour behaviour)
    {
        if (behaviour.Slots[phase] >= 0)
        {
            return;
        }
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
        }
        behaviour.Slots[phase] = _count;
        _items[_count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = behaviour.Slots[phase];
        if (slot < 0)
        {
            return;
        }
        _items[slot] = null;
        behaviour.Slots[phase] = -1;
        _holes++;
    }

    /// <summary>Squeezes out holes; call only while no phase is iterating this list.</summary>
    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var item = _items[read];
            if (item is null)
            {
                continue;
            }
            item.Slots[phase] = write;
            _items[write++] = item;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
