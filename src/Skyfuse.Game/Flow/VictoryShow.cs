using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The win screen's show, when it comes up: one to three stars by how close the level came to bringing the plane
/// down, popping in one after another; a burst of effects in the middle of the view; the plane flying off while
/// the camera holds still; and the play-time interface (the stick's ring, the tutorial's hand) put away. The
/// figures count up on their own (<see cref="VictoryFigures"/>).
/// </summary>
public sealed class VictoryShow : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    /// <summary>The three stars, left to right; those not earned show dim.</summary>
    [Designer] Image[] stars;
    /// <summary>Objects to put away while the screen shows (the stick's touch area, hints).</summary>
    [Designer] GameObject[] hide;
    /// <summary>A world effect played once in front of the camera.</summary>
    [Designer] ParticleEffect burst;
    /// <summary>The rig that follows the plane: it stops following, so the plane is seen to leave.</summary>
    [Designer] VirtualCamera followRig;
    #pragma warning restore CS0649
    [Designer] Color earned = new(1f, 0.85f, 0.25f);
    [Designer] Color missed = new(1f, 1f, 1f, 0.18f);
    /// <summary>The lowest share of health a level may have left for the second and for the third star.</summary>
    [Range(0, 1)]
    [Designer] float secondStar = 0.25f;
    [Range(0, 1)]
    [Designer] float thirdStar = 0.6f;
    [Range(0, 10)]
    [Designer] float starEvery = 0.3f;
    [Range(0, 1000)]
    [Designer] float burstDepth = 25f;

    int earnedStars;
    float clock = -1f;

    public int Stars => earnedStars;

    /// <summary>Stars for a level won with <paramref name="lowestShare"/> of the plane's health left at its worst.</summary>
    public static int StarsFor(float lowestShare, float second, float third)
        => 1 + (lowestShare >= second ? 1 : 0) + (lowestShare >= third ? 1 : 0);

    protected override void OnEnable()
    {
        var player = PlanePlayer.Instance;
        earnedStars = StarsFor(player.Exists() ? player.LowestHealthShare : 1f, secondStar, thirdStar);
        clock = 0f;
        if (stars != null)
            foreach (var s in stars)
                if (s != null) { s.Color = missed; s.Transform.LocalScale = Vector3.Zero; }
        if (hide != null)
            foreach (var h in hide)
                if (h != null) h.SetActive(false);
        if (followRig != null) { followRig.Follow = null; followRig.LookAt = null; }
        if (player.Exists()) player.FlyOff();
        var cam = Camera.Main;
        if (burst != null && cam != null)
        {
            var t = cam.Transform;
            burst.Transform.Position = t.Position + t.Forward * burstDepth;
            burst.GameObject.SetActive(true);
            burst.Play();
        }
    }

    protected override void Update()
    {
        if (clock < 0f || stars == null) return;
        // Real time: the screen may come up while the game still runs slow after the boss's fall.
        clock += Time.UnscaledDeltaTime;
        for (int i = 0; i < stars.Length; i++)
        {
            var s = stars[i];
            if (s == null) continue;
            float f = Math.Clamp((clock - starEvery * (i + 1)) / 0.25f, 0f, 1f);
            // Pops past full size and settles, an earned star in gold.
            float pop = f < 1f ? f * 1.25f : 1f;
            s.Transform.LocalScale = new Vector3(pop, pop, 1f);
            if (f > 0f) s.Color = i < earnedStars ? earned : missed;
        }
    }
}
