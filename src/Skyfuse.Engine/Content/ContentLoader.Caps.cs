using System.Text.Json;

namespace Skyfuse.Engine;

// How much one file may make. Far above what the shipped levels use, low enough that a slip of a few zeros is
// refused in milliseconds, before anything of it is built, instead of eating the machine at load.
public sealed partial class ContentLoader
{
    /// <summary>Most objects a scene or a template may make, the copies of the templates it uses included.</summary>
    public const int MaxObjectsPerFile = 50_000;
    /// <summary>Most components one object may list.</summary>
    public const int MaxComponentsPerObject = 64;

    internal static readonly RangeAttribute PositionRange = new(-1_000_000, 1_000_000);
    internal static readonly RangeAttribute ScaleRange = new(-10_000, 10_000);

    readonly Dictionary<GameObject, int> templateSizes = new(ReferenceEqualityComparer.Instance);

    /// <summary>Refuses a file whose own objects already pass the cap, by its text alone.</summary>
    static void CheckWrittenObjects(JsonElement root, string file, string listKey)
    {
        int count = 0;
        void Walk(JsonElement list)
        {
            if (list.ValueKind != JsonValueKind.Array) return;
            foreach (var node in list.EnumerateArray())
            {
                if (++count > MaxObjectsPerFile) return;
                if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var kids)) Walk(kids);
                if (count > MaxObjectsPerFile) return;
            }
        }
        if (listKey == null)
        {
            count = 1;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("children", out var kids)) Walk(kids);
        }
        else if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty(listKey, out var list)) Walk(list);
        if (count > MaxObjectsPerFile) throw TooManyObjects(file, "more");
    }

    static ContentException TooManyObjects(string file, string found)
        => new(file, "$", $"expected at most {MaxObjectsPerFile} objects in one file (template copies included), found {found}");

    /// <summary>Counts objects as the tree is built, so copies of large templates cannot add up past the cap.</summary>
    void CountMade(LoadJob job, string file, int objects)
    {
        job.Objects += objects;
        if (job.Objects > MaxObjectsPerFile) throw TooManyObjects(file, job.Objects + " by then");
    }

    int SizeOf(GameObject templateRoot)
    {
        if (templateSizes.TryGetValue(templateRoot, out var n)) return n;
        n = Count(templateRoot.Transform);
        templateSizes[templateRoot] = n;
        return n;

        static int Count(Transform t)
        {
            int c = 1;
            for (int i = 0; i < t.ChildCount; i++) c += Count(t.GetChild(i));
            return c;
        }
    }

    static bool TooManyComponents(JsonElement list, string path, ContentScope scope, LoadJob job)
    {
        if (list.GetArrayLength() <= MaxComponentsPerObject) return false;
        job.Errors.Add(scope.File, path, $"expected at most {MaxComponentsPerObject} components on one object, found {list.GetArrayLength()}");
        return true;
    }
}
