using Skyfuse.Engine;

namespace Skyfuse.Bots;

/// <summary>Tells a bot that the scene under it is new (another world, or a scene loaded into the same one), so
/// it lets go and forgets what it had found: the old buttons and stick are gone.</summary>
public sealed class SceneWatch
{
    World world;
    int loaded;
    int seen = -1;

    public bool Changed(World now)
    {
        if (now != world)
        {
            world = now;
            now.SceneLoaded += _ => loaded++;
            loaded++;
        }
        if (seen == loaded) return false;
        seen = loaded;
        return true;
    }
}
