using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Plays a walker's get-up: while it is getting up the animator's progress float runs from 0 to 1 over the
/// animation's length, and when the animation ends the walker is released (<c>TurnGetUpCooldown</c>).
/// </summary>
public sealed class WalkerGetUp : Behaviour
{
    /// <summary>Length of the get-up animation, in seconds.</summary>
    [Range(0.01, 60)]
    [Designer] float getUpSeconds = 1.2f;
    /// <summary>Animator float that follows the get-up, 0 to 1.</summary>
    [Designer] string progressKey = "GetUp";
    Enemy_Basics walker;
    float elapsed;

    protected override void Start() => walker = GetComponent<Enemy_Basics>();

    protected override void Update()
    {
        if (walker == null || !walker.Grabbed) { elapsed = 0f; return; }
        elapsed += Time.DeltaTime;
        var anim = walker.Anim;
        float share = getUpSeconds > 0f ? Math.Clamp(elapsed / getUpSeconds, 0f, 1f) : 1f;
        if (anim != null && !string.IsNullOrEmpty(progressKey)) anim.SetFloat(progressKey, share);
        if (elapsed >= getUpSeconds)
        {
            elapsed = 0f;
            walker.TurnGetUpCooldown();
        }
    }
}
