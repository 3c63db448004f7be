using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Puts a new copy of a pick-up a unit above its spot every <c>timeToRespawn</c> seconds.</summary>
public sealed class CollectableSpawner : Behaviour
{
    [Designer] GameObject toSpawn;
    [Range(0.05, 3600)]
    [Designer] float timeToRespawn;
    float timer;

    protected override void Update() => spawnItem();

    void spawnItem()
    {
        if (timer <= timeToRespawn) timer += Time.DeltaTime;
        if (timer >= timeToRespawn)
        {
            if (toSpawn != null) Instantiate(toSpawn, Transform.Position + new Vector3(0f, 1f, 0f), Transform.Rotation);
            timer = 0f;
        }
    }
}
