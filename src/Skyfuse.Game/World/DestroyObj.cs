using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Removes its object a number of whole seconds after it starts (wrecks, pop-ups, effects). A copy the
/// level's pool keeps is switched off instead, as many seconds after each time it is switched on.</summary>
public sealed class DestroyObj : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Range(0, 3600)]
    [Designer] int delay;
    #pragma warning restore CS0649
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
