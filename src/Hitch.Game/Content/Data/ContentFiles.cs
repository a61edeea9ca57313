using System.Numerics;
using System.Text.Json.Serialization;
using Hitch.Platform;

namespace Hitch.Game.Content.Data;

// The shapes of the content files. Every property is required and no other is allowed: a misspelled field is an
// error, never a default.

/// <summary>trucks.json: the showroom's trucks in showroom order, and their handling by name.</summary>
public sealed class TruckFile
{
    public required List<TruckEntry> Trucks { get; init; }
    public required Dictionary<string, TruckHandlingEntry> Handling { get; init; }
}

/// <summary>One showroom truck. <see cref="Model"/> names the code that builds its body; the colours are RGB in 0..1.</summary>
public sealed class TruckEntry
{
    public required string Name { get; init; }
    public required int Price { get; init; }
    public required string Handling { get; init; }
    public required string Model { get; init; }
    public required Color Paint { get; init; }
    public required Color Stripe { get; init; }
    public required AdvertCopy Advert { get; init; }
}

/// <summary>The house advert's two lines for a truck, in English.</summary>
public sealed class AdvertCopy
{
    public required string Headline { get; init; }
    public required string Line { get; init; }
}

/// <summary>What sets one truck's drive apart (kg, N·m, km/h, N·m, degrees); the rest is shared by every truck.</summary>
public sealed class TruckHandlingEntry
{
    public required float Mass { get; init; }
    public required float Torque { get; init; }
    public required float TopSpeedKmh { get; init; }
    public required float BrakeTorque { get; init; }
    public required float MaxSteerAngle { get; init; }
}

/// <summary>cars.json: the car models, parked in car-transport missions and carried as cargo.</summary>
public sealed class CarFile
{
    public required List<CarEntry> Cars { get; init; }
}

/// <summary>One car model: its look (body size and glasshouse, m) and its handling.</summary>
public sealed class CarEntry
{
    public required string Name { get; init; }
    public required Color Paint { get; init; }
    public required Vector3 Body { get; init; }
    public required float CabinLength { get; init; }
    public required float CabinOffset { get; init; }
    public required float Mass { get; init; }
    public required float Torque { get; init; }
    public required float TopSpeedKmh { get; init; }
    public required float MaxSteerAngle { get; init; }
    public required float Grip { get; init; }
    public required bool RearDrive { get; init; }
}

/// <summary>trailers.json: the trailer templates by resource path, each built by the code its model names.</summary>
public sealed class TrailerFile
{
    public required List<TrailerEntry> Trailers { get; init; }
}

public sealed class TrailerEntry
{
    public required string Path { get; init; }
    public required string Model { get; init; }
    public required float Mass { get; init; }
    public required Color Paint { get; init; }
}

/// <summary>missions.json: the missions in play order; a mission's number is its place in the list.</summary>
public sealed class MissionFile
{
    public required List<MissionEntry> Missions { get; init; }
}

/// <summary>One mission: its kind (which must follow the game's rule for its number), limit (m:ss) and reward ($).</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "kind", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(CarTransportMissionEntry), CarTransportMissionEntry.Kind)]
[JsonDerivedType(typeof(TrailerMissionEntry), TrailerMissionEntry.Kind)]
public abstract class MissionEntry
{
    [JsonConverter(typeof(LimitConverter))]
    public required int Limit { get; init; }
    public required int Reward { get; init; }
    /// <summary>Car models by name: the cars to park, one per bay, or a trailer's cargo.</summary>
    public required List<string> Cars { get; init; }
}

/// <summary>Cars from the transporter to the car park's bays (by their number in the car park, in filling order).</summary>
public sealed class CarTransportMissionEntry : MissionEntry
{
    public const string Kind = "car-transport";
    /// <summary>The spawn point the traffic gathers round.</summary>
    public required string Spawn { get; init; }
    public required List<int> Bays { get; init; }
}

/// <summary>A truck from a spawn point to a yard's trailer slots, and the trailer on to another yard's parking spot.</summary>
public sealed class TrailerMissionEntry : MissionEntry
{
    public const string Kind = "trailer";
    public required string Spawn { get; init; }
    public required string Yard { get; init; }
    /// <summary>The yard's trailer slots the set-up uses: entry 0, and entry 2 for a second trailer.</summary>
    public required List<int> Slots { get; init; }
    public required string Destination { get; init; }
}
