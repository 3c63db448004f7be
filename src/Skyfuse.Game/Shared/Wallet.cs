using System.Globalization;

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

    /// <summary>"$" followed by the plain decimal digits.</summary>
    public static string Text(int amount) => "$" + amount.ToString(CultureInfo.InvariantCulture);
}
