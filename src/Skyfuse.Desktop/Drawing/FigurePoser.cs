using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// Poses the people on foot from their animators before a frame is drawn, the way the models are built
/// (FigureDesigns): arms and legs swing about shoulders and hips as fast and as wide as the animator's "Speed"
/// says, and a body getting up ("GetUp" running from 0 to 1) rises from lying on its back. It only turns the
/// pivots of a figure's drawing ("Body", "ShoulderL", ...), which carry no collider, so play is the same with or
/// without a window.
/// </summary>
public sealed class FigurePoser
{
    public const string SpeedKey = "Speed", GetUpKey = "GetUp";
    // How a figure's stride follows its speed: steps a second per unit of speed, the widest swing, the speed
    // of a full run.
    const float StepsPerUnit = 0.55f, MinSteps = 1.2f, WidestSwing = 55f, FullRun = 6f;

    sealed class Rig
    {
        public Transform Body, ShoulderL, ShoulderR, HipL, HipR;
        public float Phase;
    }

    readonly List<Animator> animators = new();
    readonly Dictionary<Animator, Rig> rigs = new();
    readonly List<Animator> gone = new();
    int frame;

    public void Pose(World world, float dt)
    {
        animators.Clear();
        world.FindComponents(animators);
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.IsActiveAndEnabled) continue;
            if (!rigs.TryGetValue(a, out var rig)) rigs[a] = rig = Find(a.Transform);
            if (rig != null) Pose(rig, a, dt);
        }
        animators.Clear();
        if (++frame % 300 == 0) Forget();
    }

    static void Pose(Rig rig, Animator a, float dt)
    {
        float speed = MathF.Max(0f, a.GetFloat(SpeedKey));
        float run = Math.Clamp(speed / FullRun, 0f, 1f);
        if (speed > 0.05f) rig.Phase += dt * MathF.Tau * MathF.Max(MinSteps, speed * StepsPerUnit);
        else rig.Phase = 0f;
        float swing = MathF.Sin(rig.Phase) * WidestSwing * run;
        Turn(rig.ShoulderL, swing);
        Turn(rig.ShoulderR, -swing);
        Turn(rig.HipL, -swing * 0.8f);
        Turn(rig.HipR, swing * 0.8f);

        float up = a.GetFloat(GetUpKey);
        // Lying flat at the start of the get-up, sitting up quickly, then standing: an ease-out rise.
        float lie = up > 0f && up < 1f ? (1f - up) * (1f - up) : 0f;
        if (rig.Body != null) rig.Body.LocalRotation = MathX.Euler(-90f * lie, 0f, 0f);
    }

    static void Turn(Transform t, float pitch)
    {
        if (t != null) t.LocalRotation = MathX.Euler(pitch, 0f, 0f);
    }

    static Rig Find(Transform root)
    {
        var body = Search(root, "Body");
        if (body == null) return null;
        return new Rig
        {
            Body = body,
            ShoulderL = body.Find("ShoulderL"), ShoulderR = body.Find("ShoulderR"),
            HipL = body.Find("HipL"), HipR = body.Find("HipR"),
        };
    }

    static Transform Search(Transform t, string name)
    {
        var direct = t.Find(name);
        if (direct != null) return direct;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = Search(t.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    void Forget()
    {
        foreach (var a in rigs.Keys) if (!a.Exists()) gone.Add(a);
        foreach (var a in gone) rigs.Remove(a);
        gone.Clear();
    }
}
