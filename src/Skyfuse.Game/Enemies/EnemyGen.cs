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

    const int Redraws = 6;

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

    // A random spot of the field at the spawner's height; a few redraws dodge spots already taken, and the
    // last one is used whatever it holds, so a crowded field never blocks a spawn.
    Vector3 randompos()
    {
        var p = Draw();
        for (int redraw = 0; redraw < Redraws && Occupied(p); redraw++) p = Draw();
        return p;
    }

    Vector3 Draw()
    {
        float x = Rand.Range(-fieldsizeX / 2f, fieldsizeX / 2f);
        float z = Rand.Range(-fieldsizeZ / 2f, fieldsizeZ / 2f);
        var o = Transform.Position;
        return new Vector3(o.X + x, o.Y, o.Z + z);
    }

    bool Occupied(Vector3 p)
    {
        spotHits.Clear();
        Physics.OverlapSphere(p, 1f, enemysLayer, spotHits);
        return spotHits.Count > 0;
    }
}
