/*
 * Plays the game through fake keys and a fake pad and checks what reaches it: steering, the boost
 * on release, the start menu and the shop. Rig builds a headless world on the shipped content, and
 * its Frame passes the devices through DeviceInput and DeviceThumb into the world, then steps it.
 * Tests change the fakes between frames, and the next Frame sees the change. The theories and the
 * last three tests need no world and call the input, binding and mapping code directly.
 */
using System.Numerics;
using Skyfuse.Desktop;
using Skyfuse.Engine;
using Skyfuse.Game;
using Xunit;

/// <summary>Keys and a pad as the game meets them: through the host's device layer, into the engine's input.</summary>
public class DeviceInputTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Keeps two sets with different lives: Down lasts until the test clears it, while tapped lasts
    /// until EndFrame.
    /// </summary>
    sealed class FakeKeys : IKeySource
    {
        public readonly HashSet<Key> Down = new();
        readonly HashSet<Key> tapped = new();
        /// <summary>
        /// A press that is never held, enough for menu and shop keys, which act once.
        /// </summary>
        public void Tap(Key k) => tapped.Add(k);
        /// <summary>
        /// A key going down is both held and newly pressed in its first frame; after EndFrame it is
        /// only held.
        /// </summary>
        public void Press(Key k) { Down.Add(k); tapped.Add(k); }
        public bool Held(Key k) => Down.Contains(k);
        public bool Pressed(Key k) => tapped.Contains(k);
        public void EndFrame() => tapped.Clear();
    }

    /// <summary>
    /// Offers held buttons only, with no notion of a new press, so telling one press from a long
    /// hold is left to the code under test.
    /// </summary>
    sealed class FakePad : IPadSource
    {
        public bool Connected { get; set; }
        public Vector2 LeftStick { get; set; }
        public readonly HashSet<PadButton> Down = new();
        public bool Held(PadButton b) => Down.Contains(b);
    }

    /// <summary>A shipped level in a headless world, played through the devices as the window plays it.</summary>
    sealed class Rig
    {
        public readonly World World;
        public readonly FakeKeys Keys = new();
        public readonly FakePad Pad = new();
        public readonly DeviceInput Devices = new();
        readonly DeviceThumb thumb = new();

        public Rig(bool overlay = false, int money = 0)
        {
            var scenes = ContentScenes.Open(Fixtures.ShippedContent(), typeof(GameManager).Assembly);
            var store = new ProgressStore();
            store.SetInt(StoreKeys.TutorialComplete, 1);
            store.SetInt(StoreKeys.Money, money);
            World = new World(scenes.Loader.Settings.ApplyTo(new WorldOptions { Seed = 1, Store = store, Scenes = scenes }));
            World.UI.SetCanvasSize(540, 960);
            World.LoadSceneNow(0);
            // The assertion sits in the constructor so that a menu that fails to open is reported
            // here, and not as a puzzling shop result later.
            if (overlay) Assert.True(World.Menus.Open(Menus.StartMenu));
            // One frame is played before any device is read, so the tests start from a level
            // already running.
            World.Frame(Dt);
        }

        public void Frame()
        {
            // The order matters: Read works out the stick that the thumb applies, thumb and keys
            // must reach the world's input before the world steps, and taps are cleared last so
            // that each lives for one frame.
            Devices.Read(Keys, Pad);
            thumb.Apply(World, Devices.Stick);
            Devices.ApplyKeys(World.Input, Keys);
            World.Frame(Dt);
            Keys.EndFrame();
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }
        public Joystick_Inputs Stick => World.FindWithTag("Joystick").GetComponent<Joystick_Inputs>();
        public PlanePlayer Plane => PlanePlayer.Instance;
    }

    /// <summary>
    /// Arrows and letters steer alike, and opposite keys cancel out. D with W would be (1, 1), of
    /// length 1.414, and is scaled to length 1, giving 0.7071 on each axis.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.D, Key.W }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new Key[0], 0f, 0f)]
    public void Steering_keys_make_one_stick_no_longer_than_a_full_push(Key[] held, float x, float y)
    {
        var keys = new FakeKeys();
        foreach (var k in held) keys.Press(k);
        var d = new DeviceInput();
        // A null pad is allowed and leaves the keys to steer alone.
        d.Read(keys, null);
        Assert.Equal(x, d.Stick.X, 3);
        Assert.Equal(y, d.Stick.Y, 3);
    }

    /// <summary>
    /// The rows fit a dead zone of 0.25: (0.625 - 0.25) / (1 - 0.25) = 0.5. The point (0.1, 0.1)
    /// has length 0.14 and falls inside it; (0.9, 0.9) has length 1.27 and is cut to 1. NaN counts
    /// as the centre and must not spread into the game.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)]          // resting a little off the centre is the centre
    [InlineData(0.25f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.625f, 0f, 0.5f, 0f)]        // the rest of the throw is rescaled: halfway out is half a push
    [InlineData(0.9f, 0.9f, 0.7071f, 0.7071f)] // a square pad's corner is still a full push, not more
    [InlineData(float.NaN, 0f, 0f, 0f)]
    public void The_pad_stick_has_a_dead_zone_and_never_pushes_past_full(float rx, float ry, float x, float y)
    {
        var v = DeviceInput.WithDeadZone(new Vector2(rx, ry));
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        // The small margin allows for float rounding when a full push is normalised.
        Assert.True(v.Length() <= 1.0001f);
    }

    [Fact]
    public void Holding_Left_steers_the_joystick_as_a_finger_would_and_letting_go_boosts()
    {
        var rig = new Rig();
        float x0 = rig.Plane.Transform.Position.X;
        rig.Keys.Press(Key.Left);
        rig.Frames(2);
        Assert.True(rig.World.Input.PointerHeld, "the thumb is down");
        Assert.Equal(new Vector2(-1f, 0f), rig.Stick.JoystickVec);
        // 120 frames are two seconds of play, in which the plane must cover more than ten units.
        rig.Frames(120);
        Assert.True(rig.Plane.Transform.Position.X < x0 - 10f, $"the plane did not go left: {x0} -> {rig.Plane.Transform.Position.X}");

        // Empties the held keys, so the next read gives a zero stick and the thumb lifts.
        rig.Keys.Down.Clear();
        rig.Frame();
        Assert.False(rig.World.Input.PointerHeld);
        Assert.Equal(Vector2.Zero, rig.Stick.JoystickVec);
        Assert.True(rig.Plane.timerBoostCurrentDuration > 0f, "letting go of every key is the joystick's release: a boost");
        // Letting go is no input from another device, so the keyboard is still the last one used.
        Assert.Equal(InputDevice.Keyboard, rig.Devices.LastDevice);
    }

    [Fact]
    public void A_pad_plugged_in_mid_game_steers_with_its_stick_and_its_centre_is_the_release()
    {
        var rig = new Rig();
        // The fake reports this push even while unplugged, so a still joystick shows that
        // Connected is respected.
        rig.Pad.LeftStick = new Vector2(1f, 0f);
        rig.Frames(3);
        Assert.Equal(Vector2.Zero, rig.Stick.JoystickVec);   // not plugged in yet: nothing moves

        rig.Pad.Connected = true;
        // Read is called by hand so that PadChanged can be checked right after the read that first
        // meets the pad, before further frames read again.
        rig.Devices.Read(rig.Keys, rig.Pad);
        Assert.True(rig.Devices.PadChanged);
        rig.Frames(3);
        Assert.Equal(new Vector2(1f, 0f), rig.Stick.JoystickVec);
        Assert.Equal(InputDevice.Pad, rig.Devices.LastDevice);

        rig.Pad.LeftStick = new Vector2(0.6f, 0f);   // part way: the knob is part way too
        rig.Frame();
        // With the dead zone taken off, 0.6 comes to about 0.467, and the joystick must show that
        // and not the raw value.
        Assert.Equal(DeviceInput.WithDeadZone(new Vector2(0.6f, 0f)).X, rig.Stick.JoystickVec.X, 3);

        rig.Pad.LeftStick = new Vector2(0.05f, -0.05f);   // back at the centre, give or take the spring
        rig.Frame();
        Assert.False(rig.World.Input.PointerHeld);
        Assert.True(rig.Plane.timerBoostCurrentDuration > 0f);

        rig.Pad.Connected = false;
        rig.Devices.Read(rig.Keys, rig.Pad);
        // Unplugging does not raise PadChanged; in this test only the pad's arrival did.
        Assert.False(rig.Devices.PadChanged);
    }

    [Fact]
    public void The_pad_s_A_starts_the_level_and_its_X_buys_a_plane_as_Enter_and_1_do()
    {
        var rig = new Rig(overlay: true, money: 500);
        rig.Pad.Connected = true;
        rig.Pad.Down.Add(PadButton.X);
        rig.Frames(2);
        Assert.Equal(0, Shop.Instance.buyPlane.FireCount);   // the start panel covers the shop: its keys wait
        rig.Pad.Down.Clear();
        // A frame with no button down separates the presses. Without it, X would not be seen to go
        // up before it is pressed again.
        rig.Frame();

        rig.Pad.Down.Add(PadButton.A);
        rig.Frame();
        // No current menu means that the start panel has closed.
        Assert.Null(rig.World.Menus.Current);
        rig.Pad.Down.Clear();
        rig.Frame();

        rig.Pad.Down.Add(PadButton.X);
        rig.Frames(5);   // held: one press, one purchase
        Assert.Equal(1, Shop.Instance.buyPlane.FireCount);
    }

    [Fact]
    public void Enter_starts_the_level_from_its_overlay_and_1_2_3_are_the_shop()
    {
        // Money for all three purchases, so a count of zero below comes from the open panel and
        // not from an empty purse.
        var rig = new Rig(overlay: true, money: 5000);
        rig.Keys.Tap(Key.Alpha3);
        rig.Frame();
        Assert.Equal(0, Shop.Instance.buyIncome.FireCount);
        rig.Keys.Tap(Key.Enter);
        rig.Frame();
        Assert.Null(rig.World.Menus.Current);
        // Each tap gets its own frame, and all three buttons must have fired once, including the
        // one ignored while the panel was open.
        foreach (var k in new[] { Key.Alpha1, Key.Alpha2, Key.Alpha3 }) { rig.Keys.Tap(k); rig.Frame(); }
        Assert.Equal((1, 1, 1), (Shop.Instance.buyPlane.FireCount, Shop.Instance.buyMerge.FireCount, Shop.Instance.buyIncome.FireCount));
    }

    [Fact]
    public void A_rebound_control_answers_its_new_key_and_no_longer_its_old_one()
    {
        var rig = new Rig(money: 500);
        // WithKeys replaces the control's keys and does not add to them, which is why Alpha1 buys
        // nothing afterwards.
        rig.Devices.Bindings = ControlBindings.Defaults.WithKeys(Control.BuyPlane, new[] { Key.Q });
        rig.Keys.Tap(Key.Alpha1);
        rig.Frame();
        Assert.Equal(0, Shop.Instance.buyPlane.FireCount);
        rig.Keys.Tap(Key.Q);
        rig.Frame();
        Assert.Equal(1, Shop.Instance.buyPlane.FireCount);
    }

    [Fact]
    public void Bindings_that_share_a_key_or_a_button_are_reported()
    {
        Assert.Empty(ControlBindings.Defaults.Conflicts());
        // Puts key A, already SteerLeft's, on BuyMerge, and pad button A, already Confirm's, on
        // Mute.
        var b = ControlBindings.Defaults.WithKeys(Control.BuyMerge, new[] { Key.A }).WithPad(Control.Mute, PadButton.A);
        var found = b.Conflicts();
        Assert.Contains((Control.SteerLeft, Control.BuyMerge, "A"), found);
        Assert.Contains((Control.Confirm, Control.Mute, "A"), found);
        // Exactly two: a key and a pad button that are both called "A" do not clash, so BuyMerge
        // and Mute are not paired.
        Assert.Equal(2, found.Count);
    }

    [Fact]
    public void Mapping_lines_of_the_wrong_shape_are_dropped_and_counted()
    {
        var text = """
            # a comment
            030000005e0400008e02000010010000,Pad,a:b0,b:b1,platform:Linux,

            not a mapping
            030000005e0400008e0200001001000,Short id,a:b0,
            0300000zz00400008e02000010010000,Not hex,a:b0,
            030000005e0400008e02000010010000,No colon,a,
            030000005e0400008e02000010010000,No trailing comma,a:b0
            """;
        var lines = GamepadMappings.Lines(text, out int rejected);
        // The two kept are the well-formed line and the one lacking only its last comma, which is
        // added. Rejected are the plain words, the 31-digit id, the id with "zz" and the field
        // without a colon. The comment and the blank line count as neither.
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.EndsWith(",", l));
        Assert.Equal(4, rejected);
        // The game's own list is well formed throughout.
        Assert.NotEmpty(GamepadMappings.Lines(GamepadMappings.Bundled(), out int bundledBad));
        Assert.Equal(0, bundledBad);
    }

    [Fact]
    public void The_variable_s_mappings_come_last_so_they_override_the_bundled_ones()
    {
        var dir = Fixtures.TempDir("pads");
        File.WriteAllText(Path.Combine(dir, GamepadMappings.FileName), "030000000000000000000000000000aa,Mine,a:b3,\nbroken\n");
        // The variable's text is passed in as an argument, so the test leaves the process's
        // environment alone.
        var all = GamepadMappings.Gather(dir, "030000000000000000000000000000bb,Env,a:b1,", out var summary).Split('\n');
        // The folder's line comes just before the variable's, so both follow the bundled list. Its
        // second line, "broken", is the malformed one in the summary.
        Assert.StartsWith("030000000000000000000000000000aa", all[^2]);
        Assert.StartsWith("030000000000000000000000000000bb", all[^1]);
        Assert.Contains("1 malformed lines skipped", summary);
        Assert.Contains("1 from SDL_GAMECONTROLLERCONFIG", summary);
    }
}
