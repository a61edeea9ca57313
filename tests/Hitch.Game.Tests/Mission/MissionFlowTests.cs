/*
 * Starts a headless scene through MissionWorld.Start, then checks either the state it came up in
 * or what SetNextMission, a frame step or a voice request changed. Mission choice, flags and
 * results live in GameManager.Instance, which is shared by the whole process and reset whenever a
 * MissionWorld is built; the shared-state collection keeps these tests from running alongside
 * others in it. WithSaved has to follow Start and precede the completion, because it writes into
 * the store of the running engine. RecordingStore sits in front of that store to show how a
 * completion's writes arrive.
 */
using Hitch.Platform.Storage;
using System.Numerics;
using Hitch.Game.GameState;
using Hitch.Game.Mission;
using Hitch.Game.Tests.GameState;
using Hitch.Platform.Audio;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Tests.Mission;

/// <summary>Setting up missions and moving from one to the next: truck, traffic, camera, rewards and unlocks.</summary>
[Collection(SharedStateCollection.Name)]
public class MissionFlowTests
{
    /// <summary>
    /// The vehicle number counts from 0 while the truck templates count from 1, so 0 gives
    /// AmericanTruck1 and 3 gives AmericanTruck4.
    /// </summary>
    [Theory]
    [InlineData(0, "AmericanTruck1(Clone)")]
    [InlineData(3, "AmericanTruck4(Clone)")]
    public void A_trailer_mission_starts_the_chosen_truck_at_its_spawn_with_traffic_and_camera_on_it(int vehicleNumber, string truckName)
    {
        // Set-up has already run when Start returns, so everything below is checked without
        // stepping a frame.
        var w = MissionWorld.Start(1, vehicleNumber: vehicleNumber);
        var truck = w.Truck!;
        Assert.Equal(truckName, truck.Name);
        Assert.Equal(w.Spawns[1].Position, truck.Transform.Position);
        Assert.Same(truck.Transform, w.Traffic.Transform.Parent);
        Assert.True(w.Traffic.ActiveSelf);
        Assert.Same(truck.Transform, w.Rig.Target);
        // The hooks point at the shared state, set before the truck was enabled: the player drives it.
        Assert.Same(truck.GetComponent<VehicleController>(), VehicleControl.For(w.Engine).PlayerVehicle);
        Assert.True(truck.GetComponent<VehicleController>()!.CanControl);
        Assert.False(w.Gm.isCarTransportMission || w.Gm.isFromMainMenu || w.Gm.isTrailerAttach || w.Gm.isMissionDone);
        Assert.True(w.Parking.ActiveSelf);
        Assert.False(w.CarMarker.ActiveSelf);
        // Mission 1 has its origin at x = 80, so the parking point belongs at (80 - 30, 1, 0) =
        // (50, 1, 0).
        Assert.Equal(MissionWorld.Origin(1) + MissionWorld.ParkingOffset, w.Parking.Transform.Position);
        Assert.True(w.Missions[1].ActiveSelf);
        Assert.Same(w.Setup(1), w.Handler.missionHandler);
        // No frame has passed yet, so the limit is still the layout's full two minutes.
        Assert.Equal((2, 0), (w.Gm.mission_minutes, w.Gm.mission_seconds));
    }

    [Fact]
    public void A_car_transport_mission_has_no_truck_and_anchors_traffic_at_its_spawn_point()
    {
        var w = MissionWorld.Start(2);
        Assert.Null(w.Truck);
        Assert.DoesNotContain(w.Scene.AllObjects, o => o.Name.StartsWith("AmericanTruck"));
        // With no truck to follow, the traffic hangs on the mission's spawn point, and the next
        // check shows that it sits there without an offset.
        Assert.Same(w.Spawns[2], w.Traffic.Transform.Parent);
        Assert.Equal(w.Spawns[2].Position, w.Traffic.Transform.Position);
        Assert.True(w.Gm.isCarTransportMission);
        Assert.False(w.Parking.ActiveSelf);
        Assert.True(w.CarMarker.ActiveSelf);
    }

