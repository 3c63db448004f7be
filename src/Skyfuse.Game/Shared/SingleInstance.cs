using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The claim the scene-wide behaviours make when they are created: the first live one keeps the slot, a
/// newcomer removes its own object. A slot left over from a replaced scene (or another world) reads as empty.
/// </summary>
public static class SingleInstance
{
    /// <returns>True when <paramref name="self"/> now holds the slot.</returns>
    public static bool Claim<T>(ref T slot, T self) where T : Behaviour
    {
        if (slot != null && !ReferenceEquals(slot, self) && slot.Exists())
        {
            GameObject.Destroy(self.GameObject);
            return false;
        }
        slot = self;
        return true;
    }
}
