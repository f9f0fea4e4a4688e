namespace Tidewell.Script;

/// <summary>
/// Facts kept by blob heap offset while a module is checked: an open-addressed table, cheaper than a dictionary for
/// the check's many look-ups. Offset 0 (the nil blob) is never kept.
/// </summary>
internal sealed class OffsetMap
{
    private int[] keys;
    private long[] values;
    private int count;
    private int shift;

    public OffsetMap(int expected)
    {
        int bits = 4;
        while (1 << bits < expected * 2 && bits < 30) bits++;
        keys = new int[1 << bits];
        values = new long[1 << bits];
        shift = 32 - bits;
    }

    private int Slot(int key) => (int)((uint)key * 0x9E3779B1u >> shift);

    public bool TryGetValue(int key, out long value)
    {
        var k = keys;
        if (key != 0)
            for (int i = Slot(key), mask = k.Length - 1; k[i] != 0; i = (i + 1) & mask)
                if (k[i] == key)
                {
                    value = values[i];
                    return true;
                }
        value = 0;
        return false;
    }

    public void Set(int key, long value)
    {
        if (key == 0) return;
        if ((count + 1) * 2 > keys.Length) Grow();
        Put(key, value);
    }

    private void Put(int key, long value)
    {
        int mask = keys.Length - 1, i = Slot(key);
        while (keys[i] != 0 && keys[i] != key) i = (i + 1) & mask;
        if (keys[i] == 0) count++;
        keys[i] = key;
        values[i] = value;
    }

    private void Grow()
    {
        var (oldKeys, oldValues) = (keys, values);
        keys = new int[oldKeys.Length * 2];
        values = new long[oldKeys.Length * 2];
        shift--;
        count = 0;
        for (int i = 0; i < oldKeys.Length; i++)
            if (oldKeys[i] != 0) Put(oldKeys[i], oldValues[i]);
    }
}
