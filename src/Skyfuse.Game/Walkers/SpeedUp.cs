using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>A patch of ground (a puddle, mud) that takes speed from every walker that enters it.</summary>
public sealed class SpeedUp : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var status = other != null ? other.GameObject.GetComponent<Status_Enemy>() : null;
        if (status.Exists()) status.RemoveSpeed(0.3f);
    }
}
