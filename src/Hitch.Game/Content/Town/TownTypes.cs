using System.Numerics;
using Hitch.Platform;

namespace Hitch.Game.Content.Town;

// Plan coordinates: a Vector2 (X, Y) is the world point (X, 0, Y). North is −Z, so "north" edges have the smaller Y.

/// <summary>A place and heading on the ground: <see cref="Yaw"/> in degrees, positive turns left, 0 faces north (−Z).</summary>
public readonly record struct Pose(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => MathX.Euler(0, Yaw, 0);

    /// <summary>The unit vector the pose faces, in the plane.</summary>
    public Vector3 Forward => Vector3.Transform(MathX.Forward, Rotation);

    public Vector2 Plan => new(Position.X, Position.Z);

    /// <summary>The yaw that faces along the plan direction <paramref name="direction"/>.</summary>
    public static float YawOf(Vector2 direction) => MathF.Atan2(-direction.X, -direction.Y) * 180f / MathF.PI;

    public static Pose At(Vector2 plan, float height, Vector2 facing) => new(new Vector3(plan.X, height, plan.Y), YawOf(facing));
}

/// <summary>An axis-aligned rectangle of the plan (metres).</summary>
public readonly record struct Rect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public Vector2 Center => new((MinX + MaxX) / 2f, (MinZ + MaxZ) / 2f);

    public static Rect Around(Vector2 center, float width, float depth) =>
        new(center.X - width / 2f, center.Y - depth / 2f, center.X + width / 2f, center.Y + depth / 2f);

    public Rect Inset(float by) => new(MinX + by, MinZ + by, MaxX - by, MaxZ - by);

    public bool Contains(Vector2 p, float margin = 0f) =>
        p.X >= MinX - margin && p.X <= MaxX + margin && p.Y >= MinZ - margin && p.Y <= MaxZ + margin;

    /// <summary>True when the two overlap by more than <paramref name="tolerance"/> on both axes.</summary>
    public bool Overlaps(Rect o, float tolerance = 0f) =>
        MinX < o.MaxX - tolerance && o.MinX < MaxX - tolerance && MinZ < o.MaxZ - tolerance && o.MinZ < MaxZ - tolerance;
}

/// <summary>A rectangle of the plan turned by a yaw: a vehicle's footprint, a parking bay.</summary>
public readonly record struct OrientedRect(Vector2 Center, Vector2 HalfSize, float Yaw)
{
    public static OrientedRect Of(Pose pose, float width, float length) => new(pose.Plan, new Vector2(width / 2f, length / 2f), pose.Yaw);

    /// <summary>Unit vectors of the rectangle's width and length axes in the plan.</summary>
    public (Vector2 Across, Vector2 Along) Axes
    {
        get
        {
            float r = Yaw * MathF.PI / 180f;
            var along = new Vector2(-MathF.Sin(r), -MathF.Cos(r));
            return (new Vector2(-along.Y, along.X), along);
        }
    }

    public Vector2[] Corners()
    {
        var (a, l) = Axes;
        var x = a * HalfSize.X;
        var y = l * HalfSize.Y;
        return [Center - x - y, Center + x - y, Center + x + y, Center - x + y];
    }

    /// <summary>Sample points over the whole area, about <paramref name="spacing"/> metres apart, edges included.</summary>
    public IEnumerable<Vector2> Samples(float spacing = 0.5f)
    {
        var (a, l) = Axes;
        int nx = Math.Max(1, (int)MathF.Ceiling(HalfSize.X * 2 / spacing));
        int ny = Math.Max(1, (int)MathF.Ceiling(HalfSize.Y * 2 / spacing));
        for (int i = 0; i <= nx; i++)
            for (int j = 0; j <= ny; j++)
                yield return Center + a * HalfSize.X * (2f * i / nx - 1f) + l * HalfSize.Y * (2f * j / ny - 1f);
    }

    /// <summary>Separating-axis test against an axis-aligned rectangle.</summary>
    public bool Overlaps(Rect r)
    {
        var box = new OrientedRect(r.Center, new Vector2(r.Width / 2f, r.Depth / 2f), 0f);
        return Overlaps(box);
    }

    public bool Overlaps(OrientedRect o)
    {
        var a = Corners();
        var b = o.Corners();
        var (a1, a2) = Axes;
        var (b1, b2) = o.Axes;
        foreach (var axis in new[] { a1, a2, b1, b2 })
        {
            float amin = float.MaxValue, amax = float.MinValue, bmin = float.MaxValue, bmax = float.MinValue;
            foreach (var p in a) { float d = Vector2.Dot(p, axis); amin = MathF.Min(amin, d); amax = MathF.Max(amax, d); }
            foreach (var p in b) { float d = Vector2.Dot(p, axis); bmin = MathF.Min(bmin, d); bmax = MathF.Max(bmax, d); }
            if (amax <= bmin || bmax <= amin) return false;
        }
        return true;
    }
}

