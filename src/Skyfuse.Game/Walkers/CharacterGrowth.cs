using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Makes the character bigger by a step each time a purchase calls <see cref="Grow"/>, up to a cap.</summary>
public sealed class CharacterGrowth : Behaviour
{
    /// <summary>Share of its size it gains on each growth.</summary>
    [Range(0, 100)]
    [Designer] float growthStep = 0.15f;
    [Range(0, 100)]
    [Designer] float largestScale = 2.5f;
    /// <summary>The object that grows (the character's model); its own object when left out.</summary>
    [Designer] Transform target;

    [SceneOperation]
    public void Grow()
    {
        var t = target ?? Transform;
        float s = MathF.Min(t.LocalScale.X * (1f + growthStep), largestScale);
        t.LocalScale = new Vector3(s);
    }
}
