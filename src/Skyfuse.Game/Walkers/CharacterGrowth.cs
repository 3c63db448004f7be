using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Makes the character bigger by a step each time a purchase calls <see cref="Grow"/>, up to a cap. The size
/// bought is saved and worn again at the next start.
/// </summary>
public sealed class CharacterGrowth : Behaviour, ISavedContent, IPurchaseRoom
{
    /// <summary>Share of its size it gains on each growth.</summary>
    [Range(0, 100)]
    [Designer] float growthStep = 0.15f;
    [Range(0, 100)]
    [Designer] float largestScale = 2.5f;
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    /// <summary>The object that grows (the character's model); its own object when left out.</summary>
    [Designer] Transform target;
    #pragma warning restore CS0649

    protected override void Start()
    {
        var store = ProgressStore.Current;
        if (store == null || !store.HasKey(StoreKeys.FootSize)) return;
        float s = MathF.Min(store.GetInt(StoreKeys.FootSize) / 100f, largestScale);
        if (s > 0f) (target ?? Transform).LocalScale = new Vector3(s);
    }

    bool IPurchaseRoom.HasRoom(string operation)
        => operation != nameof(Grow) || (target ?? Transform).LocalScale.X < largestScale;

    // The size it starts at is the smallest it wears; growth only adds.
    void ISavedContent.Declare(SavedContent saves)
        => saves.Sizes(MathF.Min((target ?? Transform).LocalScale.X, largestScale), largestScale);

    [SceneOperation]
    public void Grow()
    {
        var t = target ?? Transform;
        float s = MathF.Min(t.LocalScale.X * (1f + growthStep), largestScale);
        t.LocalScale = new Vector3(s);
        ProgressStore.Current?.SetInt(StoreKeys.FootSize, (int)Math.Clamp(MathF.Round(s * 100f), 1f, 10000f));
    }
}
