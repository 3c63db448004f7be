using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A money pop-up rises where the enemy fell, then flies across the screen into the money counter, shrinking
/// as it goes, and kicks the counter's coin when it lands. It keeps its distance from the camera while it flies,
/// so it stays the same size on screen apart from the shrink. Each time it is switched on it flies afresh from
/// where it stands, at the size it has then.
/// </summary>
public sealed class MoneyPopupFlight : Behaviour
{
    [Range(0, 60)]
    [Designer] float riseSeconds = 0.35f;
    [Range(-10000, 10000)]
    [Designer] float riseHeight = 1.5f;
    [Range(0, 60)]
    [Designer] float flySeconds = 0.55f;
    [Range(0, 100)]
    [Designer] float endScale = 0.45f;
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    /// <summary>How far the figures reach from the pop-up's point across and up/down the screen (world units at
    /// full size): one that rises by the screen's edge is moved in by that much, so the amount is read whole.</summary>
    [Range(0, 1000)]
    [Designer] float halfWidth;
    [Range(0, 1000)]
    [Designer] float halfHeight;
    /// <summary>The highest a rising pop-up may stand, in viewport units (1 is the top of the screen): below the top
    /// bar and the boss's health bar, so the amount never sits on them.</summary>
    [Range(-1, 1)]
    [Designer] float topClear = 1f;
    #pragma warning restore CS0649
    float age;
    Vector3 start;
    Vector3 startScale;
    MoneyCounter counter;
    Vector2 flyFrom;
    float depth;
    bool flying, landed;

    public bool Landed => landed;

    protected override void OnEnable()
    {
        start = Transform.Position;
        startScale = Transform.LocalScale;
        if (!counter.Exists()) counter = GameObject.FindWithTag("UI")?.GetComponentInChildren<MoneyCounter>();
        age = 0f;
        flying = landed = false;
    }

    protected override void LateUpdate()
    {
        if (landed) return;
        // Real time: a pop-up should reach the counter even while the game runs slow.
        age += Time.UnscaledDeltaTime;
        if (age < riseSeconds || counter == null)
        {
            float r = Math.Clamp(age / MathF.Max(riseSeconds, 1e-3f), 0f, 1f);
            var risen = start + new Vector3(0f, riseHeight * (1f - (1f - r) * (1f - r)), 0f);
            var view = Camera.Main;
            var canvas = World.Current?.UI;
            Transform.Position = view != null && canvas != null && (halfWidth > 0f || halfHeight > 0f)
                ? ScreenPoint.KeepInside(view, canvas.Aspect, risen, halfWidth * startScale.X, halfHeight * startScale.Y, topClear)
                : risen;
            return;
        }
        var cam = Camera.Main;
        var ui = World.Current?.UI;
        if (cam == null || ui == null) return;
        if (!flying)
        {
            flying = true;
            if (!ScreenPoint.ToViewport(cam, ui.Aspect, Transform.Position, out flyFrom, out depth)) { Land(); return; }
        }
        float f = Math.Clamp((age - riseSeconds) / MathF.Max(flySeconds, 1e-3f), 0f, 1f);
        // Eases in: it gathers speed toward the counter.
        float e = f * f;
        var to = ScreenPoint.CanvasToViewport(UISystem.CenterOf(counter.Target.GetComponent<RectTransform>()), ui.CanvasSize);
        var v = Vector2.Lerp(flyFrom, to, e);
        Transform.Position = ScreenPoint.FromViewport(cam, ui.Aspect, v, depth);
        float s = 1f + (endScale - 1f) * e;
        Transform.LocalScale = startScale * s;
        if (f >= 1f) Land();
    }

    void Land()
    {
        landed = true;
        counter?.Kick();
        Pool.Release(GameObject);
    }
}
