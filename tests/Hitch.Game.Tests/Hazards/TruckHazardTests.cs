using System.Numerics;
using Hitch.Game.Content;
using Hitch.Game.Mission;
using Hitch.Platform.Audio;
using Hitch.Platform.Hosting;
using Hitch.Platform.Physics;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;

namespace Hitch.Game.Tests.Hazards;

public class TruckHazardTests
{
    /// <summary>
    /// A small scene under the gameplay scene's name (or the showroom's): the controller with a health bar, a
    /// failed dialog and voices, a minimap, and a kinematic truck carrying the hazard component that drives into
    /// hazard bodies with real physics. The truck's velocity is set and kept, so the speed at the contact is exact.
    /// </summary>
    private sealed class HazardScene
    {
        private int hazards;

        public HazardScene(string sceneName = GameHandler.GamePlayScene)
        {
            Host = HitchGame.Headless();
            Host.Engine.LogWriter = Log.Add;
            Host.Engine.Scenes.Register(sceneName, scene =>
            {
                var controller = scene.CreateObject("GameHandler");
                Handler = controller.AddComponent<GameHandler>();
                Handler.truckHealth = 1f;
                // No mission data in this scene: keep the countdown from failing it.
                Handler.is_time_start = false;
                Handler.healthBar = scene.CreateObject("Health bar").AddComponent<UIImage>();
                Dialog = scene.CreateObject("MissionFailed");
                Dialog.SetActive(false);
                Handler.missionFailedDialog = Dialog;
                Handler.audioSource = scene.CreateObject("Voices").AddComponent<AudioSource>();
                Handler.maleAudioClips = [Male];
                Handler.femaleAudioClips = [Female];

                Minimap = scene.CreateObject("Minimap Camera").AddComponent<TopDownFollow>();

                var truck = scene.CreateObject("AmericanTruck1(Clone)");
                truck.Tag = TruckController.TruckTag;
                truck.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 7f);
                Body = truck.AddComponent<Rigidbody>();
                Body.IsKinematic = true;
                Body.UseGravity = false;
                Hazards = truck.AddComponent<TruckController>();
            });
            Host.Load(sceneName);
            PhysicsWorld.For(Host.Engine).Deterministic = true;
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public List<string> Log { get; } = new();
        public GameHandler Handler { get; private set; } = null!;
        public GameObject Dialog { get; private set; } = null!;
        public TopDownFollow Minimap { get; private set; } = null!;
        public Rigidbody Body { get; private set; } = null!;
        public TruckController Hazards { get; private set; } = null!;
        public AudioClip Male { get; } = AudioClip.FromSamples("male", new float[100], 8000);
        public AudioClip Female { get; } = AudioClip.FromSamples("female", new float[100], 8000);

        /// <summary>
        /// Puts a body tagged <paramref name="tag"/> 1 m in front of the truck and drives at it at <paramref name="speed"/>
        /// m/s until 0.3 s after reaching it; then stops the truck and takes the hazard away unless it was moved out of
        /// the world. Returns the hazard.
        /// </summary>
        public GameObject DriveInto(string tag, float speed)
        {
            var truck = Body.Transform;
            var hazard = new GameObject(Host.Scene, $"{tag} {++hazards}") { Tag = tag };
            hazard.Transform.Position = truck.Position + truck.Forward * 5f;
            hazard.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
            // A body of its own: a kinematic truck makes no contact with static colliders.
            var rb = hazard.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Mass = 80f;
            Body.Velocity = truck.Forward * speed;
            Host.Step((int)MathF.Ceiling((1f / speed + 0.3f) * 60f));
            Body.Velocity = Vector3.Zero;
            Host.Step();
            if (!OutOfTheWorld(hazard)) hazard.Destroy();
            Host.Step();
            return hazard;
        }
    }

    /// <summary>Moved to the far point; a pushed body drifts on from there.</summary>
    private static bool OutOfTheWorld(GameObject hazard) => Vector3.Distance(hazard.Transform.Position, TruckController.OutOfTheWorld) < 100f;

    [Fact]
    public void Five_pedestrian_hits_from_full_health_leave_a_sliver_in_single_precision_and_the_sixth_fails()
    {
        var s = new HazardScene();
        var healths = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            // "Pedestrain" costs health at any speed, even a crawl.
            var p = s.DriveInto(TruckController.MaleTag, speed: 3f);
            Assert.True(OutOfTheWorld(p));
            healths.Add(s.Handler.truckHealth);
        }
        Assert.Equal([0.8f, 0.6f, 0.40000004f, 0.20000003f, 2.9802322e-8f], healths);
        Assert.Equal(2.9802322e-8f, s.Handler.healthBar!.FillAmount);
        Assert.False(s.Dialog.ActiveSelf);
        Assert.Equal(5, s.Log.Count(l => l == TruckController.MaleHitLogLine));
        Assert.Same(s.Male, s.Handler.audioSource!.Clip);

