using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// What the level earned, on the win screen: the enemy planes shot down (the boss included) and the money they
/// paid. The figures count up from zero when the screen shows, in real time, so a slowed or stopped game still
/// shows them, and keep up with kills that land after it.
/// </summary>
public sealed class VictoryFigures : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] TextLabel killsText;
    [Designer] TextLabel moneyText;
    #pragma warning restore CS0649
    [Range(0, 60)]
    [Designer] float countSeconds = 1.2f;
    int kills, money;
    float shown = -1f;
    int lastKills = -1, lastMoney = -1;

    public int Kills => kills;
    public int Money => money;

    /// <summary>The level's figures as they stand: shot down, and money paid by kills.</summary>
    public static (int kills, int money) OfLevel()
    {
        var gm = GameManager.Instance;
        var player = PlanePlayer.Instance;
        return (gm.Exists() ? gm.ShotDown : 0, player.Exists() ? player.EarnedThisLevel : 0);
    }

    protected override void OnEnable()
    {
        (kills, money) = OfLevel();
        shown = 0f;
        lastKills = lastMoney = -1;
        Show(0f);
    }

    protected override void Update()
    {
        if (shown < 0f) return;
        // A stopped plane shot down behind the screen still pays: the figures follow the level's, so the screen
        // ends on what the money counter says.
        (kills, money) = OfLevel();
        if (shown >= countSeconds)
        {
            Show(1f);
            return;
        }
        shown += Time.UnscaledDeltaTime;
        Show(countSeconds > 0f ? Math.Clamp(shown / countSeconds, 0f, 1f) : 1f);
    }

    void Show(float f)
    {
        // Eases out, so the last digits settle rather than stop dead.
        float e = 1f - (1f - f) * (1f - f);
        int k = (int)MathF.Round(kills * e), m = Wallet.Saturate((long)Math.Round(money * (double)e));
        if (f >= 1f) { k = kills; m = money; }
        if (killsText != null && k != lastKills) killsText.Text = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (moneyText != null && m != lastMoney) moneyText.Text = Wallet.Text(m);
        lastKills = k;
        lastMoney = m;
    }
}
