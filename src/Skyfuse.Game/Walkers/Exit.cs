using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>A zone through which walkers escape the level.</summary>
public sealed class Exit : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var status = other != null ? other.GameObject.GetComponent<Status_Enemy>() : null;
        if (status.Exists()) status.Escaped();
    }
}
