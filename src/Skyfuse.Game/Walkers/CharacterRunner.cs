using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Runs the character under the joystick: screen right is world +x and screen up world +z, at its status's
/// current speed scaled by how far the stick is pushed; turns its model through <see cref="Player_Basics"/>;
/// tells the animator how fast it runs; and keeps it inside the play area.
/// </summary>
public sealed class CharacterRunner : Behaviour
{
    /// <summary>Corners of the play area on the ground (x, z).</summary>
    [Range(-100000, 100000)]
    [Designer] Vector2 playAreaMin = new(-50f, -50f);
    [Range(-100000, 100000)]
    [Designer] Vector2 playAreaMax = new(50f, 50f);
    /// <summary>Animator float that follows the running speed (world units a second).</summary>
    [Designer] string runSpeedKey = "Speed";
    Status_Player status;
    Player_Basics controller;
    Rigidbody rb;
    Animator anim;
    Joystick_Inputs stick;

    /// <summary>Whether a point on the ground (x, z) lies in the area the character can run in.</summary>
    public bool InPlayArea(Vector3 p, float margin = 0f)
        => p.X >= playAreaMin.X - margin && p.X <= playAreaMax.X + margin && p.Z >= playAreaMin.Y - margin && p.Z <= playAreaMax.Y + margin;

    /// <summary>How fast the character runs now, along the ground.</summary>
    public float RunSpeed { get; private set; }

    protected override void Start()
    {
        status = GetComponent<Status_Player>();
        controller = GetComponent<Player_Basics>();
        rb = GetComponent<Rigidbody>();
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        var s = GameObject.FindWithTag("Joystick");
        stick = s != null ? s.GetComponent<Joystick_Inputs>() : null;
    }

    protected override void Update()
    {
        var j = stick != null ? stick.JoystickVec : Vector2.Zero;
        if (j.LengthSquared() > 1f) j = Vector2.Normalize(j);
        float speed = status != null ? MathF.Max(0f, status.currentSpeed) : 0f;
        var run = new Vector3(j.X, 0f, j.Y) * speed;
        if (rb != null && !rb.IsKinematic)
            rb.Velocity = new Vector3(run.X, rb.Velocity.Y, run.Z);
        else
            Transform.Position += run * Time.DeltaTime;
        controller?.rotate();
        keepInside();
        RunSpeed = run.Length();
        if (anim != null && !string.IsNullOrEmpty(runSpeedKey)) anim.SetFloat(runSpeedKey, RunSpeed);
    }

    void keepInside()
    {
        var p = Transform.Position;
        float x = Math.Clamp(p.X, playAreaMin.X, playAreaMax.X);
        float z = Math.Clamp(p.Z, playAreaMin.Y, playAreaMax.Y);
        if (x == p.X && z == p.Z) return;
        Transform.Position = new Vector3(x, p.Y, z);
        if (rb != null && !rb.IsKinematic)
        {
            // Running into the edge stops the run outward only, so the character can slide along it.
            var v = rb.Velocity;
            if (x != p.X) v.X = 0f;
            if (z != p.Z) v.Z = 0f;
            rb.Velocity = v;
        }
    }
}
