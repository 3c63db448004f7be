using System.Runtime.CompilerServices;

namespace Skyfuse.Engine;

/// <summary>
/// Cube keys to cube indices: an open-addressed hash table with linear probing, because the grid looks up
/// a few cubes for every collider that moves, every step, and a general dictionary's indirections show there.
/// </summary>
internal sealed class CellTable
{
    long[] keys = new long[256];
    int[] values = new int[256];   // index + 1; 0 marks a free slot
    int mask = 255;
    int shift = 64 - 8;

    public int Count { get; private set; }

    // The top bits of the product: every bit of the key reaches them. (The low half's upper bits never saw a
    // cube's x, so a row of cubes along x all probed one run.)
    int Hash(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> shift);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]   // every query looks up a few cubes; a call each showed
    public bool TryGetValue(long key, out int value)
    {
        int i = Hash(key) & mask;
        while (true)
        {
            int v = values[i];
            if (v == 0) { value = -1; return false; }
            if (keys[i] == key) { value = v - 1; return true; }
            i = (i + 1) & mask;
        }
    }

    public void Add(long key, int value)
    {
        if ((Count + 1) * 2 > keys.Length) Grow();
        Insert(key, value);
        Count++;
    }

    void Insert(long key, int value)
    {
        int i = Hash(key) & mask;
        while (values[i] != 0) i = (i + 1) & mask;
        keys[i] = key;
        values[i] = value + 1;
    }

    void Grow()
    {
        var oldKeys = keys;
        var oldValues = values;
        keys = new long[oldKeys.Length * 2];
        values = new int[oldKeys.Length * 2];
        mask = keys.Length - 1;
        shift--;
        for (int i = 0; i < oldKeys.Length; i++)
            if (oldValues[i] != 0) Insert(oldKeys[i], oldValues[i] - 1);
    }

    public void Remove(long key)
    {
        int i = Hash(key) & mask;
        while (true)
        {
            if (values[i] == 0) return;
            if (keys[i] == key) break;
            i = (i + 1) & mask;
        }
        // Shift the rest of the run back, so lookups never need markers for removed keys.
        int hole = i;
        int j = i;
        while (true)
        {
            j = (j + 1) & mask;
            if (values[j] == 0) break;
            int home = Hash(keys[j]) & mask;
            bool movable = hole <= j ? (home <= hole || home > j) : (home <= hole && home > j);
            if (!movable) continue;
            keys[hole] = keys[j];
            values[hole] = values[j];
            hole = j;
        }
        values[hole] = 0;
        Count--;
    }

    public void Clear()
    {
        Array.Clear(values);
        Count = 0;
    }
}
