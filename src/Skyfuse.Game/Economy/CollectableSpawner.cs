/*
 * Adds up frame time and spawns a copy once the interval is reached, whether or not earlier copies
 * remain; the first waits a full interval.
 */
using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Puts a new copy of a pick-up a unit above its spot every <c>timeToRespawn</c> seconds.</summary>
public sealed class CollectableSpawner : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] GameObject toSpawn;
    [Range(0.05, 3600)]
    [Designer] float timeToRespawn;
    #pragma warning restore CS0649
    float timer;

    protected override void Update() => spawnItem();

    void spawnItem()
    {
        if (timer <= timeToRespawn) timer += Time.DeltaTime;
        if (timer >= timeToRespawn)
        {
            if (toSpawn != null) Instantiate(toSpawn, Transform.Position + new Vector3(0f, 1f, 0f), Transform.Rotation);
            // Zeroing drops the overshoot: at 0.3 s frames, a 2 s interval spawns every 2.1 s.
            timer = 0f;
        }
    }
}
