using System.Numerics;
using Hitch.Game.Cameras;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using static Hitch.Game.Content.SceneKit;

namespace Hitch.Game.Content.Menu;

/// <summary>
/// The showroom hall: a polished floor, a raised round stage under a ring of lamps, light panels on the walls and
/// the camera that orbits the stage. The trucks stand on the stage's spot.
/// </summary>
public static class ShowroomStage
{
    /// <summary>The stage's top, where the trucks stand.</summary>
    public const float StageTop = 0.4f;
    public static readonly Vector3 Spot = new(0, StageTop + 0.05f, 0);
    /// <summary>The trucks face left of the camera's first view, so that it sees a side and the back.</summary>
    public const float SpotYaw = 35f;
    /// <summary>The first view: behind the truck and above it.</summary>
    public const float StartSwing = -10f, StartTilt = 16f;
    /// <summary>The highest the orbit tilts, degrees.</summary>
    public const float MaxTilt = 24f;

    // Glossy (see the vehicles' paint): the key light's glint and the hall's sheen move over the tiles with the view.
    private static readonly Material Floor = new("Showroom floor", new Color(0.42f, 0.45f, 0.52f, Vehicles.TruckBodies.GlossAlpha), KitTextures.Pavement);

    /// <summary>
    /// The floor as a grid of <paramref name="cells"/> by <paramref name="cells"/> squares, so that the light's glint,
    /// worked out per vertex, can lie on a part of it; one tile of the texture per 4 m.
    /// </summary>
    private static Mesh PolishedFloor(float size, int cells)
    {
        var b = new MeshBuilder();
        float step = size / cells, h = size / 2f;
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
                b.AddVertex(new Vector3(-h + i * step, 0, -h + j * step), Vector3.UnitY, new Vector2(i * step / 4f, j * step / 4f));
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                int a = i * (cells + 1) + j, c = a + cells + 1;
                b.AddTriangleIndices(a, a + 1, c + 1);
                b.AddTriangleIndices(a, c + 1, c);
            }
        return b.ToMesh("Showroom floor", isStatic: true);
    }
    // Dark lacquer over the reflection: its alpha is the share of the surface's own colour.
    private static readonly Material StageTopMaterial = new("Stage top", new Color(0.13f, 0.14f, 0.17f, 0.56f));

    /// <summary>The turntable's top as a disc in rings, so the per-vertex light varies across it.</summary>
    private static Mesh PolishedTop(float radius, int segments, int rings)
    {
        var b = new MeshBuilder();
        b.AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (int k = 1; k <= rings; k++)
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments, r = radius * k / rings;
                b.AddVertex(new Vector3(MathF.Cos(a) * r, 0, -MathF.Sin(a) * r), Vector3.UnitY, new Vector2(0.5f + MathF.Cos(a) * r / (2 * radius), 0.5f + MathF.Sin(a) * r / (2 * radius)));
            }
        int At(int ring, int i) => ring == 0 ? 0 : 1 + (ring - 1) * segments + (i % segments);
        for (int k = 0; k < rings; k++)
            for (int i = 0; i < segments; i++)
            {
                if (k == 0) { b.AddTriangleIndices(0, At(1, i), At(1, i + 1)); continue; }
                b.AddTriangleIndices(At(k, i), At(k + 1, i), At(k + 1, i + 1));
                b.AddTriangleIndices(At(k, i), At(k + 1, i + 1), At(k, i + 1));
            }
        return b.ToMesh("Stage top", isStatic: true);
    }

    private static readonly Material Beam = new("Showroom beam", Color.White) { Unlit = true, Transparent = true };
    private static readonly Material Pool = new("Showroom spot pool", new Color(1f, 0.92f, 0.78f, 0.5f), KitTextures.Glow) { Unlit = true, Transparent = true };
    private static readonly Material Sheen = new("Showroom floor sheen", new Color(0.7f, 0.8f, 1f, 0.3f), KitTextures.Glow) { Unlit = true, Transparent = true };
    private static readonly Material Wall = new("Showroom wall", new Color(0.2f, 0.23f, 0.3f));

    /// <summary>The turn that takes +Y to <paramref name="dir"/> (unit).</summary>
    private static Quaternion UpTo(Vector3 dir)
    {
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        return axis.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    public static (Transform Spot, OrbitCamera Orbit) Build(Scene scene)
    {
        // The key light falls on the truck's front and near side from high up; a strong fill keeps its far side readable.
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathX.LookRotation(new Vector3(0.5f, -0.8f, 0.45f));
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.95f;
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.AmbientColor = new Color(0.56f, 0.58f, 0.66f);
        light.FogColor = new Color(0.1f, 0.12f, 0.17f);
        light.FogDensity = 0.012f;

        var floor = Render(scene, "Floor", PolishedFloor(80f, 40), Floor, Vector3.Zero, isStatic: true);
        var ground = floor.GameObject.AddComponent<BoxCollider>();
        ground.Size = new Vector3(80, 1, 80);
        ground.Center = new Vector3(0, -0.5f, 0);

        // The stage's own top stays a little under the polished disc that mirrors the truck (see PolishedTop).
        var stage = Render(scene, "Stage", MeshKit.Cylinder(8f, StageTop - 0.02f, 48, new Color(0.16f, 0.17f, 0.2f)), Mats.Plain, new Vector3(0, (StageTop - 0.02f) / 2, 0), isStatic: true);
        var top = stage.GameObject.AddComponent<CylinderCollider>();
        top.Radius = 8f;
        top.Height = StageTop;
        top.Center = new Vector3(0, 0.01f, 0);
        var mirror = scene.CreateObject("Stage top");
        mirror.Transform.Position = new Vector3(0, StageTop, 0);
        var polished = mirror.AddComponent<MirrorSurface>();
        polished.Surface = PolishedTop(8f, 48, 8);
        polished.Material = StageTopMaterial;
        polished.Radius = 8f;
        polished.FadeHeight = 4f;
        // A glowing rim round the stage and a ring of lamps above it: the lit stage.
        Render(scene, "Stage rim", MeshKit.Cylinder(8.15f, 0.08f, 48, new Color(1f, 0.62f, 0.2f)), Mats.Glow, new Vector3(0, StageTop - 0.06f, 0), isStatic: true);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            var at = new Vector3(MathF.Cos(a) * 9f, 9f, MathF.Sin(a) * 9f);
            Render(scene, "Lamp", MeshKit.Box(new Vector3(0.7f, 0.2f, 0.7f), new Color(1f, 0.95f, 0.82f)), Mats.Glow, at, isStatic: true);
            // Each spot's beam through the hall's haze, aimed at the turntable, and the pool it makes on the stage.
            var target = new Vector3(MathF.Cos(a) * 3.2f, StageTop, MathF.Sin(a) * 3.2f);
            var beam = target - at;
            Render(scene, "Spot beam", MeshKit.Cone(1.6f, 0.3f, beam.Length(), 10, new Color(1f, 0.93f, 0.8f, 0.045f)), Beam, (at + target) / 2f,
                UpTo(-Vector3.Normalize(beam)), isStatic: true);
            Render(scene, "Spot pool", MeshKit.Plane(new Vector2(4.2f, 4.2f)), Pool, target + new Vector3(0, 0.02f, 0), isStatic: true);
        }
        // The polished floor gives back the light panels and the stage's rim as soft streaks.
        Render(scene, "Rim sheen", MeshKit.Plane(new Vector2(19f, 19f)), Sheen, new Vector3(0, 0.015f, 0), isStatic: true);
        for (int i = -2; i <= 2; i++)
            Render(scene, "Panel sheen", MeshKit.Plane(new Vector2(3.4f, 16f)), Sheen, new Vector3(i * 10f, 0.01f, -16f), isStatic: true);
        // The hall: three walls with tall light panels, open towards the camera's side.
        var wallColor = new Color(0.22f, 0.25f, 0.32f);
        Render(scene, "Back wall", MeshKit.Box(new Vector3(60, 14, 0.5f), wallColor), Wall, new Vector3(0, 7, -24), isStatic: true);
        Render(scene, "Left wall", MeshKit.Box(new Vector3(0.5f, 14, 60), wallColor), Wall, new Vector3(-26, 7, 0), isStatic: true);
        Render(scene, "Right wall", MeshKit.Box(new Vector3(0.5f, 14, 60), wallColor), Wall, new Vector3(26, 7, 0), isStatic: true);
        for (int i = -2; i <= 2; i++)
            Render(scene, "Light panel", MeshKit.Box(new Vector3(3f, 9f, 0.1f), new Color(0.75f, 0.85f, 1f)), Mats.Glow, new Vector3(i * 10f, 6f, -23.7f), isStatic: true);
        foreach (var x in new[] { -25.7f, 25.7f })
            for (int i = -2; i <= 1; i++)
                Render(scene, "Light panel", MeshKit.Box(new Vector3(0.1f, 9f, 3f), new Color(0.75f, 0.85f, 1f)), Mats.Glow, new Vector3(x, 6f, i * 10f), isStatic: true);
        // Unlit, so the ceiling casts no shadow over the hall: the sun stands for the lamps under it.
        Render(scene, "Ceiling", MeshKit.Box(new Vector3(60, 0.4f, 60), new Color(0.12f, 0.13f, 0.16f)), Mats.Glow, new Vector3(0, 14.2f, 0), isStatic: true);

        var spot = scene.CreateObject("Showroom spot");
        spot.Transform.SetPositionAndRotation(Spot, MathX.Euler(0, SpotYaw, 0));
        // The orbit turns round the truck's middle, not its feet.
        var look = scene.CreateObject("Showroom focus");
        look.Transform.Position = Spot + new Vector3(0, 1.6f, 0);

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Hitch.Platform.Rendering.Camera.MainCameraTag;
        var c = cam.AddComponent<Hitch.Platform.Rendering.Camera>();
        c.FieldOfView = 50f;
        c.FarClipPlane = 200f;
        c.ClearMode = CameraClearMode.SolidColor;
        c.BackgroundColor = new Color(0.08f, 0.09f, 0.12f);
        cam.AddComponent<Platform.Audio.AudioListener>();
        var orbit = cam.AddComponent<OrbitCamera>();
        orbit.target = look.Transform;
        orbit.distance = 15f;
        // The truck stands right of the middle, clear of the menu's button column.
        orbit.xOffSet = -2.5f;
        orbit.yOffSet = 0f;
        // Never under the floor, and never up through the ring of lamps (9 m, 9 m out) or the ceiling (14 m): at
        // 15 m out the camera stays below 8 m.
        orbit.yMinLimit = 3f;
        orbit.yMaxLimit = MaxTilt;
        orbit.x = StartSwing;
        orbit.y = StartTilt;
        orbit.Place();
        // It turns only in the showroom; the showroom's view switches it on.
        orbit.Enabled = false;
        return (spot.Transform, orbit);
    }
}
