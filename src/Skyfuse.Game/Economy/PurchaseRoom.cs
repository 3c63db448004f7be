using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>A component whose operations a purchase calls and that can be full: a field that holds its most
/// people, a character at its highest level.</summary>
public interface IPurchaseRoom
{
    /// <summary>Whether calling <paramref name="operation"/> now would still give something.</summary>
    bool HasRoom(string operation);
}

/// <summary>Whether a purchase still gives the player anything, read from what its hook calls.</summary>
public static class PurchaseRoom
{
    /// <summary>
    /// False only when every call of the hook goes to a component that is full for it: such a purchase would
    /// take the points and give nothing, so a pad or a shop stops selling it. A hook without calls, or with a
    /// call to anything that knows no limit, still sells.
    /// </summary>
    public static bool Left(FeedbackHook hook)
    {
        if (hook == null) return true;
        bool limited = false;
        var reactions = hook.Reactions;
        for (int i = 0; i < reactions.Count; i++)
        {
            if (reactions[i] is not CallReaction call) continue;
            var target = call.Target ?? hook.Owner?.GameObject;
            if (!target.Exists() || call.ComponentType == null) return true;
            if (target.GetComponent(call.ComponentType) is not IPurchaseRoom room || room.HasRoom(call.Method)) return true;
            limited = true;
        }
        return !limited;
    }
}
