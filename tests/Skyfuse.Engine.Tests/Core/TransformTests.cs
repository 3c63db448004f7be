/*
 * Guards the world position, rotation and scale that transforms keep between reads. One chain of
 * root, mid and leaf goes through a list of changes, and after each one the leaf's world values
 * must equal those worked out afresh from local values by the Walk helpers. A change that fails to
 * reach the descendants' kept values shows up as a mismatch, reported under the name of that
 * change.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Core;

public class TransformTests
{
    // The world pose walked fresh from the local values, to hold the kept world values against.
    static Vector3 WalkPosition(Transform t)
    {
        var p = t.LocalPosition;
        // Each ancestor scales first, then turns, then shifts. After the first change the leaf
        // goes from (1, 2, 3) through mid to (1, 2, 8) and through root to (11, 2, 8).
        for (var a = t.Parent; a != null; a = a.Parent) p = Vector3.Transform(p * a.LocalScale, a.LocalRotation) + a.LocalPosition;
        return p;
    }

    /// <summary>
    /// Concatenate applies its first argument first, so the local turn comes before those of the
    /// parents.
    /// </summary>
    static Quaternion WalkRotation(Transform t) => t.Parent == null ? t.LocalRotation : Quaternion.Concatenate(t.LocalRotation, WalkRotation(t.Parent));
    static Vector3 WalkScale(Transform t) => t.Parent == null ? t.LocalScale : t.LocalScale * WalkScale(t.Parent);

    [Fact]
    public void World_values_read_between_changes_always_match_a_fresh_walk_of_the_chain()
    {
        var w = new World();
        var root = w.CreateObject("root").Transform;
        var mid = w.CreateObject("mid").Transform;
        var leaf = w.CreateObject("leaf").Transform;
        var other = w.CreateObject("other").Transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        leaf.LocalPosition = new Vector3(1, 2, 3);
        mid.LocalPosition = new Vector3(0, 0, 5);
        other.LocalPosition = new Vector3(-7, 0, 0);
        other.LocalScale = new Vector3(2, 2, 2);

        // The changes build on each other, so their order matters: mid must hang under other
        // before it can come back to root with its local values kept.
        var changes = new (string what, Action change)[]
        {
            ("root moved", () => root.Position = new Vector3(10, 0, 0)),
            ("root turned", () => root.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0)),
            ("root scaled", () => root.LocalScale = new Vector3(1, 3, 1)),
            ("mid turned", () => mid.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0.4f, 0.2f)),
            ("root posed by physics", () => root.SetPoseFromPhysics(new Vector3(4, 5, 6), Quaternion.CreateFromYawPitchRoll(-1f, 0, 0))),
            ("mid posed by physics", () => mid.SetPoseFromPhysics(new Vector3(0, 1, 0), Quaternion.Identity)),
            ("mid moved under another parent", () => mid.SetParent(other, true)),
            ("mid moved under another parent, local kept", () => mid.SetParent(root, false)),
            ("leaf copied from another", () => leaf.CopyLocalFrom(other)),
            ("root copied from another", () => root.CopyLocalFrom(other)),
            ("mid made a root", () => mid.SetParent(null, true)),
        };
        foreach (var (what, change) in changes)
        {
            _ = leaf.Position; _ = leaf.Rotation; _ = leaf.LossyScale;   // read, so a stale value would be kept
            change();
            // The comparison is exact, so the kept values must come from the same arithmetic in
            // the same order as the walk. A mathematically equal formula that rounds differently
            // would fail.
            Assert.True(WalkPosition(leaf) == leaf.Position, what);
            Assert.True(WalkRotation(leaf) == leaf.Rotation, what);
            Assert.True(WalkScale(leaf) == leaf.LossyScale, what);
        }
    }
}
