using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Keeps up to <c>enemysNumber</c> of its enemies alive in a field round itself, one every
/// <c>timeBtwinSpawns</c> seconds while places are free. The boss spawner spawns only when the level manager
/// asks. A spawner with an <c>ahead</c> distance puts its field that far ahead of the player's plane instead,
/// turned with its way, and its enemies start facing the plane: they come at it head-on, or across its path
/// from the sides, however it flies.
/// </summary>
public sealed class EnemyGen : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] bool isBoss;
    [Designer] GameObject[] enemys;
    [Range(0, 1000)]
    [Designer] int enemysNumber;
    [Range(0.05, 3600)]
    [Designer] float timeBtwinSpawns = 1f;
    [Range(0, 100000)]
    [Designer] float fieldsizeX;
    // The level files give every field a height, but things are placed on the ground; the name stays so those
    // files still load.
    #pragma warning disable CS0169
    [Range(0, 100000)]
    [Designer] float fieldsizeY;
    #pragma warning restore CS0169
    [Range(0, 100000)]
    [Designer] float fieldsizeZ;
    [Designer] LayerMask enemysLayer;
    /// <summary>How far ahead of the player's plane the field's centre lies; 0 keeps the field on the spawner.</summary>
    [Range(-100000, 100000)]
    [Designer] float ahead;
    /// <summary>No enemy of this spawner appears nearer the player's plane than this (flat distance): a plane
    /// spawned on top of the player rams it before it can be seen.</summary>
    [Range(0, 100000)]
    [Designer] float playerClearance;
    #pragma warning restore CS0649
    public int numberOfLivingEnemies;
    float timerSpawn;
    readonly List<Collider> spotHits = new();


    public bool IsBoss => isBoss;
    public int EnemiesWanted => enemysNumber;
    /// <summary>Whether the spawner lists any template to copy (an empty list spawns nothing, ever).</summary>
    public bool HasTemplate => enemys != null && Array.Exists(enemys, t => t != null);

    protected override void FixedUpdate()
    {
        // A full spawner holds its countdown where it stood.
        if (numberOfLivingEnemies >= enemysNumber) return;
        // The end stops the planes there are; new ones would fly on behind the closing screen.
        var gm = GameManager.Instance;
        if (gm.Exists() && gm.LevelEnded) return;
        if (timerSpawn <= 0f)
        {
            generateEnemy();
            timerSpawn = timeBtwinSpawns;
        }
        else timerSpawn -= Time.DeltaTime;
    }

    /// <summary>Spawns one enemy now, whatever the living count.</summary>
    public void generateEnemy()
    {
        var plane = PlanePlayer.Instance;
        var player = ahead > 0f ? plane : null;
        bool facing = player.Exists();
        var at = facing ? aheadpos(player) : randompos();
        if (plane.Exists() && playerClearance > 0f)
        {
            var from = plane.Transform.Position;
            for (int redraw = 0; redraw < FieldSpot.Redraws && FlatDistance(at, from) < playerClearance; redraw++)
                at = facing ? aheadpos(player) : randompos();
            at = OutsideOf(at, from, playerClearance);
        }
        if (enemys == null || enemys.Length == 0) return;
        var template = enemys[Rand.Range(0, enemys.Length)];
        if (template == null) return;
        var turn = facing ? Facing(at, player.Transform.Position) : Quaternion.Identity;
        var copy = Instantiate(template, at, turn);
        if (!isBoss)
        {
            var enemy = copy.GetComponent<EnemieNormal>();
            if (enemy != null) enemy.MyGen = this;
        }
        numberOfLivingEnemies++;
    }

    Vector3 randompos() => FieldSpot.Clear(Transform, fieldsizeX, fieldsizeZ, 1f, enemysLayer, spotHits);

    // At the spawner's own height, wherever the plane flies.
    Vector3 aheadpos(PlanePlayer player)
    {
        var heading = player.Heading;
        var p = player.Transform.Position;
        var centre = new Vector3(p.X + heading.X * ahead, Transform.Position.Y, p.Z + heading.Z * ahead);
        return FieldSpot.Clear(centre, heading, fieldsizeX, fieldsizeZ, 1f, enemysLayer, spotHits);
    }

    static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    // A field that lies on the plane still spawns: the spot moves straight out to the clearance's edge.
    static Vector3 OutsideOf(Vector3 at, Vector3 centre, float clearance)
    {
        var d = new Vector2(at.X - centre.X, at.Z - centre.Z);
        float length = d.Length();
        if (length >= clearance) return at;
        d = length > 1e-4f ? d / length : Vector2.UnitY;
        return new Vector3(centre.X + d.X * clearance, at.Y, centre.Z + d.Y * clearance);
    }

    static Quaternion Facing(Vector3 from, Vector3 target)
    {
        var d = new Vector3(target.X - from.X, 0f, target.Z - from.Z);
        return d.LengthSquared() < 1e-6f ? Quaternion.Identity : MathX.LookRotation(d, MathX.Up);
    }
}
