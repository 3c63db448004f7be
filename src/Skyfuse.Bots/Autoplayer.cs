using Skyfuse.Engine;

namespace Skyfuse.Bots;

/// <summary>The bot <c>--autoplay</c> plays with: the plane levels' bot, and the town's bot whenever the scene on
/// now is a level on foot.</summary>
public sealed class Autoplayer : IInputDriver
{
    readonly AutoPilot sky;
    readonly TownPilot onFoot;

    public Autoplayer() : this(new AutoPilot(), new TownPilot()) { }

    public Autoplayer(AutoPilot sky, TownPilot onFoot) { this.sky = sky; this.onFoot = onFoot; }

    public void Drive(World world, InputState input, float dt)
        => (TownPilot.Plays(world) ? (IInputDriver)onFoot : sky).Drive(world, input, dt);

    // Styles are the plane bot's; the town's bot plays its one way in every style.
    public bool UseStyle(string style) => sky.UseStyle(style);

    public override string ToString() => $"{nameof(AutoPilot)} and {nameof(TownPilot)}";
}
