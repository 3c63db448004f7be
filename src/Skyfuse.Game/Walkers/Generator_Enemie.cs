using System.Collections;
using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Fills a field round itself with walkers copied at random from its templates and counts the ones it spawned
/// that are still about. The refill (<see cref="KeepEnemyNumber"/>, driven by <see cref="GeneratorRefill"/>)
/// tops the field up after a delay while the player is far enough away; <see cref="respawnall"/> tops it up
/// at once.
/// </summary>
public sealed class Generator_Enemie : Behaviour
{
    [Range(0, 1000)]
    [Designer] int enemiesNumber;
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Range(0.05, 3600)]
    [Designer] float timeToRespawn;
    [Designer] GameObject[] enemiesToGen;
    [Range(0, 100000)]
    [Designer] int fieldsizeX;
    [Range(0, 100000)]
    [Designer] int fieldsizeZ;
    #pragma warning restore CS0649
    int rng;
    GameObject player;
    public int numberOfLivingEnemies;
    [Range(0, 100000)]
    [Designer] float distancetospawn = 30f;
    float timer;
    /// <summary>The most people the field holds, bought ones included: each walker costs the frame its time, and
    /// past this the window on a software screen falls below 60 frames a second.</summary>
    [Range(0, StoreKeys.MaxCrowd)]
    [Designer] int mostPeople = 40;

    public int EnemiesWanted => enemiesNumber;
    public float RefillClock => timer;

    protected override void Start()
    {
        player = GameObject.FindWithTag("Player");
        for (int i = numberOfLivingEnemies; i < enemiesNumber; i++) generatenewenemie();
    }

    void generatenewenemie() => StartCoroutine(spawnOne());

    IEnumerator spawnOne()
    {
        if (enemiesToGen == null || enemiesToGen.Length == 0) yield break;
        var p = randomPos();
        rng = Rand.Range(0, enemiesToGen.Length);
        var template = enemiesToGen[rng];
        if (template == null) yield break;
        var copy = Instantiate(template, p, Transform.Rotation);
        var status = copy.GetComponent<Status_Enemy>();
        if (status != null)
        {
            status.mygen = this;
            numberOfLivingEnemies += 1;
        }
        yield return null;
    }

    internal Vector3 randomPos()
    {
        int hx = fieldsizeX / 2, hz = fieldsizeZ / 2;
        int dx = Rand.Range(-hx, hx);
        int dz = Rand.Range(-hz, hz);
        var g = Transform.Position;
        return new Vector3(g.X + dx, g.Y + g.Y, g.Z + dz);
    }

    internal void KeepEnemyNumber()
    {
        if (!player.Exists()) return;
        if (!(Vector3.Distance(Transform.Position, player.Transform.Position) > distancetospawn) || numberOfLivingEnemies >= enemiesNumber) return;
        timer = timer + Time.DeltaTime;
        if (timer >= timeToRespawn)
        {
            for (int i = numberOfLivingEnemies; i < enemiesNumber; i++) generatenewenemie();
            timer = 0f;
        }
    }

    internal void Want(int more) => enemiesNumber = Math.Clamp(enemiesNumber + more, 0, Math.Max(enemiesNumber, mostPeople));

    public int MostPeople => mostPeople;
    /// <summary>How many more people the field can take.</summary>
    public int Room => Math.Max(0, mostPeople - enemiesNumber);

    [SceneOperation]
    public void respawnall()
    {
        int n = enemiesNumber - numberOfLivingEnemies;
        for (int i = 0; i < n; i++) generatenewenemie();
    }
}
