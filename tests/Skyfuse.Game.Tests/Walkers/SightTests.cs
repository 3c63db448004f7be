using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>A walker's sight cone, its sight test and its patrol.</summary>
public class SightTests
{
    /// <summary>One walker at the origin facing +z, nothing driving it; the character far off unless placed.</summary>
    static (FootLevel level, Enemy_Basics walker) Walker(float fov = 90f, float resolution = 0.2f, float radius = 10f, Vector3? character = null, float yaw = 0f)
    {
        var level = FootLevel.Started(new FootPlan
        {
            Drivers = false, FovAngle = fov, MeshResolution = resolution, SightRadius = radius,
            CharacterAt = character ?? new Vector3(60, 0, 60),
        });
        var w = level.PlaceWalker(Vector3.Zero, yaw);
        level.Step();
        return (level, w);
    }

    static float AngleOf(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathX.Rad2Deg;

    [Theory]
    // fov, resolution -> rays, first angle, last angle
    [InlineData(90f, 0.1f, 9, -45f, 35f)]
    [InlineData(90f, 1f, 90, -45f, 44f)]
    [InlineData(60f, 0.25f, 15, -30f, 26f)]
    public void The_cone_fans_its_rays_from_the_left_edge_one_step_short_of_the_right(float fov, float resolution, int rays, float first, float last)
    {
        var (_, w) = Walker(fov, resolution);
        w.drawFieldOfView();
        var mesh = w.ViewMesh;
        Assert.Equal(rays + 1, mesh.Vertices.Length);
        Assert.Equal(3 * (rays - 1), mesh.Triangles.Length);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Assert.Equal(first, AngleOf(mesh.Vertices[1]), 3);
        Assert.Equal(last, AngleOf(mesh.Vertices[rays]), 3);
        for (int k = 0; k < rays - 1; k++)
            Assert.Equal(new[] { 0, k + 1, k + 2 }, mesh.Triangles[(3 * k)..(3 * k + 3)]);
        Assert.All(mesh.Vertices[1..], v => Assert.Equal(10f, v.Length(), 3));
        Assert.All(mesh.Normals, n => Assert.Equal(MathX.Up, n));
    }

    [Fact]
    public void The_cone_turns_with_the_walker_but_its_vertices_stay_in_the_walkers_own_frame()
    {
        var (_, w) = Walker(90f, 0.1f, yaw: 90f);
        w.drawFieldOfView();
        Assert.Equal(-45f, AngleOf(w.ViewMesh.Vertices[1]), 3);
        Assert.Equal(-45f + 90f, AngleOf(w.ViewCast(90f - 45f).point), 3);
    }

    [Theory]
    [InlineData(2f, 0.5f, 2, 0)]     // one ray: two vertices, no triangle
    [InlineData(90f, 0.004f, 0, 0)]  // 0.36 rays round to none: the mesh keeps what it had
    public void Too_few_rays_make_no_triangle_and_no_ray_leaves_the_cone_as_it_was(float fov, float resolution, int vertices, int indices)
    {
        var (_, w) = Walker(fov, resolution);
        w.drawFieldOfView();
        Assert.Equal(vertices, w.ViewMesh.Vertices.Length);
        Assert.Equal(indices, w.ViewMesh.Triangles.Length);
    }

    [Fact]
    public void A_wall_clips_the_rays_that_meet_it_so_the_cones_outline_follows_it()
    {
        var (level, w) = Walker(90f, 0.1f);
        level.Wall(new Vector3(0, 0, 5.5f), new Vector3(1f, 3f, 1f));   // front face at z = 5, 0.5 either side
        var straight = w.ViewCast(0f);
        Assert.True(straight.hit);
        Assert.Equal(5f, straight.dst, 2);
        Assert.Equal(new Vector3(0, 0, 5f), straight.point, new ApproxVector(0.01f));
        var aside = w.ViewCast(-35f);
        Assert.False(aside.hit);
        Assert.Equal(10f, aside.dst);
        w.drawFieldOfView();
        // The ray at 5 degrees (the sixth) meets the wall; the one at -45 does not.
        Assert.Equal(5f / MathF.Cos(5f * MathX.Deg2Rad), w.ViewMesh.Vertices[6].Length(), 2);
        Assert.Equal(10f, w.ViewMesh.Vertices[1].Length(), 3);
    }

    sealed class ApproxVector : IEqualityComparer<Vector3>
    {
        readonly float tolerance;
        public ApproxVector(float t) => tolerance = t;
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Theory]
    // fov, character position, wall between?, wall beyond? -> seen
    [InlineData(90f, 0f, 5f, false, false, true)]
    [InlineData(0f, 0f, 5f, false, false, false)]     // straight ahead but on the edge of a closed field
    [InlineData(90f, 5f, 4f, false, false, false)]    // 51 degrees aside, outside a 90-degree field
    [InlineData(120f, 5f, 4f, false, false, true)]    // ... inside a 120-degree one
    [InlineData(90f, 0f, -5f, false, false, false)]   // behind
    [InlineData(90f, 0f, 12f, false, false, false)]   // beyond the sight range
    [InlineData(90f, 0f, 5f, true, false, false)]
    [InlineData(90f, 0f, 5f, false, true, true)]
    public void The_sight_test_sees_the_character_only_strictly_inside_the_field_and_with_nothing_between(float fov, float x, float z, bool wallBetween, bool wallBeyond, bool seen)
    {
        var (level, w) = Walker(fov, 0.2f, 10f, new Vector3(x, 0, z));
        if (wallBetween) level.Wall(new Vector3(x * 0.5f, 0, z * 0.5f), new Vector3(1f, 3f, 0.2f));
        if (wallBeyond) level.Wall(new Vector3(x, 0, z + 2f), new Vector3(1f, 3f, 0.2f));
        w.fov();
        Assert.Equal(seen, w.Chasing);
    }

    [Fact]
    public void Patrol_draws_a_point_at_once_then_a_new_one_every_four_to_seven_seconds_within_reach()
    {
        var (level, w) = Walker();
        var legs = new HashSet<float>();
        var start = w.Transform.Position;
        w.patrol();
        Assert.NotEqual(Vector3.Zero, w.PatrolDestination);
        Assert.Equal(w.PatrolDestination, w.Agent.Destination);
        float nextChange = w.PatrolLeg;
        float t = 0f;
        var legStart = start;
        var dest = w.PatrolDestination;
        for (int frame = 0; frame < 3000; frame++)   // a minute
        {
            level.Step();
            t += FootLevel.Dt;
            var before = w.Transform.Position;
            w.patrol();
            if (w.PatrolDestination == dest) continue;
            // A new leg: drawn on time (to the frame), 4 to 7 whole seconds long, near where the walker stands.
            Assert.Equal(nextChange, t, 1);
            legs.Add(w.PatrolLeg);
            Assert.InRange(w.PatrolLeg, 4f, 7f);
            Assert.Equal(MathF.Round(w.PatrolLeg), w.PatrolLeg);
            var d = w.PatrolDestination - before;
            Assert.True(new Vector2(d.X, d.Z).Length() <= 7.5f + 1e-3f);
            Assert.Equal(before.Y, w.PatrolDestination.Y, 4);
            dest = w.PatrolDestination;
            nextChange += w.PatrolLeg;
        }
        Assert.True(legs.Count >= 2, "legs of different lengths");
    }
}
