using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The boss's fall plays slowly for a moment: the game's time scale drops when the level is won and comes back
/// over real seconds, unless something else has set it meanwhile.
/// </summary>
public sealed class BossFallSlowMotion : Behaviour
{
    [Range(0, 10)]
    [Designer] float scale = 0.25f;
    [Range(0, 60)]
    [Designer] float seconds = 0.9f;
    float left = -1f;

    public bool Running => left >= 0f;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm.Exists()) gm.WinPhaseFeel.AddListener(Begin);
    }

    public void Begin()
    {
        if (seconds <= 0f) return;
        left = seconds;
        Time.TimeScale = scale;
    }

    protected override void Update()
    {
        if (left < 0f) return;
        left -= Time.UnscaledDeltaTime;
        if (left > 0f)
        {
            // Eases back toward full speed over the last half.
            float f = Math.Clamp(left / seconds * 2f, 0f, 1f);
            if (Time.TimeScale <= 1f) Time.TimeScale = scale + (1f - scale) * (1f - f);
            return;
        }
        left = -1f;
        if (Time.TimeScale < 1f) Time.TimeScale = 1f;
    }
}
