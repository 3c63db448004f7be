using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Points at its enemy while the enemy is off screen: an arrow held a fixed distance from the player's plane
/// on the line toward the enemy, swinging round to face it. Hidden while the enemy is in view.
/// </summary>
public sealed class Indicator : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] Transform myIndicator;
    [Range(0, 100000)]
    [Designer] float distanceOffset;
    #pragma warning restore CS0649
    public Slider HealthBar;
    Transform player;
    MeshRenderer rd;
    EnemieNormal enemy;

    const float TurnRate = 10f;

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
        bool visible = (rd != null && rd.IsVisible) || (enemy != null && enemy.isDead);
        if (visible)
        {
            if (shown) arrow.SetActive(false);
            return;
        }
        if (!shown) arrow.SetActive(true);
        var dir = MathX.NormalizedOrZero(player.Position - Transform.Position);
        myIndicator.Position = player.Position - dir * distanceOffset;
        setOrientation(Transform.Position);
    }

    void setOrientation(Vector3 target)
        => myIndicator.Rotation = Steering.TurnToward(myIndicator.Rotation, myIndicator.Position, target, TurnRate * Time.DeltaTime);
}
