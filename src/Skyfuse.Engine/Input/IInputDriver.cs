namespace Skyfuse.Engine;

/// <summary>
/// Something that plays through the same input a player has (the autoplay bot, a scripted demo): the host calls
/// it before every frame, and it presses, drags and releases the pointer or keys in <paramref name="input"/>.
/// </summary>
public interface IInputDriver
{
    void Drive(World world, InputState input, float dt);

    /// <summary>Plays in a named way (null: the driver's own); false when it has no such way.</summary>
    bool UseStyle(string style) => style == null;
}
