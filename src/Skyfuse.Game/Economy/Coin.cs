using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Plays its effect whenever the coin is switched on.</summary>
public sealed class Coin : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] EffectPlayer DestroyFeel;
    #pragma warning restore CS0649

    protected override void OnEnable()
    {
        if (DestroyFeel != null) DestroyFeel.Play();
    }
}
