using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Puts the player's ally planes into the level: at the start every ally the player owns comes back (from
/// the saved count of each level), and during play the shop's new planes and the products of merges appear
/// here. New allies are placed at a random point of a flat rectangle centred on the spawner.
/// </summary>
public sealed class AllyGen : Behaviour
{
    public static AllyGen Instance => SingleInstance.Of<AllyGen>();

    /// <summary>The ally templates by level: the template at index L carries a PlaneAlly of level L.</summary>
    public GameObject[] Allys;
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Range(0, 100000)]
    [Designer] float fieldsizeX;
    [Range(0, 100000)]
    [Designer] float fieldsizeZ;
    #pragma warning restore CS0649

    /// <summary>How many ally levels there are (merges never make one beyond the last).</summary>
    public int LevelCount => Allys?.Length ?? 0;

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void Start()
    {
        // A second spawner removed itself when it was created; the allies must come back only once.
        if (GameObject.Exists()) loadPlanes();
    }

    void loadPlanes()
    {
        var store = ProgressStore.Current;
        for (int level = 0; level < LevelCount; level++)
        {
            var key = StoreKeys.AllyCount(level);
            for (int spawned = 0; spawned < store.GetInt(key); spawned++)
            {
                var copy = GenerateAlly(level);
                // Already counted: it must not count itself again when it starts.
                var ally = copy != null ? copy.GetComponent<PlaneAlly>() : null;
                if (ally != null) ally.isStarting = true;
            }
        }
    }

    /// <summary>Spawns an ally of <paramref name="level"/> at a random point of the field, facing the way the spawner faces.</summary>
    public GameObject GenerateAlly(int level)
    {
        var at = randompos();
        var template = TemplateOf(level);
        return template == null ? null : Instantiate(template, at, Transform.Rotation);
    }

    /// <summary>Spawns the product of a merge of two allies exactly where the merge ended.</summary>
    public void GenerateAllyInLocal(int level, Vector3 pos, Quaternion rot)
    {
        var template = TemplateOf(level);
        if (template == null) return;
        var ally = Instantiate(template, pos, rot).GetComponent<PlaneAlly>();
        if (ally != null) ally.merged = true;
    }

    GameObject TemplateOf(int level) => level >= 0 && level < LevelCount ? Allys[level] : null;

    // At the spawner's height: x is drawn first, then z.
    Vector3 randompos() => FieldSpot.Draw(Transform.Position, fieldsizeX, fieldsizeZ);
}
