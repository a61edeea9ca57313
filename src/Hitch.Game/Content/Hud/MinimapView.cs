using System.Numerics;
using Hitch.Game.Content;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using Hitch.Platform.UI;
using Hitch.Platform.Vehicles;

namespace Hitch.Game.World;

/// <summary>
/// The minimap's reading aids, on the map camera beside its <see cref="TopDownFollow"/>: the camera follows the
/// object tagged "Truck" once the truck's hazards have pointed it there, and the vehicle the player drives while
/// there is no truck (car transport). Over the map picture it draws the player as a dot with a heading tick at the
/// centre, and the mission's target (the checkpoint) as a yellow dot, held at the map's edge when it lies beyond.
/// </summary>
public sealed class MinimapView : Component
{
    public const string TruckTag = "Truck";

    public TopDownFollow? Follow;
    /// <summary>The map picture on the driving screen (its rectangle, in canvas units).</summary>
    public UIRect? Picture;
    /// <summary>What the target dot points at: the first of these that is active (the checkpoint, a car's bay); hidden when none is.</summary>
    public GameObject?[] Targets = [];
    /// <summary>Half the map's height in metres: the map camera's orthographic size.</summary>
    public float HalfSpan = 90f;

    private UIRect? player, heading, target;
    private UIImage? targetDot;

    /// <summary>Puts the minimap's follower and markers on <paramref name="mapCamera"/>, the markers over <paramref name="picture"/>.</summary>
    public static MinimapView Attach(GameObject mapCamera, GameObject? picture, params GameObject?[] targets)
    {
        ArgumentNullException.ThrowIfNull(mapCamera);
        var follow = mapCamera.GetComponent<TopDownFollow>() ?? mapCamera.AddComponent<TopDownFollow>();
        var view = mapCamera.AddComponent<MinimapView>();
        view.Follow = follow;
        view.Picture = picture?.GetComponent<UIRect>();
        view.Targets = targets;
        if (mapCamera.GetComponent<Camera>() is { Orthographic: true } cam) view.HalfSpan = cam.OrthographicSize;
        if (picture != null) view.BuildMarkers(picture.Transform);
        return view;
    }

    private void BuildMarkers(Transform picture)
    {
        var scene = picture.GameObject.Scene;
        var centre = new Vector2(0.5f, 0.5f);
        var t = UiKit.Element(scene, "Map target", picture, centre, Vector2.Zero, new Vector2(15, 15));
        targetDot = Dot(t, new Color(1f, 0.8f, 0.1f));
        target = t.GetComponent<UIRect>();
        var p = UiKit.Element(scene, "Map player", picture, centre, Vector2.Zero, new Vector2(36, 36));
        player = p.GetComponent<UIRect>();
        var tick = UiKit.Element(scene, "Map heading", p.Transform, centre, new Vector2(0, -10), new Vector2(6, 16));
        Dot(tick, Color.White).CornerRadius = 3f;
        heading = player;
        var ring = UiKit.Element(scene, "Map player ring", p.Transform, centre, Vector2.Zero, new Vector2(17, 17));
        Dot(ring, Color.White);
        var dot = UiKit.Element(scene, "Map player dot", p.Transform, centre, Vector2.Zero, new Vector2(13, 13));
        Dot(dot, new Color(0.15f, 0.55f, 1f));
    }

    private static UIImage Dot(GameObject go, Color color)
    {
        var i = go.AddComponent<UIImage>();
        i.Color = color;
        i.CornerRadius = go.GetComponent<UIRect>()!.SizeDelta.X / 2f;
        i.RaycastTarget = false;
        return i;
    }

    protected override void Update()
    {
        if (Follow == null) return;
        // The truck once told; otherwise (no truck, or it is gone) whatever the player drives.
        var t = Follow.Target;
        if (t == null || t.GameObject.IsDestroyed || !t.GameObject.ActiveInHierarchy || !t.GameObject.CompareTag(TruckTag))
            Follow.Target = VehicleControl.For(Engine).PlayerVehicle?.Transform ?? (t != null && !t.GameObject.IsDestroyed ? t : null);
    }

    protected override void LateUpdate()
    {
        var followed = Follow?.Target;
        if (heading != null && followed != null && !followed.GameObject.IsDestroyed)
        {
            var f = followed.Forward;
            // North up, east right: a heading turns the tick clockwise from straight up.
            heading.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(f.X, -f.Z));
        }
        if (target == null || targetDot == null || Picture == null) return;
        GameObject? goal = null;
        foreach (var g in Targets)
            if (g is { IsDestroyed: false } && g.ActiveInHierarchy) { goal = g; break; }
        bool shown = goal != null && followed != null && !followed.GameObject.IsDestroyed;
        if (target.GameObject.ActiveSelf != shown) target.GameObject.SetActive(shown);
        if (!shown) return;
        var d = goal!.Transform.Position - followed!.Position;
        float scale = Picture.SizeDelta.Y / (2f * HalfSpan);
        var at = new Vector2(d.X, d.Z) * scale;
        // Beyond the map: at its edge, in the target's direction.
        float edge = Picture.SizeDelta.X / 2f - 8f;
        float m = MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Y));
        if (m > edge) at *= edge / m;
        target.AnchoredPosition = at;
    }
}
