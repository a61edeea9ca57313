using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Mats = Hitch.Game.Content.Town.TownPalette.Mats;

namespace Hitch.Game.Content.Town;

/// <summary>The whole town to drive about in: layout, scenery, sun and sky, and a camera looking up Main Avenue.</summary>
public static class TownScene
{
    /// <summary>Where the free-drive camera starts: street level on Main Avenue south of the centre, looking north.</summary>
    public static readonly Vector3 CameraStart = new(3f, 6f, 62f);

    /// <summary>Where a truck dropped into the free-drive town starts: Market Avenue's kerbside lane, heading east to the centre.</summary>
    public static Pose FreeDriveStart(TownLayout town) => town.SpawnPoints["Market Avenue"];

    /// <summary>The town of the default seed, with sun, sky and camera.</summary>
    public static void Build(Scene scene) => Build(scene, TownPlan.Create());

    /// <summary>The given town, with sun, sky and camera, at <paramref name="time"/> (noon unless told); returns what was built.</summary>
    public static TownObjects Build(Scene scene, TownLayout town, TimeOfDay? time = null)
    {
        Environment(scene, time);
        var objects = TownBuilder.Build(scene, town, time?.LampsOn ?? false);
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = CameraStart;
        cam.Transform.LookAt(CameraStart + new Vector3(-2f, -2.5f, -60f));
        var c = cam.AddComponent<Camera>();
        c.FarClipPlane = 450f;
        c.FieldOfView = 58f;
        return objects;
    }

    /// <summary>The sun of <paramref name="time"/> (the afternoon's from the south-west unless told), light fog towards the hills, and the cloud dome.</summary>
    public static void Environment(Scene scene, TimeOfDay? time = null)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathX.LookRotation(new Vector3(0.45f, -0.75f, -0.5f));
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.85f;
        light.FogDensity = 0.003f;

        var sky = scene.CreateObject("Sky");
        sky.AddComponent<SkyDome>().Radius = 600f;
        var r = sky.AddComponent<MeshRenderer>();
        r.Mesh = MeshKit.Dome(1f, uTiles: 3f);
        r.SharedMaterial = Mats.Clouds;
        // The sky pass draws the dome, not the world's.
        r.Enabled = false;
        (time ?? TimeOfDay.Noon).Apply(scene);
    }
}
