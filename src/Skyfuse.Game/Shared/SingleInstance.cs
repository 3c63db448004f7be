using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The claim the scene-wide behaviours make when they are created: the first live one keeps its world's slot, a
/// newcomer removes its own object. The slot belongs to the world, so worlds side by side each have their own,
/// and one left over from a replaced scene reads as empty.
/// </summary>
public static class SingleInstance
{
    /// <summary>The holder of <typeparamref name="T"/>'s slot in the world running on this thread, or null.</summary>
    public static T Of<T>() where T : Behaviour => World.Current?.Service<T>();

    /// <returns>True when <paramref name="self"/> now holds the slot.</returns>
    public static bool Claim<T>(T self) where T : Behaviour
    {
        var world = self.GameObject.World;
        var slot = world.Service<T>();
        if (slot != null && !ReferenceEquals(slot, self) && slot.Exists())
        {
            GameObject.Destroy(self.GameObject);
            return false;
        }
        world.SetService(self);
        return true;
    }
}
