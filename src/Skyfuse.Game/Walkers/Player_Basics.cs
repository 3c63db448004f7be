using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The character's controller on foot: takes its references at start and offers <see cref="rotate"/>, which
/// turns the visible model toward the way the joystick is pushed (screen right is world +x, screen up world
/// +z). What moves the character is <see cref="CharacterRunner"/>.
/// </summary>
public sealed class Player_Basics : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] GameObject modelToRotate;
    #pragma warning restore CS0649
    // There is no character controller in this engine: the character moves by its rigid body.
    Rigidbody rb;
    Animator anim;
    Joystick_Inputs input;

    public Joystick_Inputs Stick => input;
    public GameObject Model => modelToRotate;

    protected override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) rb = body;
        anim = GetComponent<Animator>();
        var stick = GameObject.FindWithTag("Joystick");
        input = stick != null ? stick.GetComponent<Joystick_Inputs>() : null;
    }

    void movement() { }

    internal void rotate()
    {
        if (input == null) return;
        var p = Transform.Position;
        var j = input.JoystickVec;
        var target = new Vector3(p.X + j.X, p.Y + 0f, p.Z + j.Y);
        if ((target - p).LengthSquared() >= 1e-10f) setOrientation(target);
    }

    void setOrientation(Vector3 target)
    {
        if (modelToRotate == null) return;
        var m = modelToRotate.Transform;
        var desired = MathX.LookRotation(target - m.Position, MathX.Up);
        m.Rotation = MathX.Lerp(m.Rotation, desired, Math.Clamp(Time.DeltaTime * 10f, 0f, 1f));
    }
}
