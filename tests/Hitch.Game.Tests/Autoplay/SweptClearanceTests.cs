using System.Numerics;
using Hitch.Game.Autoplay;
using Hitch.Game.Content.GamePlay;
using Hitch.Game.Content.Town;

namespace Hitch.Game.Tests.Autoplay;

/// <summary>The planning's look ahead: what a truck, and a trailer behind it, sweeps along a line.</summary>
public class SweptClearanceTests
{
    // The kit's tractor unit and trailer, as the planning sees them.
    private static readonly RigShape Truck = new(4.675f, 30.6f, 2.075f, 1.9f, 3.45f, 3.65f, 1.25f);
    private static readonly RigShape Towing = Truck with { TrailerAxle = 9.45f, TrailerFront = 1.1f, TrailerBack = 11.1f, TrailerHalfWidth = 1.28f };

    // Far outside the town: nothing stands there but what a test adds.
    private static readonly Vector2 Empty = new(1000f, 1000f);

    private static SweptClearance Nothing() => new(GamePlayScene.Town, new Rect(Empty.X, Empty.Y, Empty.X + 1f, Empty.Y + 1f), Empty, 0f);

    private static Vector3 At(float x, float z) => new(Empty.X + x, 0f, Empty.Y + z);

    [Theory]
    [InlineData(0f, false)]   // a box across the line
    [InlineData(3.2f, true)]  // beside it, clear of the body and the margin
    [InlineData(1.9f, false)] // beside it but within the margin
    public void A_straight_line_is_blocked_only_by_what_lies_across_it(float aside, bool clear)
    {
        var c = Nothing();
        c.Add(new Vector2(At(aside, -25f).X, At(aside, -25f).Z), new Vector2(0, 1), 0.5f, 0.5f);
        var line = Enumerable.Range(1, 40).Select(i => At(0, -i)).ToList();
        Assert.Equal(clear, c.Clear(Towing, line, At(0, 0), new Vector3(0, 0, -1), new Vector3(0, 0, -1), margin: 0.5f));
    }

    [Fact]
    public void In_a_tight_turn_the_trailer_cuts_inside_where_the_truck_alone_passes()
    {
        // A right turn of radius 9 from heading −z to heading +x, about the centre (9, −21); a post inside it.
        var line = Enumerable.Range(1, 21).Select(i => At(0, -i)).ToList();
        for (int i = 1; i <= 14; i++)
        {
            float a = MathF.PI / 2f * i / 14f;
            line.Add(At(9f - 9f * MathF.Cos(a), -21f - 9f * MathF.Sin(a)));
        }
        line.AddRange(Enumerable.Range(1, 25).Select(i => At(9f + i, -30f)));
        var centre = new Vector2(Empty.X + 9f, Empty.Y - 21f);
        var post = centre + Vector2.Normalize(new Vector2(-1f, -1f)) * 5.5f;
        var c = Nothing();
        c.Add(post, new Vector2(0, 1), 0.2f, 0.2f);
        Assert.True(c.Clear(Truck, line, At(0, 0), new Vector3(0, 0, -1), null, margin: 0.2f), c.LastBlock);
        Assert.False(c.Clear(Towing, line, At(0, 0), new Vector3(0, 0, -1), new Vector3(0, 0, -1), margin: 0.2f));
    }

    [Fact]
    public void Water_blocks_a_line()
    {
        var town = GamePlayScene.Town;
        var c = new SweptClearance(town, new Rect(-5f, 0f, 5f, 1f), Vector2.Zero, 0f);
        // Along the river's middle, away from the bridges.
        float z = (town.River.NorthBank + town.River.SouthBank) / 2f;
        var line = Enumerable.Range(1, 30).Select(i => new Vector3(-60f - i, 0, z)).ToList();
        Assert.False(c.Clear(Truck, line, new Vector3(-60f, 0, z), new Vector3(-1, 0, 0), null, margin: 0.2f));
        Assert.StartsWith("water", c.LastBlock);
    }
}
