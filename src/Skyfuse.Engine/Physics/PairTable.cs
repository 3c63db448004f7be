using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skyfuse.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The pairs in touch, by pair key: their states side by side in one array, which the step walks in place, and
    /// an open-addressed index into it. A general dictionary cost a second lookup per pair on every walk, and its
    /// code over this state is compiled at run time only after a warm-up.
    /// </summary>
    internal sealed class PairTable
    {
        ulong[] keys = new ulong[512];
        PairState[] states = new PairState[512];
        int[] slots = new int[1024];   // place + 1; 0 marks a free slot
        int mask = 1023, shift = 64 - 10;

        public int Count { get; private set; }

        public ulong KeyAt(int i) => keys[i];
        public ref PairState At(int i) => ref states[i];

        int Home(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> shift);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public ref PairState GetOrAdd(ulong key, out bool existed)
        {
            int i = Home(key);
            while (true)
            {
                int v = slots[i];
                if (v == 0) break;
                if (keys[v - 1] == key) { existed = true; return ref states[v - 1]; }
                i = (i + 1) & mask;
            }
            existed = false;
            if (Count == keys.Length)
            {
                Array.Resize(ref keys, Count * 2);
                Array.Resize(ref states, Count * 2);
            }
            if ((Count + 1) * 2 > slots.Length)
            {
                Rehash(slots.Length * 2);
                i = Home(key);
                while (slots[i] != 0) i = (i + 1) & mask;
            }
            keys[Count] = key;
            states[Count] = default;
            slots[i] = Count + 1;
            return ref states[Count++];
        }

        void Rehash(int size)
        {
            slots = new int[size];
            mask = size - 1;
            shift = 64 - BitOperations.Log2((uint)size);
            for (int p = 0; p < Count; p++)
            {
                int i = Home(keys[p]);
                while (slots[i] != 0) i = (i + 1) & mask;
                slots[i] = p + 1;
            }
        }

        int SlotOf(ulong key)
        {
            int i = Home(key);
            while (slots[i] != 0 && keys[slots[i] - 1] != key) i = (i + 1) & mask;
            return i;
        }

        /// <summary>Drops the pair at place <paramref name="p"/>; the last pair takes its place (places above p stay).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void RemoveAt(int p)
        {
            // Empty its slot, shifting the rest of the run back so lookups need no markers for removed keys.
            int hole = SlotOf(keys[p]);
            int j = hole;
            while (true)
            {
                j = (j + 1) & mask;
                if (slots[j] == 0) break;
                int home = Home(keys[slots[j] - 1]);
                bool movable = hole <= j ? (home <= hole || home > j) : (home <= hole && home > j);
                if (!movable) continue;
                slots[hole] = slots[j];
                hole = j;
            }
            slots[hole] = 0;
            int last = --Count;
            if (p != last)
            {
                keys[p] = keys[last];
                states[p] = states[last];
                slots[SlotOf(keys[p])] = p + 1;
            }
            states[last] = default;
        }

        public void Clear()
        {
            Array.Clear(slots);
            Array.Clear(states, 0, Count);
            Count = 0;
        }
    }
}
