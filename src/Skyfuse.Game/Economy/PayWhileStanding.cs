using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Beside a <see cref="GroundBuyArea"/>: once the character has stood in it for the area's start delay, runs
/// the area's pay step every frame until the character leaves or a purchase completes.
/// </summary>
public sealed class PayWhileStanding : Behaviour
{
    GroundBuyArea area;

    protected override void Start() => area = GetComponent<GroundBuyArea>();

    protected override void Update()
    {
        if (area == null) return;
        if (area.StandTime > 0f && area.StandTime >= area.StartDelay) area.slowPay();
    }
}
