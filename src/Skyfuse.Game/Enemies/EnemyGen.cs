using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Keeps up to <c>enemysNumber</c> of its enemies alive in a field round itself, one every
/// <c>timeBtwinSpawns</c> seconds while places are free. The boss spawner spawns only when the level manager
/// asks.
/// </summary>
public sealed class EnemyGen : Behaviour
{
    [Designer] bool isBoss;
    [Designer] GameObject[] enemys;
    [Designer] int enemysNumber;
    [Designer] float timeBtwinSpawns = 1f;
    [Designer] float fieldsizeX;
    [Designer] float fieldsizeY;
    [Designer] float fieldsizeZ;
    [Designer] LayerMask enemysLayer;
    public int numberOfLivingEnemies;
    [NonSerialized] float timerSpawn;
    [NonSerialized] readonly List<Collider> spotHits = new();


    public bool IsBoss => isBoss;
    public int EnemiesWanted => enemysNumber;

    protected override void FixedUpdate()
    {
        // A full spawner holds its countdown where it stood.
        if (numberOfLivingEnemies >= enemysNumber) return;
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
        var at = randompos();
        if (enemys == null || enemys.Length == 0) return;
        var template = enemys[Rand.Range(0, enemys.Length)];
        if (template == null) return;
        var copy = Instantiate(template, at, Quaternion.Identity);
        if (!isBoss)
        {
            var enemy = copy.GetComponent<EnemieNormal>();
            if (enemy != null) enemy.MyGen = this;
        }
        numberOfLivingEnemies++;
    }

    Vector3 randompos() => FieldSpot.Clear(Transform, fieldsizeX, fieldsizeZ, 1f, enemysLayer, spotHits);
}
