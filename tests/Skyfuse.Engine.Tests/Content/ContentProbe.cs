using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Engine.Tests.Content;

public enum ProbeMode { Idle, Chase, Flee }

/// <summary>
/// Powers of two, so that values can be combined: Loud and Shiny together are 5.
/// </summary>
[Flags]
public enum ProbeFlags { None = 0, Loud = 1, Fast = 2, Shiny = 4 }

/// <summary>Nested plain data, as a behaviour might carry it.</summary>
public sealed class ProbeData
{
    public string Label = "default";
    public int Count;
    public Vector3 Offset;
    public float[] Weights = Array.Empty<float>();
}

/// <summary>A behaviour with a field of every kind content binds, for the loader's tests.</summary>
public sealed class ContentProbe : Behaviour
{
    /// <summary>
    /// A type of its own, so that asking the world for it by type cannot give some other list of
    /// strings.
    /// </summary>
    sealed class Wakes : List<string> { }

    /// <summary>What woke in the world running on this thread, in order.</summary>
    public static List<string> Awakened => World.RequireCurrent().ServiceOrNew<Wakes>();

    public float speed;
    [Designer] int health = 10;
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] float timeBtwinShoots;
    #pragma warning restore CS0649
    public bool armed;
    public string title;
    public long bigNumber;
    public byte small;
    public ProbeMode mode;
    public ProbeFlags flags;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public LayerMask enemyLayer;
    [Layer] public int homeLayer;
    public GameObject target;
    public Slider healthBar;
    public Transform aim;
    public Transform[] firePoints;
    public List<GameObject> spawns;
    public GameObject bulletTemplate;
    public ContentProbe partner;
    public Material material = new("probe", Color.White);
    public ProbeData data;
    public FeedbackHook onHit;
    public FeedbackHook onDrag;
    public List<Material> palette;
    public int? optionalCount;
    // A private field no file may set: it is here for the loader to refuse by name.
    #pragma warning disable CS0169
    float hidden;
    #pragma warning restore CS0169
    [NonSerialized] public int runtimeOnly;
    public readonly List<string> tags = new();

    public int Level { get; set; }
    public int Health => health;
    public float TimeBtwinShoots => timeBtwinShoots;

    // What the operations below received, for call reactions.
    [NonSerialized] public readonly List<string> Calls = new();

    /// <summary>
    /// Writes lines such as "Manager speed=3.5 target=Panel", with "none" for a target that is
    /// null.
    /// </summary>
    protected internal override void Awake()
        => GameObject.World.ServiceOrNew<Wakes>().Add($"{GameObject.Name} speed={speed} target={(target == null ? "none" : target.Name)}");

    [SceneOperation] public void Drag(PointerEventData e) => Calls.Add($"Drag {e.Position.X},{e.Position.Y}");
    [SceneOperation] public void Add(int n) => Calls.Add($"Add {n}");
    [SceneOperation] public void Add(string s) => Calls.Add($"Add '{s}'");
    /// <summary>
    /// A null object is written as an empty name and does not throw.
    /// </summary>
    [SceneOperation] public void Aim(GameObject at, float scale = 2f) => Calls.Add($"Aim {at?.Name} {scale}");
    [SceneOperation] public void Ping() => Calls.Add("Ping");
    public void Unmarked() => Calls.Add("Unmarked");
}
