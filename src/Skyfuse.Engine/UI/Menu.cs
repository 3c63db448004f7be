namespace Skyfuse.Engine;

/// <summary>
/// The root of a menu: a tree in content/ui/ on its own screen canvas, opened and closed by the world's
/// <see cref="Menus"/>. The game's menus derive from it for what their buttons do. A menu's rows are ordinary
/// widgets (buttons, sliders, toggles) in its tree; <see cref="Controls"/> lists them in reading order, which is
/// the order a focus moves in.
/// </summary>
/// <remarks>
/// A pausing menu stops the game under it: while it is on top the world runs interface frames only (see
/// <see cref="World.InterfaceFrame"/>), so a menu's code works in its callbacks below and in its widgets' hooks,
/// never in updates.
/// </remarks>
public class Menu : Behaviour
{
    /// <summary>The game stops while this menu is on top (pause, settings); a start screen lets it run.</summary>
    public bool PausesGame = true;
    public FeedbackHook OnOpen = new();
    public FeedbackHook OnClose = new();

    /// <summary>The name it was opened by (its file's name under ui/).</summary>
    public string MenuName { get; internal set; }

    protected Menus Menus => GameObject.World.Menus;
    protected IHostServices Host => GameObject.World.Host;

    /// <summary>Whether this menu belongs in the scene on now; one that does not is not opened (or is dropped when
    /// a scene load takes away what it stood on).</summary>
    protected internal virtual bool BelongsHere() => true;

    /// <summary>It was opened: once for each open, before it shows.</summary>
    protected internal virtual void Opened() { }

    /// <summary>It was closed (or its scene is going away): the counterpart of <see cref="Opened"/>.</summary>
    protected internal virtual void Closed() { }

    /// <summary>Shows what is in effect now: called each time it comes on top, and when the host changed something
    /// a menu may show (a key muted the sound, the window left fullscreen).</summary>
    protected internal virtual void Refresh() { }

    /// <summary>The widgets a player works, in tree order.</summary>
    public void Controls(List<Graphic> into)
    {
        into.Clear();
        Collect(GameObject, into);
    }

    static void Collect(GameObject o, List<Graphic> into)
    {
        if (!o.ActiveSelf) return;
        foreach (var c in o.components)
            if (c is Button or Toggle or Slider { Interactable: true }) into.Add((Graphic)c);
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].GameObject, into);
    }
}

/// <summary>Where menus come from: the content folder's ui/ files.</summary>
public interface IMenuSource
{
    /// <summary>Whether a menu of this name exists.</summary>
    bool HasMenu(string name);
    /// <summary>The menu's tree, outside every scene (it is copied into the scene when opened). Throws
    /// <see cref="ContentException"/> when its file is bad.</summary>
    GameObject MenuTree(string name);
}
