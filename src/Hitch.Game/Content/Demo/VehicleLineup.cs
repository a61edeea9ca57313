/*
 * Builds the "vehicles" scene in a single call to Build, which lays a flat yard, instantiates the
 * truck, trailer, car and cargo templates on it in rows, and aims the main camera down at them.
 * The scene passed in receives everything, and the class keeps no state. The rows are spaced by
 * index, so their length follows the template counts.
 */
using System.Numerics;
using Hitch.Game.Content.Vehicles;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;
using static Hitch.Game.Content.SceneKit;

namespace Hitch.Game.Content.Demo;

/// <summary>"vehicles": every vehicle template side by side on a yard, to look them over.</summary>
public static class VehicleLineup
{
    public const string SceneName = "vehicles";

    public static void Build(Scene scene)
    {
        VehicleControl.For(scene.Engine).IsGamePlay = static () => false;
        Environment(scene, 0.004f);
        var ground = Render(scene, "Yard", MeshKit.Plane(new Vector2(200, 200), new Vector2(25, 25)), Mats.Asphalt, Vector3.Zero, isStatic: true);
        var box = ground.GameObject.AddComponent<BoxCollider>();
        // The box is 1 thick and centred at -0.5, so its top lies at height 0, level with the
        // drawn plane.
        box.Size = new Vector3(200, 1, 200);
        box.Center = new Vector3(0, -0.5f, 0);

        var templates = scene.Engine.Templates;
        // Paths count from 1 but positions from index 0: the third truck loads path 3 and stands
        // at x = -20 + 2 * 5 = -10.
        for (int i = 0; i < VehicleTemplates.TruckCount; i++)
            scene.Instantiate(templates.Load(VehicleTemplates.TruckPath(i + 1))!, new Vector3(-20f + i * 5f, 0.05f, -6f), MathX.Euler(0, 160, 0));
        scene.Instantiate(templates.Load(VehicleTemplates.CarTrailer)!, new Vector3(-10f, VehicleFactory.CouplingHeight, 6f), MathX.Euler(0, 90, 0));
        scene.Instantiate(templates.Load(VehicleTemplates.IronTrailer)!, new Vector3(-10f, VehicleFactory.CouplingHeight, 12f), MathX.Euler(0, 90, 0));
        for (int i = 0; i < VehicleTemplates.CarCount; i++)
        {
            scene.Instantiate(templates.Load(VehicleTemplates.CarPath(i + 1))!, new Vector3(6f + i * 3.2f, 0.05f, 2f), MathX.Euler(0, 200, 0));
            scene.Instantiate(templates.Load(VehicleTemplates.CargoPath(i + 1))!, new Vector3(6f + i * 3.2f, 0.05f, 9f), MathX.Euler(0, 200, 0));
        }

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 50f;
        c.FarClipPlane = 400f;
        cam.Transform.SetPositionAndRotation(new Vector3(2f, 14f, 34f), MathX.LookRotation(new Vector3(-0.05f, -0.38f, -1f)));
    }
}
