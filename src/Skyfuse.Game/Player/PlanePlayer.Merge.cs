namespace Skyfuse.Game;

public sealed partial class PlanePlayer
{
    /// <summary>
    /// Looks for a merge (and with <paramref name="isMerge"/> starts it); true when one is possible.
    /// Unfinished: merging arrives with the allies and the shop, until then no merge is ever possible.
    /// </summary>
    public bool Merge(bool isMerge) => false;
}
