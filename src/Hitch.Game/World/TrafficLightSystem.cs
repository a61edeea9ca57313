using System.Collections;
using System.Numerics;
using Hitch.Platform.Scenes;
using Hitch.Platform.Timing;

namespace Hitch.Game.World;

/// <summary>
/// The lamps of one junction: shows one of eight light-state objects at a time, even states for 10 s and odd
/// (amber) states for 2 s of game time, so a full turn takes 48 s. The scene shows state 0 and hides the others;
/// the cycle starts on the first frame. Deactivating the object ends the cycle for good.
/// Traffic and pedestrians read the lamps through <see cref="SignalFor(int)"/>; reading changes nothing.
/// </summary>
public class TrafficLightSystem : Component
{
    /// <summary>The light states in cycle order; entries 0 to 7 are used.</summary>
    public GameObject[] trafficLights = [];
    /// <summary>Index of the state now shown.</summary>
    public int count;

    /// <summary>Which arm of the junction each state lets go; null for lamps without a plan (scenery only).</summary>
    public JunctionSignals? Signals { get; set; }

    protected override void Start() => StartRoutine(Lights(10));

    /// <summary>One step of the cycle after <paramref name="waitTime"/> seconds; it starts the next step itself.</summary>
    private IEnumerator Lights(int waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        if (count == 7) count = 0;
        else count++;
        if (count >= 0 && count <= 7)
        {
            // A missing entry ends the chain quietly and the lamps stay as they are.
            if (!TrySetShown(count == 0 ? 7 : count - 1, false)) yield break;
            if (!TrySetShown(count, true)) yield break;
        }
        StartRoutine(Lights(count % 2 != 0 ? 2 : 10));
    }

    private bool TrySetShown(int entry, bool shown)
    {
        if (entry >= trafficLights.Length || trafficLights[entry] is not { } state || state.IsDestroyed) return false;
        state.SetActive(shown);
        return true;
    }

    /// <summary>The light state whose object is shown now (the first, should the scene show several), or -1 when none is.</summary>
    public int ShownState
    {
        get
        {
            int n = Math.Min(trafficLights.Length, 8);
            for (int i = 0; i < n; i++)
                if (trafficLights[i] is { IsDestroyed: false, ActiveSelf: true }) return i;
            return -1;
        }
    }

    /// <summary>What the lamps of arm <paramref name="arm"/> (an index into <see cref="JunctionSignals.Arms"/>) show now;
    /// <see cref="TrafficSignal.Off"/> without a plan, for an arm not in it, or when no state is shown.</summary>
    public TrafficSignal SignalFor(int arm)
    {
        if (Signals == null || arm < 0 || arm >= Signals.Arms.Count) return TrafficSignal.Off;
        int state = ShownState;
        return state < 0 ? TrafficSignal.Off : Signals.SignalOf(arm, state);
    }

    /// <summary>The signal facing a road user that travels along <paramref name="travelDirection"/> into the junction:
    /// that of the arm it arrives on (<see cref="JunctionSignals.ArrivalArm"/>).</summary>
    public TrafficSignal SignalForArrival(Vector3 travelDirection) =>
        Signals == null ? TrafficSignal.Off : SignalFor(Signals.ArrivalArm(travelDirection));

    /// <summary>Metres before the stop line inside which a vehicle goes on through amber rather than brake hard.</summary>
    public const float AmberCommitDistance = 3f;

    /// <summary>
    /// Whether a vehicle at <paramref name="position"/> travelling along <paramref name="heading"/> must stop at this
    /// junction's stop line: it is on an arm's approach, before the line by no more than <paramref name="lookAhead"/>
    /// metres and within <paramref name="maxLateral"/> of the arm's centre line, and the arm shows red, or amber
    /// while it is still at least <see cref="AmberCommitDistance"/> away. <paramref name="distanceToStopLine"/> is
    /// the distance left to the line (m) whenever the vehicle is on an approach, else +∞. A vehicle past the line
    /// clears the junction.
    /// </summary>
    public bool MustStop(Vector3 position, Vector3 heading, float lookAhead, out float distanceToStopLine, float maxLateral = 10f)
    {
        distanceToStopLine = float.PositiveInfinity;
        if (Signals == null) return false;
        int arm = Signals.ArrivalArm(heading);
        if (arm < 0) return false;
        var outward = Signals.Arms[arm];
        var rel = position - Transform.Position;
        rel.Y = 0f;
        float along = Vector3.Dot(rel, outward);
        float across = MathF.Abs(Vector3.Dot(rel, Vector3.Cross(outward, Vector3.UnitY)));
        float left = along - Signals.StopDistances[arm];
        if (left < 0f || left > lookAhead || across > maxLateral) return false;
        distanceToStopLine = left;
        return SignalFor(arm) switch
        {
            TrafficSignal.Red => true,
            TrafficSignal.Amber => left >= AmberCommitDistance,
            _ => false,
        };
    }