    /// <summary>
    /// The level rises only when the finished mission is the saved level: 2 at level 2 gives 3, and
    /// 1 at level 1 gives 2. Replaying mission 1 at level 2 pays again but leaves the level at 2.
    /// </summary>
    [Theory]
    // mission, saved level, level after
    [InlineData(2, 2, 3)]
    [InlineData(1, 2, 2)]
    [InlineData(1, 1, 2)]
    public void Completing_a_mission_pays_its_reward_unlocks_only_from_the_highest_level_and_starts_the_next(int missionNo, int levelLocked, int levelAfter)
    {
        // The values differ from the defaults so that a mix-up shows: 750 against 500 for the
        // reward, and 3 minutes against 2 for the next mission's limit.
        var w = MissionWorld.Start(missionNo, missionCount: 10, configure: l => { l[missionNo].Reward = 750; l[missionNo + 1].Minutes = 3; })
            .WithSaved(cash: 1000, levelLocked: levelLocked);
        w.StepSeconds(5.5f);
        // Kept now because w.Truck follows the handler and will name the next mission's truck, or
        // null, after the completion. It is null here when the mission itself is a car transport.
        var truckBefore = w.Truck;
        string shown = w.Timer.Text;
        var writes = new RecordingStore(w.Store);
        // Swapped in after set-up, so only the writes of the completion are counted. w.Store still
        // refers to the inner store, which receives every forwarded write, so the saved values can
        // be read from it below.
        w.Engine.SetService<IValueStore>(writes);

        w.Handler.SetNextMission();

        // Reward, best time and unlock reach the disk together or not at all.
        var batch = Assert.Single(writes.Batches);
        // Three entries when the level rises, otherwise two, because an unchanged level is not
        // written.
        Assert.Equal(levelAfter > levelLocked ? 3 : 2, batch.Count);
        Assert.Equal(0, writes.SingleWrites);
        Assert.Equal(750, w.Gm.mission_reward);
        Assert.Equal(shown, w.Gm.end_mission_time);
        Assert.True(w.Completed.ActiveSelf);
        Assert.Equal(1750, w.Store.GetInt(SavedKeys.PlayerEarning));
        Assert.Equal(levelAfter, w.Store.GetInt(SavedKeys.LevelLocked));
        Assert.Equal(missionNo + 1, w.Gm.mission_no);
        Assert.False(w.Missions[missionNo].ActiveSelf);
        Assert.True(w.Missions[missionNo + 1].ActiveSelf);
        // The next mission is set up at once and its countdown shows its own limit.
        Assert.Equal("03:00", w.Timer.Text);
        Assert.True(w.Handler.pick_current_time);
        // The old truck and trailers count as destroyed only after a frame has passed, so the
        // checks on them come after this step.
        w.Host.Step();
        if (truckBefore != null) Assert.True(truckBefore.IsDestroyed);
        Assert.Equal(GameManager.IsCarTransport(missionNo + 1), w.Truck == null);
        // The traffic spawner outlives the old truck and is anchored anew.
        Assert.False(w.Traffic.IsDestroyed);
        Assert.True(w.Traffic.ActiveInHierarchy);
        // The anchor follows the same rule as at the start: the truck if the new mission has one,
        // otherwise its spawn point.
        Assert.Same(w.Truck?.Transform ?? w.Spawns[missionNo + 1], w.Traffic.Transform.Parent);
        // The finished mission's trailers went with its object.
        Assert.All(w.Setup(missionNo).Trailers, t => Assert.True(t.IsDestroyed));
        // The single frame stepped above is enough to take the display from 03:00 to 02:59.
        Assert.Equal("02:59", w.Timer.Text);
    }

