using System.Buffers;

namespace Tidewell.Script;

/// <summary>
/// Facts kept by blob heap offset while a module is checked: an open-addressed table, cheaper than a dictionary for
/// the check's many look-ups, its storage taken from the shared pools and handed back by <see cref="Return"/>.
/// Offset 0 (the nil blob) is never kept.
/// </summary>
internal sealed class OffsetMap
{
    private int[] keys;
    private long[] values;
    private int capacity;
    private int count;
    private int shift;

    public OffsetMap(int expected)
    {
        int bits = 4;
        while (1 << bits < expected * 2 && bits < 30) bits++;
        (keys, values) = Take(1 << bits);
        capacity = 1 << bits;
        shift = 32 - bits;
    }

    private static (int[], long[]) Take(int size)
    {
        var k = ArrayPool<int>.Shared.Rent(size);
        Array.Clear(k, 0, size);
        return (k, ArrayPool<long>.Shared.Rent(size));
    }

    private int Slot(int key) => (int)((uint)key * 0x9E3779B1u >> shift);

    // The last key found or set: neighbouring rows mostly share a blob, and a compare is cheaper than the hash.
    private int lastKey;
    private long lastValue;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public bool TryGetValue(int key, out long value)
    {
        if (key == lastKey && key != 0)
        {
            value = lastValue;
            return true;
        }
        var k = keys;
        if (key != 0)
            for (int i = Slot(key), mask = capacity - 1; k[i] != 0; i = (i + 1) & mask)
                if (k[i] == key)
                {
                    value = values[i];
                    (lastKey, lastValue) = (key, value);
                    return true;
                }
        value = 0;
        return false;
    }

    public void Set(int key, long value)
    {
        if (key == 0) return;
        if ((count + 1) * 2 > capacity) Grow();
        Put(key, value);
        (lastKey, lastValue) = (key, value);
    }

    private void Put(int key, long value)
    {
        int mask = capacity - 1, i = Slot(key);
        while (keys[i] != 0 && keys[i] != key) i = (i + 1) & mask;
        if (keys[i] == 0) count++;
        keys[i] = key;
        values[i] = value;
    }

    private void Grow()
    {
        var (oldKeys, oldValues, oldCapacity) = (keys, values, capacity);
        capacity *= 2;
        (keys, values) = Take(capacity);
        shift--;
        count = 0;
        for (int i = 0; i < oldCapacity; i++)
            if (oldKeys[i] != 0) Put(oldKeys[i], oldValues[i]);
        ArrayPool<int>.Shared.Return(oldKeys);
        ArrayPool<long>.Shared.Return(oldValues);
    }

    /// <summary>Hands the storage back; the map is not used again.</summary>
    public void Return()
    {
        ArrayPool<int>.Shared.Return(keys);
        ArrayPool<long>.Shared.Return(values);
        keys = [];
        values = [];
        capacity = 0;
        lastKey = 0;
    }
}
