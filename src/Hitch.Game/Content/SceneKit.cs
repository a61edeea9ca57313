using System.Numerics;
using Hitch.Game.World;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.Content;

/// <summary>Building blocks the window's demo scenes share: materials, placed meshes, sun and sky, buildings, trees, map camera.</summary>
public static class SceneKit
{
    /// <summary>Materials are shared so that the renderer merges and instances them.</summary>
    public static class Mats
    {
        public static readonly Material Grass = new("Grass", new Color(0.85f, 0.88f, 0.8f), KitTextures.Grass);
        public static readonly Material Road = new("Road", Color.White, KitTextures.Road);
        public static readonly Material Avenue = new("Avenue", Color.White, KitTextures.Avenue);
        public static readonly Material Asphalt = new("Asphalt", Color.White, KitTextures.Asphalt);
        public static readonly Material Pavement = new("Pavement", Color.White, KitTextures.Pavement);
        public static readonly Material Building = new("Building front", Color.White, KitTextures.BuildingFront);
        public static readonly Material Plain = new("Plain", Color.White);
        public static readonly Material Clouds = new("Clouds", Color.White, KitTextures.Clouds);
        public static readonly Material Arrows = new("Arrows", new Color(1f, 0.85f, 0.1f, 0.9f), KitTextures.Arrows) { Unlit = true, Transparent = true };
        /// <summary>Lamps and lit glass: vertex colours shown as they are, ignoring the sun.</summary>
        public static readonly Material Glow = new("Glow", Color.White) { Unlit = true };
    }

    public static readonly Color[] BuildingPalette =
    [
        new(0.86f, 0.72f, 0.55f), new(0.72f, 0.78f, 0.84f), new(0.9f, 0.86f, 0.78f), new(0.78f, 0.55f, 0.48f),
    ];

    /// <summary>A mesh on a new object: at a world pose, or at a local pose under <paramref name="parent"/>.</summary>
    public static MeshRenderer Render(Scene scene, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null, Vector3? scale = null, bool isStatic = false, Transform? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        if (parent == null) go.Transform.Position = position;
        else go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale ?? Vector3.One;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.IsStatic = isStatic;
        return r;
    }

    /// <summary>The afternoon sun with fog of <paramref name="fogDensity"/>, and the drifting cloud dome.</summary>
    public static void Environment(Scene scene, float fogDensity)
    {
        var sun = scene.CreateObject("Sun");
        // Afternoon sun from the south-west, high enough for short shadows.
        sun.Transform.Rotation = MathX.LookRotation(new Vector3(0.45f, -0.75f, -0.5f));
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.85f;
        light.FogDensity = fogDensity;

        var sky = scene.CreateObject("Sky");
        sky.AddComponent<SkyDome>();
        var r = sky.AddComponent<MeshRenderer>();
        r.Mesh = MeshKit.Dome(1f, uTiles: 3f);
        r.SharedMaterial = Mats.Clouds;
        // The dome is drawn by the sky pass, not with the world.
        r.Enabled = false;
        var drift = sky.AddComponent<DomeTextureMovement>();
        drift.speed = Ambience.CloudSpeed;
        drift.rend = r;
    }

    /// <summary>A block of flats standing on the ground at <paramref name="footprintCenter"/>, with a roof slab;
    /// with <paramref name="solid"/> a static box collider of its size.</summary>
    public static void Building(Scene scene, Vector3 footprintCenter, Vector3 size, Color color, bool solid = false)
    {
        var mesh = MeshKit.Box(size, color, uvPerMetre: 1f / 12f);
        var b = Render(scene, "Building", mesh, Mats.Building, footprintCenter + new Vector3(0, size.Y / 2, 0), isStatic: true);
        Render(scene, "Roof", MeshKit.Box(new Vector3(size.X + 0.4f, 0.6f, size.Z + 0.4f), new Color(0.35f, 0.33f, 0.32f)), Mats.Plain,
            footprintCenter + new Vector3(0, size.Y + 0.3f, 0), isStatic: true);
        if (solid) b.GameObject.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A round tree; with <paramref name="solid"/> its trunk stops vehicles.</summary>
    public static void Tree(Scene scene, Vector3 groundPosition, bool solid = false)
    {
        var trunk = Render(scene, "Trunk", MeshKit.Cylinder(0.3f, 3f, 6, new Color(0.42f, 0.3f, 0.2f)), Mats.Plain, groundPosition + new Vector3(0, 1.5f, 0), isStatic: true);
        var crown = Render(scene, "Crown", MeshKit.Sphere(2.2f, 5, 8, new Color(0.25f, 0.5f, 0.22f)), Mats.Plain, groundPosition + new Vector3(0, 4.6f, 0), isStatic: true);
        // Vehicles pass under the crown; the vehicle camera must not pass into it.
        crown.GameObject.AddComponent<CameraObstacle>().Radius = 2.2f;
        if (!solid) return;
        var c = trunk.GameObject.AddComponent<CylinderCollider>();
        c.Radius = 0.35f;
        c.Height = 3f;
    }

    /// <summary>A wind turbine: a mast and a spinning blade, <paramref name="height"/> metres to the hub.</summary>
    public static void Turbine(Scene scene, Vector3 groundPosition, float height = 20f)
    {
        var white = new Color(0.92f, 0.92f, 0.92f);
        Render(scene, "Mast", MeshKit.Cylinder(0.5f, height, 8, white), Mats.Plain, groundPosition + new Vector3(0, height / 2, -0.8f), isStatic: true);
        var blade = Render(scene, "Turbine", MeshKit.Box(new Vector3(0.6f, 14f, 0.6f), white), Mats.Plain, groundPosition + new Vector3(0, height, 0));
        blade.GameObject.AddComponent<Spinner>().DegreesPerSecond = 60f;
    }

    /// <summary>A top-down camera into the minimap texture, following <paramref name="target"/>.</summary>
    public static void MinimapCamera(Scene scene, Transform target, float size, int depth = 0)
    {
        var map = scene.CreateObject("Minimap Camera");
        var mc = map.AddComponent<Camera>();
        mc.Orthographic = true;
        mc.OrthographicSize = size;
        mc.ClearMode = CameraClearMode.SolidColor;
        mc.BackgroundColor = new Color(0.3f, 0.45f, 0.3f);
        mc.TargetTexture = new RenderTexture(UiKit.MinimapTexture, 256, 256);
        mc.DrawMapHidden = false;
        mc.Depth = depth;
        map.AddComponent<TopDownFollow>().Target = target;
    }
}
