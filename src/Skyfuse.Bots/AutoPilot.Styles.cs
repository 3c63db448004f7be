using System.Numerics;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Bots;

public sealed partial class AutoPilot
{
    // A circle this many degrees off the nose, stick pushed all the way: about a 15-second lap of some 55 units
    // across at the first plane's speed, wide enough that the fight has to come to it.
    const float CircleLead = 12f;

    /// <summary>The bot's ways of playing: the skilled hunter, the novice hunter, and three who never hunt nor
    /// shop: one who holds the stick up the screen, one who flies wide circles, one who never touches.</summary>
    enum Style { Skilled, Novice, Straight, Circle, Idle }

    Style style;

    bool Hunts => style is Style.Skilled or Style.Novice;

    /// <summary>Null or "skilled", "novice", "straight", "circle", "idle".</summary>
    public bool UseStyle(string name)
    {
        switch (name)
        {
            case null: case "skilled": style = Style.Skilled; return true;
            case "novice": style = Style.Novice; return true;
            case "straight": style = Style.Straight; return true;
            case "circle": style = Style.Circle; return true;
            case "idle": style = Style.Idle; return true;
            default: return false;
        }
    }

    // Holds the stick without ever letting go (so it never boosts): straight up the screen, or a little to the
    // right of the nose for a steady wide turn.
    void Cruise(InputState input, PlanePlayer player)
    {
        if (!hand.Holding)
        {
            input.PointerDown(hand.PressAt);
            hand.Holding = true;
            return;
        }
        Vector2 dir = new(0f, 1f);
        if (style == Style.Circle)
        {
            var model = player.ActiveModel != null ? player.ActiveModel.Transform : player.Transform;
            var f = Flat(model.Forward);
            float a = MathF.Atan2(f.X, f.Z) + CircleLead * MathX.Deg2Rad;
            dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
        }
        input.PointerMove(hand.PressAt + dir * Math.Max(hand.Stick.Radius, 1f) * 1.5f);
    }
}