public enum RoadKind
{
    /// <summary>Two lanes, 9 m between kerbs: wide enough for a truck and trailer to meet a car.</summary>
    Street,
    /// <summary>Four lanes, 14 m between kerbs.</summary>
    Avenue,
}

/// <summary>A straight road: its centre line from <see cref="From"/> to <see cref="To"/>, kerb to kerb <see cref="Width"/>.</summary>
public sealed record Road(int Id, string Name, RoadKind Kind, Vector2 From, Vector2 To)
{
    public float Width => Kind == RoadKind.Avenue ? 14f : 9f;
    public int Lanes => Kind == RoadKind.Avenue ? 4 : 2;
    public float HalfWidth => Width / 2f;
    public float Length => Vector2.Distance(From, To);
    public Vector2 Direction => Vector2.Normalize(To - From);
    public bool RunsNorthSouth => MathF.Abs(To.X - From.X) < 0.01f;

    /// <summary>Distance across from the centre line to the middle of the kerbside lane of one direction (m).</summary>
    public float KerbLaneOffset => Kind == RoadKind.Avenue ? 5.25f : 2.25f;

    /// <summary>The paved rectangle, ends included.</summary>
    public Rect Area => RunsNorthSouth
        ? new Rect(From.X - HalfWidth, MathF.Min(From.Y, To.Y), From.X + HalfWidth, MathF.Max(From.Y, To.Y))
        : new Rect(MathF.Min(From.X, To.X), From.Y - HalfWidth, MathF.Max(From.X, To.X), From.Y + HalfWidth);

    /// <summary>Distance along the centre line of the point nearest to <paramref name="p"/>, clamped to the road.</summary>
    public float Along(Vector2 p) => Math.Clamp(Vector2.Dot(p - From, Direction), 0f, Length);

    public Vector2 PointAt(float along) => From + Direction * along;
}

/// <summary>Where roads meet: the paved square of side lengths <see cref="Size"/> (x, z) at <see cref="Position"/>.</summary>
public sealed record Junction(int Id, Vector2 Position, IReadOnlyList<int> Roads, Vector2 Size, bool HasLights)
{
    public Rect Area => Rect.Around(Position, Size.X, Size.Y);
}

public enum BlockKind { Buildings, Park, CarPark, Depot, Yard, Harbour, Promenade, Verge }

/// <summary>An opening in a block's kerb and fence where vehicles drive in; <see cref="Inward"/> points into the block.</summary>
public sealed record Gate(Vector2 Position, Vector2 Inward, float Width, int Road);

/// <summary>
/// Land between roads. <see cref="Kerb"/> is the kerb line; the pavement runs <see cref="TownLayout.PavementWidth"/> inside it on
/// the sides that face a road (<see cref="PavedSides"/>: north, east, south, west). Everything inside stands on a slab at
/// <see cref="TownLayout.KerbHeight"/>.
/// </summary>
public sealed record Block(int Id, string Name, BlockKind Kind, Rect Kerb, bool[] PavedSides, IReadOnlyList<Gate> Gates)
{
    /// <summary>Inside the pavement: where lots, lawns and yards are.</summary>
    public Rect Inner => new(
        Kerb.MinX + (PavedSides[3] ? TownLayout.PavementWidth : 0f),
        Kerb.MinZ + (PavedSides[0] ? TownLayout.PavementWidth : 0f),
        Kerb.MaxX - (PavedSides[1] ? TownLayout.PavementWidth : 0f),
        Kerb.MaxZ - (PavedSides[2] ? TownLayout.PavementWidth : 0f));

    public bool IsYard => Kind is BlockKind.CarPark or BlockKind.Depot or BlockKind.Yard or BlockKind.Harbour;
}

public enum FacadeStyle { Flats, Offices, Terrace, Shops, Tower, Warehouse }

/// <summary>A building: footprint on the plan, storeys of <see cref="TownLayout.StoreyHeight"/>, which way its front faces.</summary>
public sealed record Lot(int Block, Rect Footprint, int Storeys, FacadeStyle Style, int Colour, Vector2 Front, int Variant)
{
    public float Height => Storeys * TownLayout.StoreyHeight + (Style == FacadeStyle.Warehouse ? 1.5f : 0.6f);
}

/// <summary>
/// A bridge carrying the north-south <see cref="Road"/> over the river, walkways included. <see cref="Deck"/> is the
/// whole raised stretch: from the foot of the north ramp to the foot of the south one, and across the road and a
/// pavement's width either side. The ramps climb at <see cref="Grade"/>, easing in and out over <see cref="Ease"/>
/// metres at the feet and at the crest, so that a long rig never meets a sharp change of slope.
/// </summary>
public sealed record Bridge(string Name, int Road, Rect Deck)
{
    /// <summary>The ramps' slope between the eases (rise over run).</summary>
    public const float Grade = 0.058f;
    /// <summary>Length of each ease from level to <see cref="Grade"/> (m).</summary>
    public const float Ease = 5f;