        s.DriveInto(TruckController.MaleTag, speed: 3f);
        Assert.True(s.Dialog.ActiveSelf);
        Assert.Equal(-0.19999997f, s.Handler.truckHealth);
    }

    [Fact]
    public void A_hit_pedestrian_is_out_of_the_world_and_so_is_hit_only_once()
    {
        var s = new HazardScene();
        var p = s.DriveInto(TruckController.MaleTag, speed: 20f);
        Assert.Equal(0.8f, s.Handler.truckHealth);
        // The truck drives on over the spot: nothing is left there to hit.
        s.Body.Velocity = s.Body.Transform.Forward * 20f;
        s.Host.Step(60);
        Assert.Equal(0.8f, s.Handler.truckHealth);
        Assert.True(OutOfTheWorld(p));
    }

    [Fact]
    public void Traffic_costs_health_only_above_speed_10_and_the_fourth_hit_fails()
    {
        var s = new HazardScene();
        s.DriveInto(TruckController.TrafficTag, speed: 10f);
        s.DriveInto(TruckController.TrafficTag, speed: 4f);
        Assert.Equal(1f, s.Handler.truckHealth);
        var healths = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Assert.False(s.Dialog.ActiveSelf);
            s.DriveInto(TruckController.TrafficTag, speed: 10.5f);
            healths.Add(s.Handler.truckHealth);
        }
        Assert.Equal([0.7f, 0.39999998f, 0.099999964f, -0.20000005f], healths);
        Assert.True(s.Dialog.ActiveSelf);
        Assert.Equal(-0.20000005f, s.Handler.healthBar!.FillAmount);
    }

    [Fact]
    public void A_crash_counts_at_the_speed_the_truck_had_when_it_struck_not_the_speed_left_after()
    {
        var s = new HazardScene();
        // A free truck of eight tonnes at 80 km/h into a car that does not give way: the contact stops it dead.
        s.Body.IsKinematic = false;
        s.Body.Mass = 8000f;
        var truck = s.Body.Transform;
        var car = new GameObject(s.Host.Scene, "Parked car") { Tag = TruckController.TrafficTag };
        car.Transform.Position = truck.Position + truck.Forward * 8f;
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4.5f);
        s.Body.Velocity = truck.Forward * (80f / 3.6f);
        s.Host.Step(60);
        Assert.True(s.Body.Velocity.Length() < 10f, $"the truck was stopped ({s.Body.Velocity.Length()} m/s)");
        Assert.Equal(0.7f, s.Handler.truckHealth);
    }

    [Fact]
    public void A_female_pedestrian_counts_only_above_speed_10()
    {
        var s = new HazardScene();
        var slow = s.DriveInto(TruckController.FemaleTag, speed: 10f);
        Assert.Equal(1f, s.Handler.truckHealth);
        Assert.False(OutOfTheWorld(slow));
        Assert.Null(s.Handler.audioSource!.Clip);

        var fast = s.DriveInto(TruckController.FemaleTag, speed: 12f);
        Assert.Equal(0.8f, s.Handler.truckHealth);
        Assert.True(OutOfTheWorld(fast));
        Assert.Same(s.Female, s.Handler.audioSource.Clip);
        Assert.DoesNotContain(TruckController.MaleHitLogLine, s.Log);
    }

    [Fact]
    public void Water_fails_at_once_whatever_the_health_and_leaves_health_and_bar_alone()
    {
        var s = new HazardScene();
        s.Handler.healthBar!.FillAmount = 0.5f;
        s.DriveInto(TruckController.WaterTag, speed: 2f);
        Assert.True(s.Dialog.ActiveSelf);
        Assert.Equal((1f, 0.5f), (s.Handler.truckHealth, s.Handler.healthBar.FillAmount));
    }

    [Fact]
    public void The_minimap_is_pointed_at_the_truck_on_the_first_frame()
    {
        var s = new HazardScene();
        Assert.Same(s.Body.Transform, s.Minimap.Target);
    }

    [Fact]
    public void In_the_showroom_a_truck_hits_nothing_and_leaves_the_minimap_alone()
    {
        var s = new HazardScene("garage_scene");
        var p = s.DriveInto(TruckController.MaleTag, speed: 15f);
        s.DriveInto(TruckController.WaterTag, speed: 15f);
        Assert.Equal(1f, s.Handler.truckHealth);
        Assert.False(OutOfTheWorld(p));
        Assert.False(s.Dialog.ActiveSelf);
        Assert.Null(s.Minimap.Target);
        Assert.DoesNotContain(TruckController.MaleHitLogLine, s.Log);
    }
}
