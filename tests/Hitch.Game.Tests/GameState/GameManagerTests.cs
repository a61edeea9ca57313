/*
 * Checks the process-wide game state, the rule that decides a mission's kind and the names used
 * for saved data. GameManager.Instance keeps its values from one test to the next, so tests that
 * read it reset it first, and the shared-state collection keeps them from running in parallel.
 */
using Hitch.Game.Content.Town;
using Hitch.Game.GameState;

namespace Hitch.Game.Tests.GameState;

[Collection(SharedStateCollection.Name)]
public class GameManagerTests
{
    [Fact]
    public void One_state_per_process_starting_from_its_initial_values()
    {
        // Without the reset, the initial values below would depend on which tests ran before.
        GameManager.ResetForTests();
        var first = GameManager.Instance;
        Assert.Same(first, GameManager.Instance);
        Assert.True(first.isGamePlay);
        Assert.True(first.isCarTransportMission);
        Assert.True(first.isSecondPath);
        Assert.True(first.isFromMainMenu);
        Assert.False(first.isTrailerAttach || first.isMissionDone || first.isToBusUnLock);
        Assert.Equal(10, first.totalMissions);
        Assert.Equal("00:00", first.end_mission_time);
        Assert.Equal(0, first.mission_no + first.vehicle_number + first.mission_reward);
        Assert.StartsWith("market://", first.rateUsLink);
        Assert.StartsWith("market://", first.moreAppsLink);

        // Written through one reference and read through Instance, to show that both are the same
        // state.
        first.mission_no = 7;
        Assert.Equal(7, GameManager.Instance.mission_no);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(5, false)]
    [InlineData(14, true)]
    public void Even_missions_are_car_transport_and_odd_ones_trailer_missions(int missionNo, bool carTransport)
    {
        GameManager.ResetForTests();
        HitchGame.PrepareMission(missionNo, 1);
        Assert.Equal(carTransport, GameManager.Instance.isCarTransportMission);
        // The mission files and the town's mission sites follow the same rule: bays for car transport, a yard and a trailer otherwise.
        var sites = Hitch.Game.Content.GamePlay.GamePlayScene.Sites;
        // Three sources have to agree on the kind: the state, the town's sites and the mission
        // files. Mission 5 is odd, so it has trailer starts, and asking for its car transport site
        // throws.
        Assert.Equal(carTransport, MissionSites.IsCarTransport(missionNo));
        Assert.Equal(carTransport, Hitch.Game.Content.Data.GameContent.Current.Missions[missionNo] is Hitch.Game.Content.Data.CarTransportMissionEntry);
        if (carTransport)
        {
            Assert.NotEmpty(sites.CarTransport(missionNo).Bays);
            Assert.Throws<ArgumentException>(() => sites.Trailer(missionNo));
        }
        else
        {
            Assert.NotEmpty(sites.Trailer(missionNo).TrailerStarts);
            Assert.Throws<ArgumentException>(() => sites.CarTransport(missionNo));
        }
    }

    [Fact]
    public void Ownership_keys_are_the_truck_templates_names()
    {
        // The expected names and the flag are written out as literals, so that a change to what is
        // saved fails here.
        Assert.Equal("AmericanTruck1", SavedKeys.VehicleKey(1));
        Assert.Equal("AmericanTruck6", SavedKeys.VehicleKey(6));
        Assert.Equal(6676, SavedKeys.FlagSet);
    }
}