    [Theory]
    [InlineData(3)]   // a trailer mission
    [InlineData(4)]   // a car-transport mission
    public void Completing_the_last_mission_pays_and_shows_completion_but_nothing_follows_and_nothing_fails(int lastMission)
    {
        // Missions are numbered from 0, so a count of lastMission + 1 makes this one the last,
        // with no successor to unlock or set up.
        var w = MissionWorld.Start(lastMission, missionCount: lastMission + 1).WithSaved(cash: 100, levelLocked: lastMission);
        w.Host.Step();
        var truck = w.Truck;
        if (lastMission == 3)
        {
            // The trailer parking would have set this before completing.
            w.Gm.isMissionDone = true;
        }
        else
        {
            // Set-up raised this flag for the car-transport mission. It is lowered by hand because
            // the test reports the completion directly, without parking any car.
            w.Gm.isCarTransportMission = false;
        }

        w.Handler.SetNextMission();
        // Three seconds of play after the end would bring out a countdown still running or a
        // failure dialog opening late.
        w.StepSeconds(3f);

        // 100 saved plus the default reward of 500.
        Assert.Equal(600, w.Store.GetInt(SavedKeys.PlayerEarning));
        Assert.Equal(lastMission, w.Store.GetInt(SavedKeys.LevelLocked));
        Assert.Equal(lastMission, w.Gm.mission_no);
        Assert.True(w.Completed.ActiveSelf);
        Assert.True(w.Handler.allMissionsDone);
        Assert.False(w.Failed.ActiveSelf);
        Assert.Equal("", w.Timer.Text);
        if (truck != null) Assert.False(truck.IsDestroyed);

        // A second report of the same completion pays nothing more.
        w.Handler.SetNextMission();
        Assert.Equal(600, w.Store.GetInt(SavedKeys.PlayerEarning));
    }

    [Fact]
    public void A_mission_number_the_scene_does_not_have_is_reported_and_nothing_is_set_up()
    {
        // Four missions are numbered 0 to 3, so 9 is out of range. The handler logs this and stays
        // without a mission, and stepping on must not count as running out of time.
        var w = MissionWorld.Start(9, missionCount: 4);
        Assert.Contains(w.Log, l => l.Contains("Mission 9 is not in this scene"));
        Assert.Null(w.Handler.missionHandler);
        w.StepSeconds(2f);
        Assert.False(w.Failed.ActiveSelf);
    }

    [Fact]
    public void A_missing_truck_template_is_reported()
    {
        // Vehicle number 9 asks for template 9 + 1 = 10, which is not registered.
        var w = MissionWorld.Start(1, vehicleNumber: 9);
        Assert.Null(w.Truck);
        Assert.Contains(w.Log, l => l.Contains("No truck template at \"VehicleAssets/AmericanTrucks/AmericanTruck10\""));
    }

    [Fact]
    public void Pedestrian_voices_come_from_the_list_of_the_gender()
    {
        var w = MissionWorld.Start(1);
        var source = w.Handler.audioSource!;
        var seen = new HashSet<string>();
        // Forty calls give both male clips ample chance to come up. The set drops repeats, and
        // sorting makes the result independent of which was played first.
        for (int i = 0; i < 40; i++)
        {
            w.Handler.PlayPedestrainVoices("Male");
            seen.Add(source.Clip!.Name);
        }
        Assert.Equal(["male-0", "male-1"], seen.Order());
        w.Handler.PlayPedestrainVoices("Female");
        Assert.Equal("female-0", source.Clip!.Name);
        // A gender that matches neither list leaves the previous clip in place.
        w.Handler.PlayPedestrainVoices("anything");
        Assert.Equal("female-0", source.Clip!.Name);
    }
}

/// <summary>Passes every call to a store and counts how the writes came: one by one or as batches.</summary>
internal sealed class RecordingStore(IValueStore inner) : IValueStore
{
    public List<IReadOnlyList<KeyValuePair<string, int>>> Batches { get; } = new();
    /// <summary>
    /// Counts SetInt and SetString together. A batch goes straight to the inner store's SetInts, so
    /// its entries are not counted here as well.
    /// </summary>
    public int SingleWrites { get; private set; }

    public int GetInt(string key) => inner.GetInt(key);
    public string? GetString(string key) => inner.GetString(key);
    public bool HasKey(string key) => inner.HasKey(key);

    public void SetInt(string key, int value)
    {
        SingleWrites++;
        inner.SetInt(key, value);
    }

    public void SetString(string key, string? value)
    {
        SingleWrites++;
        inner.SetString(key, value);
    }

    public void SetInts(IReadOnlyList<KeyValuePair<string, int>> values)
    {
        // Copied, so the record keeps its contents even if the caller changes its list afterwards.
        Batches.Add(values.ToList());
        inner.SetInts(values);
    }
}
