using Skyfuse.Engine;

namespace Skyfuse.Game;

public sealed partial class PlanePlayer
{
    /// <summary>
    /// Looks for a merge and, with <paramref name="isMerge"/>, starts it; true when one is possible. A dry run
    /// (false) changes nothing. At most one merge is started per call.
    /// </summary>
    /// <remarks>
    /// The allies are searched in the order they joined. For every receiver i, each j in list order is asked
    /// first whether it can fly into the player (its level is the player's, neither is merging, and a next
    /// model exists), then whether it can pair with i (same level, neither merging, not i itself, and a next
    /// ally level exists). The first hit wins, so the player merge is only ever found in the first pass,
    /// interleaved with the partners of the first ally.
    /// </remarks>
    public bool Merge(bool isMerge)
    {
        int playerLevel = ProgressStore.Current.GetInt(StoreKeys.PlayerLevel);
        var gen = AllyGen.Instance;
        int allyLevels = gen.Exists() ? gen.LevelCount : 0;
        int n = myAllys.Count;
        for (int i = 0; i < n; i++)
        {
            var receiver = myAllys[i];
            for (int j = 0; j < n; j++)
            {
                var ally = myAllys[j];
                if (!ally.Exists()) continue;
                if (ally.Level == playerLevel && !ally.IsMerging && !isMerging && playerLevel + 1 < myPlanes.Count)
                {
                    if (isMerge) startPlayerMerge(ally);
                    return true;
                }
                if (receiver.Exists() && ally.Level == receiver.Level && !receiver.IsMerging && !ally.IsMerging
                    && ally != receiver && ally.Level + 1 < allyLevels)
                {
                    if (isMerge) startPairMerge(receiver, ally);
                    return true;
                }
            }
        }
        return false;
    }

    void startPlayerMerge(PlaneAlly flyer)
    {
        isMerging = true;
        flyer.MergePlayer();
        ActiveModelHooks?.startMergeFeel.Fire();
        // Half speed while the ally flies in, so the player sees the fusion happen; the new model ends it.
        Time.TimeScale = 0.5f;
    }

    static void startPairMerge(PlaneAlly receiver, PlaneAlly flyer)
    {
        receiver.MergeAux();
        flyer.MergeInMe(receiver.GameObject);
    }
}
