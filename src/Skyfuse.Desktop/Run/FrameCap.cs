namespace Skyfuse.Desktop;

/// <summary>How many frames a second the window draws at most.</summary>
public static class FrameCap
{
    public const int Fallback = 60;

    /// <summary>The rate asked for (0: no cap), else the display's refresh rate, else 60 when the display tells
    /// none or an implausible one.</summary>
    public static int For(int? asked, int refreshRate)
    {
        if (asked.HasValue) return Math.Max(0, asked.Value);
        return refreshRate is >= 24 and <= 1000 ? refreshRate : Fallback;
    }
}
