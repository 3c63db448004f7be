using System.Globalization;

namespace Skyfuse.Game;

/// <summary>How the on-foot displays write numbers: a float in its shortest general form, a level in digits.</summary>
static class StatusText
{
    public static string Of(float v) => v.ToString(CultureInfo.InvariantCulture);
    public static string Of(int v) => v.ToString(CultureInfo.InvariantCulture);
}
