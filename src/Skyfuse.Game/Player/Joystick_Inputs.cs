using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The on-screen stick: a ring and a knob that appear under the finger, follow its drag within a radius and
/// vanish on release. Its output is <see cref="JoystickVec"/>; every release asks the player's plane to boost.
/// The touch area's pointer events call the three operations.
/// </summary>
public sealed class Joystick_Inputs : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Range(0.01, 10000)]
    [Designer] float radiusJoystick;
    #pragma warning restore CS0649
    public GameObject Joystick;
    public GameObject JoystickBG;
    public Vector2 JoystickVec;
    Vector2 joystickTouchPos;
    float joystickRadius;

    /// <summary>Travel radius in interface units.</summary>
    public float Radius => joystickRadius;
    /// <summary>Where the current touch began.</summary>
    public Vector2 TouchPosition => joystickTouchPos;

    protected override void Start()
    {
        var rect = JoystickBG != null ? JoystickBG.GetComponent<RectTransform>() : null;
        float height = rect != null ? rect.Rect.Height : 0f;
        joystickRadius = height / radiusJoystick;
    }

    [SceneOperation]
    public void PointerDown()
    {
        if (Joystick != null) Joystick.SetActive(true);
        if (JoystickBG != null) JoystickBG.SetActive(true);
        var p = Input.MousePosition;
        var at = new Vector3(p.X, p.Y, 0f);
        if (Joystick != null) Joystick.Transform.Position = at;
        if (JoystickBG != null) JoystickBG.Transform.Position = at;
        joystickTouchPos = new Vector2(p.X, p.Y);
    }

    [SceneOperation]
    public void Drag(PointerEventData eventData)
    {
        if (eventData == null) return;
        var p = eventData.Position;
        float r = joystickRadius;
        float d = Vector2.Distance(p, joystickTouchPos);
        Vector2 knob;
        if (d < r)
        {
            // The knob trails the finger and meets it at the rim.
            JoystickVec = (p - joystickTouchPos) / r;
            knob = joystickTouchPos + d * JoystickVec;
        }
        else
        {
            JoystickVec = MathX.NormalizedOrZero(p - joystickTouchPos);
            knob = joystickTouchPos + r * JoystickVec;
        }
        if (Joystick != null) Joystick.Transform.Position = new Vector3(knob.X, knob.Y, 0f);
    }

    [SceneOperation]
    public void PointerUp()
    {
        var player = PlanePlayer.Instance;
        if (player.Exists()) player.barrelRoll();
        JoystickVec = Vector2.Zero;
        if (Joystick != null) Joystick.SetActive(false);
        if (JoystickBG != null) JoystickBG.SetActive(false);
    }
}
