using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Points at its enemy while the enemy is off screen: an arrow on the line from the player's plane toward the
/// enemy, swinging round to face it, hidden while the enemy is in view. With an edge box it stands where that
/// line leaves the box, near the edge of the view on the enemy's side, so the arrows ring the screen instead of
/// crowding the plane; without one (or without a camera) it is held <c>distanceOffset</c> from the plane.
/// </summary>
public sealed class Indicator : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] Transform myIndicator;
    [Range(0, 100000)]
    [Designer] float distanceOffset;
    /// <summary>The box the arrows stand on, in viewport units (-1 to 1 across and up the view): how far in
    /// from the left and right edges, and the lowest and highest height, clear of the shop's buttons and the top
    /// bar. A zero inset keeps the arrow at <c>distanceOffset</c>.</summary>
    [Range(0, 1)]
    [Designer] float edgeInset;
    [Range(-1, 1)]
    [Designer] float edgeBottom = -1f;
    [Range(-1, 1)]
    [Designer] float edgeTop = 1f;
    #pragma warning restore CS0649
    public Slider HealthBar;
    Transform player;
    MeshRenderer rd;
    EnemieNormal enemy;

    const float TurnRate = 10f;

    /// <summary>Whether the arrow shows now.</summary>
    public bool ArrowShown => myIndicator != null && myIndicator.GameObject.ActiveInHierarchy;

    protected override void Start()
    {
        var p = PlanePlayer.Instance;
        player = p.Exists() ? p.Transform : null;
        rd = GetComponent<MeshRenderer>();
        enemy = GetComponent<EnemieNormal>();
    }

    protected override void FixedUpdate()
    {
        if (myIndicator == null || !player.Exists()) return;
        var arrow = myIndicator.GameObject;
        bool shown = arrow.ActiveInHierarchy;
        // A shot-down plane needs no pointer: the arrow would only lead the player to a falling wreck.
        // A plane under the top bar or the shop's buttons is as good as off screen: it gets its arrow too. So
        // does every plane once the level is over, when pointers would only clutter the closing screens.
        var gm = GameManager.Instance;
        bool over = gm.Exists() && gm.LevelEnded;
        if (over || (rd != null && rd.IsVisible && !UnderTheBars()) || (enemy != null && enemy.isDead))
        {
            if (shown) arrow.SetActive(false);
            return;
        }
        if (!shown) arrow.SetActive(true);
        var dir = MathX.NormalizedOrZero(player.Position - Transform.Position);
        myIndicator.Position = OnEdge(-dir, out var at) ? at : player.Position - dir * distanceOffset;
        setOrientation(Transform.Position);
    }

    // Inside the view but above the edge box's top or below its bottom, where the interface's bars cover it.
    bool UnderTheBars()
    {
        if (!EdgeBox(out var cam, out float aspect)) return false;
        if (!ScreenPoint.ToViewport(cam, aspect, Transform.Position, out var v, out _)) return false;
        return v.Y > edgeTop + BarSlack || v.Y < edgeBottom - BarSlack;
    }

    // How far past the box's top or bottom a plane may stand before it counts as hidden: the box is where the
    // arrows stand, a little inside the bars.
    const float BarSlack = 0.08f;

    /// <summary>Where the flat line from the plane along <paramref name="toward"/> leaves the edge box, at the
    /// plane's height; false without a camera or a box.</summary>
    bool OnEdge(Vector3 toward, out Vector3 at)
    {
        at = default;
        return EdgeBox(out var cam, out float aspect)
            && ScreenPoint.OnBoxEdge(cam, aspect, player.Position, toward, edgeInset, edgeBottom, edgeTop, out at);
    }

    // The edge box is in use only with an inset and a camera and interface to place it on.
    bool EdgeBox(out Camera cam, out float aspect)
    {
        cam = Camera.Main;
        var ui = World.Current?.UI;
        aspect = ui?.Aspect ?? 1f;
        return edgeInset > 0f && cam != null && ui != null;
    }

    void setOrientation(Vector3 target)
        => myIndicator.Rotation = Steering.TurnToward(myIndicator.Rotation, myIndicator.Position, target, TurnRate * Time.DeltaTime);
}
