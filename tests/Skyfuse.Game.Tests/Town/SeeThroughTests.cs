using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class SeeThroughTests
{
    // A house 6 wide, 7.5 high and 6 deep standing at the origin, turned by yaw degrees; the camera's line runs
    // from a point above and behind to the runner.
    [Theory]
    [InlineData(0f, 0f, 0f, 4.5f, true)]       // the runner just behind the house: the line goes through the roof
    [InlineData(0f, 0f, 0f, 12f, false)]       // farther behind, the line passes over the roof
    [InlineData(0f, 0f, 0f, -10f, false)]      // the runner in front: the line never comes near
    [InlineData(0f, 9f, 0f, 4.5f, false)]      // beside the house
    [InlineData(0f, 3.4f, 0f, 4.5f, true)]     // the wall's edge just grazes it: the margin counts it
    [InlineData(0f, 4.5f, 0f, 4.5f, false)]    // a little farther aside, square on, it is clear
    [InlineData(45f, 4.5f, 0f, 4.5f, true)]    // turned, its corner reaches out into the line
    public void A_building_counts_as_in_the_way_when_the_camera_line_to_the_runner_crosses_it(float yaw, float x, float runnerY, float z, bool crosses)
    {
        var l = TestLevel.Started();
        l.World.MakeCurrent();
        var house = new GameObject("house");
        house.Transform.Rotation = MathX.Euler(0, yaw, 0);
        var box = house.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 7.5f, 6);
        box.Center = new Vector3(0, 3.75f, 0);
        var runner = new Vector3(x, runnerY + 1.6f, z);
        var camera = runner + new Vector3(0, 21, -13);
        Assert.Equal(crosses, SeeThrough.Crosses(box, camera, runner, 0.6f));
    }
}
