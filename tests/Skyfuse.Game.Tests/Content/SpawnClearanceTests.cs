using System.Numerics;
using Skyfuse.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Skyfuse.Game.Tests;

/// <summary>
/// No shipped level puts an enemy on top of the player: neither at its start nor later, wherever its spawners'
/// fields lie against the plane's way. An idle player is the worst case (the plane stays where the fields gather).
/// </summary>
public class SpawnClearanceTests
{
    readonly ITestOutputHelper output;
    public SpawnClearanceTests(ITestOutputHelper output) { this.output = output; }

    [Theory]
    [MemberData(nameof(CampaignTests.Levels), MemberType = typeof(CampaignTests))]
    public void Enemies_appear_clear_of_the_players_plane(string level)
    {
        var l = ShippedLevel.Play(level);
        var seen = new HashSet<EnemieNormal>();
        var enemies = new List<EnemieNormal>();
        float nearest = float.MaxValue;
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            enemies.Clear();
            l.World.FindComponents(enemies);
            var plane = PlanePlayer.Instance;
            foreach (var e in enemies)
            {
                if (!seen.Add(e) || !plane.Exists()) continue;
                var d = e.Transform.Position - plane.Transform.Position;
                nearest = MathF.Min(nearest, new Vector2(d.X, d.Z).Length());
            }
            l.Frames(1);
        }
        output.WriteLine($"{level}: {seen.Count} enemies, nearest at appearance {nearest:0.0}");
        Assert.True(seen.Count > 0);
        Assert.True(nearest >= 20f, $"{level}: an enemy appeared {nearest:0.0} units from the plane");
    }
}
