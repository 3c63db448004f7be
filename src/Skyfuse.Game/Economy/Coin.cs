using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Plays its effect whenever the coin is switched on.</summary>
public sealed class Coin : Behaviour
{
    [Designer] EffectPlayer DestroyFeel;

    protected override void OnEnable()
    {
        if (DestroyFeel != null) DestroyFeel.Play();
    }
}
