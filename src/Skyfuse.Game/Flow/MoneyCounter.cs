using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The money label, and its only writer: it rolls up to a gain instead of jumping, and its coin gives a small kick
/// when a flying pop-up lands on it. Spending shows at once: a price paid should never look unpaid. It reads the
/// balance after every other update of the frame.
/// </summary>
public sealed class MoneyCounter : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] TextLabel label;
    [Designer] Transform coin;
    #pragma warning restore CS0649
    [Range(0, 60)]
    [Designer] float rollSeconds = 0.6f;
    double shown;
    int written = int.MinValue;
    bool started;
    float kick;

    /// <summary>The figure the label shows now.</summary>
    public int Shown => (int)Math.Round(shown);

    /// <summary>Where a pop-up should fly to: the coin, else the label, in interface units.</summary>
    public Transform Target => coin != null ? coin : label != null ? label.Transform : Transform;

    /// <summary>A pop-up arrived.</summary>
    public void Kick() => kick = 1f;

    /// <summary>One step of the roll toward <paramref name="target"/>: gains close a share of the gap (at least one a
    /// step), losses snap.</summary>
    public static double Roll(double shown, int target, float dt, float rollSeconds)
    {
        if (target <= shown || rollSeconds <= 0f) return target;
        double gap = target - shown;
        double step = Math.Max(1.0, gap * Math.Min(1.0, dt * 4.6 / rollSeconds));
        return Math.Min(target, shown + step);
    }

    protected override void LateUpdate()
    {
        var player = PlanePlayer.Instance;
        if (!player.Exists() || label == null) return;
        int target = player.Money;
        if (!started) { shown = target; started = true; }
        float dt = Time.UnscaledDeltaTime;
        shown = Roll(shown, target, dt, rollSeconds);
        int now = Shown;
        if (now != written)
        {
            label.Text = Wallet.Text(now);
            written = now;
        }
        if (coin != null)
        {
            kick = MathF.Max(0f, kick - dt * 5f);
            float s = 1f + 0.35f * kick;
            coin.LocalScale = new System.Numerics.Vector3(s, s, s);
        }
    }
}