    /// <summary>The first of <paramref name="junctions"/> at which a vehicle must stop now (see <see cref="MustStop"/>),
    /// the nearest stop line first; null when it may go on. Allocates nothing.</summary>
    public static TrafficLightSystem? StopAhead(IReadOnlyList<TrafficLightSystem> junctions, Vector3 position, Vector3 heading,
        float lookAhead, out float distanceToStopLine)
    {
        ArgumentNullException.ThrowIfNull(junctions);
        TrafficLightSystem? nearest = null;
        distanceToStopLine = float.PositiveInfinity;
        for (int i = 0; i < junctions.Count; i++)
        {
            var j = junctions[i];
            if (j.GameObject.IsDestroyed || !j.MustStop(position, heading, lookAhead, out float d) || d >= distanceToStopLine) continue;
            nearest = j;
            distanceToStopLine = d;
        }
        return nearest;
    }

    /// <summary>
    /// Whether a pedestrian may cross arm <paramref name="arm"/> now: its own traffic is held at red. Vehicles turning
    /// in from the arms that have green still cross it, so walkers keep looking.
    /// </summary>
    public bool MayCross(int arm) => SignalFor(arm) == TrafficSignal.Red;
}

/// <summary>What one arm's lamps show.</summary>
public enum TrafficSignal
{
    /// <summary>No lamp lit: the arm is not controlled now.</summary>
    Off,
    Red,
    Amber,
    Green,
}

/// <summary>
/// The arms of a lit junction and which of two groups each belongs to. States 0 and 4 give group 0 green, 1 and 5
/// amber; states 2 and 6 give group 1 green, 3 and 7 amber; the other group has red. Opposite arms share a group.
/// </summary>
public sealed class JunctionSignals
{
    private readonly Vector3[] arms;
    private readonly int[] groups;

    /// <summary><paramref name="arms"/>: unit directions from the junction's centre out along each road, in the
    /// ground plane. The first arm and the arms along its line form group 0; the arms across it group 1.</summary>
    public JunctionSignals(IReadOnlyList<Vector3> arms, IReadOnlyList<float>? stopDistances = null)
    {
        ArgumentNullException.ThrowIfNull(arms);
        if (arms.Count == 0) throw new ArgumentException("A lit junction needs at least one arm", nameof(arms));
        if (stopDistances != null && stopDistances.Count != arms.Count)
            throw new ArgumentException($"{stopDistances.Count} stop distances for {arms.Count} arms", nameof(stopDistances));
        this.arms = new Vector3[arms.Count];
        groups = new int[arms.Count];
        StopDistances = stopDistances?.ToArray() ?? new float[arms.Count];
        for (int i = 0; i < arms.Count; i++)
        {
            var flat = new Vector3(arms[i].X, 0f, arms[i].Z);
            if (flat.LengthSquared() < 1e-8f) throw new ArgumentException($"Arm {i} has no direction in the ground plane", nameof(arms));
            this.arms[i] = Vector3.Normalize(flat);
            // Within 45 degrees of the first arm's line: the same road through the junction.
            groups[i] = MathF.Abs(Vector3.Dot(this.arms[i], this.arms[0])) >= MathF.Sqrt(0.5f) ? 0 : 1;
        }
    }

    /// <summary>Unit directions from the centre out along each arm.</summary>
    public IReadOnlyList<Vector3> Arms => arms;

    /// <summary>Per arm: metres from the centre to where its traffic stops (the stop line); 0 when not given.</summary>
    public IReadOnlyList<float> StopDistances { get; }

    /// <summary>Group 0 or 1 of an arm.</summary>
    public int GroupOf(int arm) => groups[arm];

    /// <summary>What arm <paramref name="arm"/> shows while state <paramref name="state"/> (0 to 7) is shown.</summary>
    public TrafficSignal SignalOf(int arm, int state)
    {
        int moving = state / 2 % 2;
        if (groups[arm] != moving) return TrafficSignal.Red;
        return state % 2 == 0 ? TrafficSignal.Green : TrafficSignal.Amber;
    }

    /// <summary>The arm a road user travelling along <paramref name="travelDirection"/> arrives on: the one pointing
    /// most against its travel. -1 for a direction with nothing in the ground plane.</summary>
    public int ArrivalArm(Vector3 travelDirection)
    {
        var flat = new Vector3(travelDirection.X, 0f, travelDirection.Z);
        if (flat.LengthSquared() < 1e-8f) return -1;
        flat = Vector3.Normalize(flat);
        int best = -1;
        float bestDot = float.MaxValue;
        for (int i = 0; i < arms.Length; i++)
        {
            float d = Vector3.Dot(arms[i], flat);
            if (d < bestDot) { bestDot = d; best = i; }
        }
        return best;
    }

    /// <summary>The plain crossroads of the town's grid: arms north, south (group 0), east and west (group 1).</summary>
    public static JunctionSignals Crossroads(float stopDistance = 0f) => Crossroads(new Vector2(stopDistance, stopDistance));

    /// <summary>The grid's crossroads for a junction square of half sides <paramref name="halfSize"/> (x across
    /// east–west, y across north–south, in metres): the north and south arms stop at y, the east and west arms at x.</summary>
    public static JunctionSignals Crossroads(Vector2 halfSize) =>
        new([new Vector3(0, 0, -1), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(-1, 0, 0)],
            [halfSize.Y, halfSize.Y, halfSize.X, halfSize.X]);
}
