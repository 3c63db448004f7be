/*
 * Checks the rotation helpers by applying their quaternions to known axes and comparing the
 * vectors that come out, then checks parent and child transforms in a small world. Angles are in
 * degrees, with +z forward, +y up and +x right. The look rotation is tested twice: once by what it
 * does to the axes, and once bit for bit against a matrix built step by step in the test.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Core;

public class MathTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    public void Yaw_zero_faces_plus_z_and_ninety_faces_plus_x(float yaw, float x, float y, float z)
    {
        var f = Vector3.Transform(MathX.Forward, MathX.Euler(0, yaw, 0));
        Assert.Equal(x, f.X, 4); Assert.Equal(y, f.Y, 4); Assert.Equal(z, f.Z, 4);
    }

    [Fact]
    public void Positive_pitch_tips_the_nose_down_and_positive_roll_drops_the_right_wing()
    {
        // A pitch of 30 takes (0, 0, 1) to about (0, -0.5, 0.87), so the sign of Y alone settles
        // the direction.
        var nose = Vector3.Transform(MathX.Forward, MathX.Euler(30, 0, 0));
        Assert.True(nose.Y < 0);
        var right = Vector3.Transform(MathX.Right, MathX.Euler(0, 0, 30));
        Assert.True(right.Y > 0);   // rolling by +z lifts +x toward +y: the left wing drops
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 45f)]
    [InlineData(350f, 5f, 315f)]
    [InlineData(0f, 123f, 0f)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        // The inputs stay within 0 to 360 because the way back must give the same number: 350 has
        // to return as 350, not as -10.
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Assert.Equal(x, e.X, 2); Assert.Equal(y, e.Y, 2); Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up_on_top()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        var q = MathX.LookRotation(dir, MathX.Up);
        var f = Vector3.Transform(MathX.Forward, q);
        Assert.True(Vector3.Distance(dir, f) < 1e-4f);
        Assert.True(Vector3.Transform(MathX.Up, q).Y > 0);
        Assert.Equal(0f, Vector3.Transform(MathX.Right, q).Y, 4);   // no bank from a look rotation
    }

    [Fact]
    public void Look_rotation_gives_the_same_bits_as_the_rotation_matrix_it_stands_for()
    {
        // Steering turns by it every step, so a last bit off would change where a replayed game goes. Directions
        // of every kind and up axes of every kind, so each of the four ways out of a matrix is taken.
        var rng = new Random(9);
        for (int i = 0; i < 20000; i++)
        {
            var dir = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            if (i % 5 == 0) dir.Y = 0;
            // At i = 0 this gives a vertical direction together with the plain up axis, so their
            // cross product is zero and the fallback axis below is used.
            if (i % 97 == 0) dir = new Vector3(0, rng.Next(2) * 2 - 1, 0);
            var up = (i % 3) switch
            {
                0 => MathX.Up,
                1 => Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, 1f, rng.NextSingle() - 0.5f)),
                _ => Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1) + new Vector3(1e-3f)),
            };
            if (dir.LengthSquared() < 1e-12f) continue;
            var f = Vector3.Normalize(dir);
            var r = Vector3.Cross(up, f);
            // For f = (0, 1, 0) the helper axis is +z, which gives r = (-1, 0, 0) and then u = (0,
            // 0, 1).
            if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
            r = Vector3.Normalize(r);
            var u = Vector3.Cross(f, r);
            // System.Numerics multiplies row vectors, so the rows are the images of the x, y and z
            // axes.
            var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
            var want = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
            var got = MathX.LookRotation(dir, up);
            // Bits are stricter than ==: 0 and -0 differ here, and so do q and -q, though both
            // turn a vector the same way.
            Assert.True(Bits(want) == Bits(got), $"{dir} up {up}: {got} instead of {want}");
        }

        static (int, int, int, int) Bits(Quaternion q) =>
            (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
    }

    [Fact]
    public void Child_transforms_follow_their_parent()
    {
        var w = new World();
        var p = w.CreateObject("p");
        var c = w.CreateObject("c");
        c.Transform.SetParent(p.Transform, false);
        c.Transform.LocalPosition = new Vector3(0, 0, 2);
        p.Transform.Position = new Vector3(5, 0, 0);
        p.Transform.EulerAngles = new Vector3(0, 90, 0);
        // A yaw of 90 turns the local (0, 0, 2) into (2, 0, 0), and the parent's (5, 0, 0) is
        // added to it.
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), c.Transform.Position) < 1e-4f);
        // This point is (0, 0, -3) from the parent, and undoing the yaw of 90 makes that (3, 0, 0)
        // locally.
        c.Transform.Position = new Vector3(5, 0, -3);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c.Transform.LocalPosition) < 1e-4f);
    }
}
