using System.Numerics;
using Hitch.Game.Content.Town;
using Hitch.Platform.Hosting;
using Hitch.Platform.Rendering;

namespace Hitch.Game.Tests.Content.Town;

/// <summary>The town's light: the time of day a scene is built at, and the shade baked into its meshes.</summary>
public class TownLightTests
{
    private static HeadlessHost Town(TimeOfDay time)
    {
        var host = new HeadlessHost(e => e.Scenes.Register("town", s => TownScene.Build(s, TownPlan.Create(), time)));
        host.Load("town");
        host.Step(1);
        return host;
    }

    [Fact]
    public void In_the_evening_the_sun_is_low_and_warm_and_the_street_lamps_throw_light_which_noon_has_none_of()
    {
        var noon = Town(TimeOfDay.Noon);
        var evening = Town(TimeOfDay.Evening);
        Light Sun(HeadlessHost h) => h.Find("Sun")!.GetComponent<Light>()!;
        bool LampLight(HeadlessHost h) => h.Engine.Rendering.StaticRenderers.Any(r => r.SharedMaterial == TownPalette.Mats.LampLight);

        Assert.False(StreetLighting.In(noon.Engine.ActiveScene));
        Assert.False(LampLight(noon));
        Assert.True(StreetLighting.In(evening.Engine.ActiveScene));
        Assert.True(LampLight(evening));
        // The light travels down steeply at noon and nearly level in the evening, and reddens.
        Assert.True(Sun(evening).Direction.Y > Sun(noon).Direction.Y + 0.3f);
        Assert.True(Sun(evening).Color.B < Sun(noon).Color.B - 0.2f);
    }

    [Fact]
    public void Missions_take_turns_at_morning_noon_and_evening()
    {
        var times = Enumerable.Range(0, 15).Select(m => TimeOfDay.ForMission(m).Time).ToList();
        Assert.Equal(5, times.Count(t => t == DayTime.Evening));
        Assert.Equal(DayTime.Noon, times[1]);
        // No two missions in a row at the same time of day.
        Assert.All(times.Zip(times.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
    }

    [Fact]
    public void Every_piece_of_street_furniture_and_tree_has_a_soft_shade_lying_on_the_ground_at_its_foot_that_the_map_leaves_out()
    {
        var plan = TownPlan.Create();
        var host = new HeadlessHost(e => e.Scenes.Register("town", s => TownScene.Build(s, plan, TimeOfDay.Noon)));
        host.Load("town");
        var shades = host.Engine.Rendering.StaticRenderers.Where(r => r.SharedMaterial == TownPalette.Mats.ContactShade).ToList();
        Assert.NotEmpty(shades);
        Assert.All(shades, r => Assert.True(r.HideOnMap));
        var points = shades.SelectMany(r => r.Mesh!.Positions).ToList();
        var kinds = new[] { PropKind.Tree, PropKind.Lamp, PropKind.Bench, PropKind.Bin, PropKind.Bollard, PropKind.BusStop };
        var furniture = plan.Props.Where(p => kinds.Contains(p.Kind)).ToList();
        Assert.Equal(kinds.Length, furniture.Select(p => p.Kind).Distinct().Count());
        foreach (var p in furniture)
        {
            float ground = plan.GroundHeight(p.Position);
            // A corner of its shade within a few metres, just over the ground: not buried, not floating.
            Assert.Contains(points, v => Vector2.Distance(new Vector2(v.X, v.Z), p.Position) < 3.4f && v.Y > ground + 0.01f && v.Y < ground + 0.05f);
        }
    }

    [Theory]
    // Beside a 10 m square building, at a height, a distance out from its west face and facing a way.
    [InlineData(0.15f, 0f, "wall", 0.74f, 0.76f)]    // a wall's foot is darker
    [InlineData(6f, 0f, "wall", 1f, 1f)]             // than the wall higher up
    [InlineData(0.15f, 0.05f, "up", 0.62f, 0.64f)]   // pavement against the building is darker
    [InlineData(0.15f, 3f, "up", 1f, 1f)]            // than pavement in the open
    [InlineData(12f, 0.05f, "up", 1f, 1f)]           // roofs stay open to the sky
    [InlineData(3f, 1f, "down", 0.72f, 0.72f)]       // what faces down (an awning's underside) is in shade
    public void Baked_occlusion_darkens_corners_and_undersides(float y, float out_, string facing, float min, float max)
    {
        var ao = new TownOcclusion([new Rect(0, 0, 10, 10)]);
        var n = facing switch { "wall" => -Vector3.UnitX, "up" => Vector3.UnitY, _ => -Vector3.UnitY };
        Assert.InRange(ao.At(new Vector3(-out_, y, 5f), n), min, max);
    }
}
