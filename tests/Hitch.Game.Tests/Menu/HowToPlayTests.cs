/*
 * Runs the how-to-play panel in the menu scene on stepped time, once opened from its button and
 * once brought up by the first mission start. The first test follows the truck through both parts
 * of the sequence and replays it from each. The second checks that closing the panel goes on to
 * the mission and saves that it was seen.
 */
using Hitch.Game.Content.Menu;
using Hitch.Game.Tests.GameState;
using Hitch.Game.Tutorial;
using Hitch.Platform;
using Hitch.Platform.UI;

namespace Hitch.Game.Tests.Menu;

/// <summary>The how-to-play panel's sequence, replay and close, in the menu scene.</summary>
[Collection(SharedStateCollection.Name)]
public class HowToPlayTests
{
    [Fact]
    public void The_panel_tows_the_trailer_to_the_drop_point_and_replay_starts_over_from_the_replay()
    {
        using var w = MenuWorld.Start();
        w.Press("HowToPlay");
        var howTo = w.Dialog<HowToPlay>();
        var truck = howTo.truck!;
        var start = truck.AnchoredPosition;
        Assert.True(howTo.IsFirstPart);
        w.Host.StepSeconds(2f);
        Assert.NotEqual(start, truck.AnchoredPosition);

        // Replay in the first part: the pending second part moves to 4.1 s after the replay.
        w.Press("Replay");
        Assert.Equal(start, truck.AnchoredPosition);
        // The two waits stand on either side of the 4.1 s mark. Had the replay kept the old timer,
        // the 2 s already played would bring the second part after 2.1 s and the first check would
        // fail.
        w.Host.StepSeconds(4.0f);
        Assert.True(howTo.IsFirstPart);
        w.Host.StepSeconds(0.2f);
        Assert.True(howTo.IsSecondPart);
        Assert.Equal(HowToPlay.DropText, howTo.infoText!.Text);
        Assert.Equal(new Color(0, 1, 0, 1), howTo.infoText.Color);
        Assert.Same(truck.Transform, howTo.trailer!.Transform.Parent);
        Assert.False(howTo.pickPoint!.GameObject.ActiveSelf);
        Assert.True(howTo.dropPoint!.GameObject.ActiveSelf);

        // After the tow the wheels go on turning.
        w.Host.StepSeconds(6.5f);
        Assert.Equal(new System.Numerics.Vector2(HowToPlayPanel.DropPoint.X, HowToPlayPanel.DropPoint.Y), truck.AnchoredPosition);
        var wheel = howTo.tyres[3].LocalRotation;
        w.Host.StepSeconds(0.5f);
        Assert.NotEqual(wheel, howTo.tyres[3].LocalRotation);

        // A replay after the tow has more to undo: the trailer hangs on the truck, the text has
        // changed and the pick point is hidden.
        w.Press("Replay");
        Assert.True(howTo.IsFirstPart);
        Assert.Same(howTo.Transform, howTo.trailer.Transform.Parent);
        Assert.Equal(HowToPlay.PickText, howTo.infoText.Text);
        Assert.True(howTo.pickPoint.GameObject.ActiveSelf);

        w.Press("GotIt");
        Assert.False(w.Active("HowToPlayDialog"));
    }

    [Fact]
    public void A_fresh_install_sees_the_panel_before_its_first_mission_and_got_it_starts_the_mission()
    {
        // Nothing is saved in this store, so the tutorial key is missing and the level button
        // opens the panel instead of loading the scene.
        using var w = MenuWorld.Start();
        w.Press("Play");
        w.Host.StepSeconds(1.5f);
        w.Press("SelectBus");
        w.Host.StepSeconds(1.5f);
        var menu = w.Menu;
        w.Press("Level0");
        Assert.True(w.Active("HowToPlayDialog"));
        Assert.Null(w.Host.Engine.Scenes.Loading);
        w.Press("GotIt");
        // The load may still be running or already be done, so the name is taken from the pending
        // load first and from the current scene otherwise.
        Assert.Equal("GamePlay", w.Host.Engine.Scenes.Loading?.SceneName ?? w.Host.Scene.Name);
        Assert.Equal(1, w.Store.GetInt(MenuScene.TutorialSeenKey));
    }
}
