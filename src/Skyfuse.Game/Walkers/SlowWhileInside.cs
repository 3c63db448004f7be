using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Beside a <see cref="SpeedUp"/> zone: walkers crossing it wade at a share of their speed until they leave.</summary>
public sealed class SlowWhileInside : Behaviour
{
    [Range(0, 10)]
    [Designer] float paceInside = 0.4f;

    protected override void OnTriggerEnter(Collider other)
    {
        var r = other != null ? other.GameObject.GetComponent<WalkerRoutine>() : null;
        if (r != null) r.Wade(paceInside);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var r = other != null ? other.GameObject.GetComponent<WalkerRoutine>() : null;
        if (r != null) r.LeaveWading();
    }
}
