using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Removes its object a number of whole seconds after it starts (wrecks, pop-ups, effects). A copy the
/// level's pool keeps is switched off instead, as many seconds after each time it is switched on.</summary>
public sealed class DestroyObj : Behaviour
{
    [Range(0, 3600)]
    [Designer] int delay;
    bool pooled;
    double endsAt;

    protected override void OnEnable() => endsAt = Time.GameTimeExact + delay;

    protected override void Start()
    {
        pooled = Pool.Owns(GameObject);
        if (!pooled) Destroy(GameObject, delay);
    }

    protected override void Update()
    {
        if (pooled && Time.Reached(endsAt)) Pool.Release(GameObject);
    }
}
