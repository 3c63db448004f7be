using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The town's hint: shown for a few seconds on the first visit, then never again. It is remembered beside the
/// plane levels' tutorial flags, in the saved progress, so it comes back with them after the wipe that winning
/// a plane level makes; a player who has been away that long is glad of the reminder.
/// </summary>
public sealed class FirstVisitHint : Behaviour
{
    /// <summary>Seconds the hint stays up on the first visit.</summary>
    [Range(0, 3600)]
    [Designer] float showSeconds = 9f;
    float left;

    public float TimeLeft => left;

    protected override void Start()
    {
        var store = ProgressStore.Current;
        if (store != null && store.HasKey(StoreKeys.TownHint))
        {
            GameObject.SetActive(false);
            return;
        }
        store?.SetInt(StoreKeys.TownHint, 1);
        left = showSeconds;
    }

    protected override void Update()
    {
        left -= Time.DeltaTime;
        if (left <= 0f) GameObject.SetActive(false);
    }
}
