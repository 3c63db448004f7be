namespace Skyfuse.Engine;

/// <summary>
/// Searches for components by type without visiting every object each time: per type searched, the world keeps the
/// objects that carry one, in creation order. Objects made since the last search are looked at on the next one; a
/// component added to an older object makes every list start again, and removed objects drop out when the
/// registry compacts. Bots and systems search every frame, and most objects carry none of the type sought.
/// </summary>
public sealed partial class World
{
    sealed class Holders
    {
        public readonly Type Type;
        public readonly List<GameObject> Objects = new();
        public long ScannedSerial;
        public int Version = -1;
        public Holders(Type type) => Type = type;
    }

    readonly Dictionary<Type, Holders> holdersByType = new();
    readonly List<Holders> holdersList = new();
    long nextObjectSerial;
    int holdersVersion;

    /// <summary>Every living component of a type in the scene (active or not), in creation order.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        var list = HoldersOf(typeof(T)).Objects;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(results);
        }
    }

    Holders HoldersOf(Type type)
    {
        if (!holdersByType.TryGetValue(type, out var h))
        {
            holdersByType[type] = h = new Holders(type);
            holdersList.Add(h);
        }
        if (h.Version != holdersVersion)
        {
            h.Version = holdersVersion;
            h.Objects.Clear();
            h.ScannedSerial = 0;
        }
        if (objects.Count == 0 || objects[^1].registrySerial <= h.ScannedSerial) return h;
        // Objects stay in creation order, so the unseen ones are a tail of the list.
        int start = objects.Count;
        while (start > 0 && objects[start - 1].registrySerial > h.ScannedSerial) start--;
        for (int i = start; i < objects.Count; i++)
            if (Carries(objects[i], type)) h.Objects.Add(objects[i]);
        h.ScannedSerial = objects[^1].registrySerial;
        return h;
    }

    static bool Carries(GameObject o, Type type)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (type.IsInstanceOfType(comps[i])) return true;
        return false;
    }

    void StampObject(GameObject o) => o.registrySerial = ++nextObjectSerial;

    // An object already looked at may now carry a type some list has passed over.
    void NoteComponentAdded(GameObject o)
    {
        if (o.registrySerial <= LargestScannedSerial()) holdersVersion++;
    }

    long LargestScannedSerial()
    {
        long m = 0;
        for (int i = 0; i < holdersList.Count; i++)
            if (holdersList[i].Version == holdersVersion && holdersList[i].ScannedSerial > m) m = holdersList[i].ScannedSerial;
        return m;
    }

    void CompactHolders()
    {
        for (int i = 0; i < holdersList.Count; i++) holdersList[i].Objects.RemoveAll(static o => o.removed);
    }

    void ClearHolders() => holdersVersion++;
}
