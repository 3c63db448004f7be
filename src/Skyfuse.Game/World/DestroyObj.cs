using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Removes its object a number of whole seconds after it starts (wrecks, pop-ups, effects).</summary>
public sealed class DestroyObj : Behaviour
{
    [Range(0, 3600)]
    [Designer] int delay;

    protected override void Start() => Destroy(GameObject, delay);
}
