using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Shows the runner the way about town: one arrow at the edge of the view toward the nearest pad (a ground pad
/// or the shop) while none is on screen, and another toward the nearest person on their feet while nobody is.
/// The arrows stand where the line from the runner toward their target leaves the view's box, at a little
/// height over the ground, nose toward the target.
/// </summary>
public sealed class TownPointer : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] Transform padArrow;
    [Designer] Transform peopleArrow;
    #pragma warning restore CS0649
    /// <summary>The box the arrows stand on, in viewport units (see <see cref="ScreenPoint.OnBoxEdge"/>).</summary>
    [Range(0, 1)]
    [Designer] float inset = 0.12f;
    [Range(-1, 1)]
    [Designer] float bottom = -0.7f;
    [Range(-1, 1)]
    [Designer] float top = 0.72f;
    [Range(0, 100)]
    [Designer] float height = 0.6f;

    readonly List<GroundBuyArea> pads = new();
    readonly List<PopUpBuyArea> shops = new();
    readonly List<Enemy_Basics> people = new();
    Transform runner;
    bool found;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        var ui = World.Current?.UI;
        if (!runner.Exists()) runner = GameObject.FindWithTag("Player")?.Transform;
        if (cam == null || ui == null || runner == null) { Hide(padArrow); Hide(peopleArrow); return; }
        if (!found)
        {
            found = true;
            World.Current.FindComponents(pads);
            World.Current.FindComponents(shops);
        }
        float aspect = ui.Aspect;
        var at = runner.Position;

        Vector3? pad = null;
        bool padSeen = false;
        float best = float.MaxValue;
        foreach (var p in pads) Consider(p, p.Transform.Position);
        foreach (var s in shops) Consider(s, s.Transform.Position);
        Point(padArrow, padSeen ? null : pad);

        people.Clear();
        World.Current.FindComponents(people);
        Vector3? person = null;
        bool personSeen = false;
        float nearest = float.MaxValue;
        foreach (var w in people)
        {
            if (!w.IsActiveAndEnabled) continue;
            var wp = w.Transform.Position;
            if (ScreenPoint.OnScreen(cam, aspect, wp)) { personSeen = true; break; }
            float d = Vector3.DistanceSquared(wp, at);
            if (d < nearest) { nearest = d; person = wp; }
        }
        Point(peopleArrow, personSeen ? null : person);

        void Consider(Behaviour b, Vector3 p)
        {
            if (!b.IsActiveAndEnabled) return;
            if (ScreenPoint.OnScreen(cam, aspect, p)) padSeen = true;
            float d = Vector3.DistanceSquared(p, at);
            if (d < best) { best = d; pad = p; }
        }

        void Point(Transform arrow, Vector3? target)
        {
            if (arrow == null) return;
            if (target == null || !ScreenPoint.OnBoxEdge(cam, aspect, at, target.Value - at, inset, bottom, top, out var spot))
            {
                Hide(arrow);
                return;
            }
            if (!arrow.GameObject.ActiveSelf) arrow.GameObject.SetActive(true);
            arrow.Position = spot + new Vector3(0f, height, 0f);
            var to = target.Value - spot;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-6f) arrow.Rotation = MathX.LookRotation(Vector3.Normalize(to), MathX.Up);
        }
    }

    static void Hide(Transform arrow)
    {
        if (arrow != null && arrow.GameObject.ActiveSelf) arrow.GameObject.SetActive(false);
    }
}