    /// <summary>Horizontal length of each ramp, foot to crest (m).</summary>
    public float RampLength => Deck.Depth / 2f;

    /// <summary>Height of the crest above the town (m).</summary>
    public float Top => Grade * (RampLength - Ease);

    /// <summary>Height of the deck above the flat town at <paramref name="z"/>; 0 beyond the feet.</summary>
    public float RiseAt(float z)
    {
        float u = MathF.Min(z - Deck.MinZ, Deck.MaxZ - z);
        if (u <= 0f) return 0f;
        float l = RampLength;
        if (u >= l) return Top;
        if (u < Ease) return Grade * u * u / (2f * Ease);
        if (u <= l - Ease) return Grade * (Ease / 2f + u - Ease);
        float v = l - u;
        return Top - Grade * v * v / (2f * Ease);
    }

    /// <summary>The slope of the deck towards +Z at <paramref name="z"/> (rise per metre).</summary>
    public float SlopeAt(float z) => (RiseAt(z + 0.05f) - RiseAt(z - 0.05f)) / 0.1f;
}

/// <summary>
/// The river across the town from west to east. Water lies between <see cref="WaterNorth"/> and <see cref="WaterSouth"/>
/// at <see cref="Level"/>; the banks slope from the ground at <see cref="NorthBank"/> and <see cref="SouthBank"/>
/// down into it, except along <see cref="Quay"/>, where a wall drops straight in.
/// </summary>
public sealed record River(float NorthBank, float WaterNorth, float WaterSouth, float SouthBank, float Level, float QuayFromX, float QuayToX)
{
    /// <summary>In the river's channel, its sloping banks included: no place to stand a vehicle.</summary>
    public bool IsWater(Vector2 p) => p.Y > NorthBank && p.Y < SouthBank;
}

public enum PropKind { Tree, Lamp, Bench, Bin, BusStop, Bollard, Crane, Turbine, Billboard }

/// <summary>Street furniture and planting; <see cref="Facing"/> is the yaw in degrees.</summary>
public readonly record struct Prop(PropKind Kind, Vector2 Position, float Facing, int Variant = 0)
{
    /// <summary>Footprint radius of the solid part (m); 0 for props vehicles pass over or that stand clear of them.</summary>
    public float SolidRadius => Kind switch
    {
        PropKind.Tree => 0.35f,
        PropKind.Lamp => 0.15f,
        PropKind.Bollard => 0.25f,
        PropKind.Turbine => 1.2f,
        _ => 0f,
    };
}

/// <summary>A stack of freight boxes in a yard: solid, <see cref="Height"/> metres tall.</summary>
public readonly record struct Stack(Rect Footprint, float Height, int Colour);

/// <summary>A zebra crossing on a road: the striped rectangle.</summary>
public readonly record struct Crossing(int Junction, Rect Area, bool StripesAlongX);

/// <summary>A place in a yard where a trailer stands, and where a truck waits to back onto it.</summary>
public sealed record TrailerSlot(string Yard, Pose Trailer, Pose TruckApproach);

/// <summary>
/// A raised level of a yard: its flat <see cref="Top"/>, <see cref="Height"/> above the yard, reached from the west by
/// a ramp from <see cref="RampFoot"/> (x) up to the top's west edge, easing in and out over <see cref="Ease"/> metres.
/// Low walls stand along its other three edges.
/// </summary>
public sealed record Terrace(Rect Top, float RampFoot, float Height)
{
    public const float Ease = 3f, BarrierThickness = 0.3f, BarrierHeight = 0.45f;

    public float RampLength => Top.MinX - RampFoot;

    /// <summary>The ramp's slope between the eases.</summary>
    public float Grade => Height / (RampLength - Ease);

    /// <summary>The ramp and the top together.</summary>
    public Rect Area => new(RampFoot, Top.MinZ, Top.MaxX, Top.MaxZ);

    /// <summary>Height above the yard at <paramref name="x"/> (inside <see cref="Area"/>).</summary>
    public float RiseAt(float x)
    {
        float u = x - RampFoot, l = RampLength, g = Grade;
        if (u <= 0f) return 0f;
        if (u >= l) return Height;
        if (u < Ease) return g * u * u / (2f * Ease);
        if (u <= l - Ease) return g * (Ease / 2f + u - Ease);
        float v = l - u;
        return Height - g * v * v / (2f * Ease);
    }

    /// <summary>The low walls along the north, south and east edges of the top.</summary>
    public IEnumerable<Rect> Barriers()
    {
        const float t = BarrierThickness;
        yield return new Rect(Top.MinX, Top.MinZ, Top.MaxX, Top.MinZ + t);
        yield return new Rect(Top.MinX, Top.MaxZ - t, Top.MaxX, Top.MaxZ);
        yield return new Rect(Top.MaxX - t, Top.MinZ + t, Top.MaxX, Top.MaxZ - t);
    }
}

/// <summary>A yard's marked place where a delivered trailer is parked.</summary>
public sealed record ParkingSpot(string Yard, Pose Trailer);
