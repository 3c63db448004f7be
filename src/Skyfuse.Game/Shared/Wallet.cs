namespace Skyfuse.Game;

/// <summary>Money arithmetic and display shared by the plane, the shop and the pop-ups.</summary>
public static class Wallet
{
    /// <summary>
    /// Sums that would leave the 32-bit range stop at its ends: a rich player stays rich instead of
    /// wrapping round to a huge debt.
    /// </summary>
    public static int Saturate(long value)
        => value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;

    /// <summary>A saved counter grown by a step, stopping at the ends of the range like money does: the level
    /// counter after a win, the income and its step, ally counts.</summary>
    public static int Add(int value, long step) => Saturate(value + step);

    static readonly NumberTexts texts = new("$", "", 10000);

    /// <summary>"$" followed by the plain decimal digits.</summary>
    public static string Text(int amount) => texts.Of(amount);
}
