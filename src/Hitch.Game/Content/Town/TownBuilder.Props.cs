using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Physics;
using Hitch.Platform.Rendering;
using Hitch.Platform.Scenes;
using static Hitch.Game.Content.Town.TownGeometry;
using Mats = Hitch.Game.Content.Town.TownPalette.Mats;
using static Hitch.Game.Content.Town.BuildingPieces;
using static Hitch.Game.Content.Town.StreetPieces;

namespace Hitch.Game.Content.Town;

// Street furniture, planting, the turbines' rotors and the junctions' signals.
public sealed partial class TownBuilder
{
    // ---- street furniture and planting

    private void Props()
    {
        var propSolid = Solid("Props");
        int lamps = 0;
        foreach (var p in town.Props)
        {
            float y = town.GroundHeight(p.Position);
            var at = V(p.Position, y);
            var m = Mesh(Mats.Plain, p.Position);
            ContactShade(p, at);
            switch (p.Kind)
            {
                case PropKind.Tree: Tree(m, at, p); break;
                case PropKind.Lamp:
                    Lamp(m, at, p.Facing);
                    // Every third lamp has a hydrant at its foot, a step along the kerb.
                    if (++lamps % 3 == 0)
                    {
                        var hydrant = at + Turn(new Vector3(1.3f, 0, 0.2f), p.Facing);
                        Hydrant(m, hydrant);
                        Shade(hydrant, new Vector2(0.65f, 0.65f), 0f, 0.5f);
                    }
                    break;
                case PropKind.Bench: Bench(m, at, p.Facing); break;
                case PropKind.Bin: Bin(m, at); break;
                case PropKind.BusStop: BusStop(m, at, p.Facing); break;
                case PropKind.Bollard:
                    Place(m, MeshKit.Cone(0.25f, 0.32f, 0.85f, 6, new Color(0.2f, 0.2f, 0.22f)), at + new Vector3(0, 0.42f, 0));
                    break;
                case PropKind.Crane: Crane(m, at, propSolid); break;
                case PropKind.Turbine:
                    Place(m, MeshKit.Cone(1.2f, 0.6f, 30f, 10, new Color(0.93f, 0.93f, 0.93f)), at + new Vector3(0, 15f, 0));
                    Box(m, new Color(0.9f, 0.9f, 0.9f), at + new Vector3(-0.9f, 29.5f, -2.5f), at + new Vector3(0.9f, 31.3f, 1.5f));
                    break;
                case PropKind.Billboard: Billboard(m, at, p.Facing); break;
            }
            if (p.SolidRadius > 0f)
            {
                float h = p.Kind switch { PropKind.Tree => 3f, PropKind.Lamp => 6.5f, PropKind.Turbine => 30f, _ => 0.9f };
                var col = propSolid.AddComponent<CylinderCollider>();
                col.Radius = p.SolidRadius;
                col.Height = h;
                col.Center = at + new Vector3(0, h / 2f, 0);
            }
        }
    }

    /// <summary>
    /// The ambient shade a prop casts on the ground round its foot, as a soft dark spot in the town's one batch of
    /// them: what stands on a pavement darkens it where the sky is hidden, whatever the sun does.
    /// </summary>
    private void ContactShade(Prop p, Vector3 at)
    {
        switch (p.Kind)
        {
            case PropKind.Tree:
                // Under the crown, darkest at the trunk (the spot's own falloff). PERF: one spot a tree; there are hundreds.
                Shade(at, new Vector2(4.2f, 4.2f), p.Facing, 0.3f);
                break;
            case PropKind.Lamp: Shade(at, new Vector2(0.75f, 0.75f), 0f, 0.45f); break;
            case PropKind.Bench: Shade(at + Turn(new Vector3(0, 0, 0.05f), p.Facing), new Vector2(2.3f, 0.95f), p.Facing, 0.5f); break;
            case PropKind.Bin: Shade(at, new Vector2(0.95f, 0.95f), 0f, 0.5f); break;
            case PropKind.Bollard: Shade(at, new Vector2(0.85f, 0.85f), 0f, 0.45f); break;
            case PropKind.BusStop:
                // Under the roof, darkest towards the back panel.
                Shade(at + Turn(new Vector3(0, 0, 0.15f), p.Facing), new Vector2(4.2f, 2.1f), p.Facing, 0.32f);
                Shade(at + Turn(new Vector3(0, 0, 0.62f), p.Facing), new Vector2(3.8f, 0.7f), p.Facing, 0.3f);
                break;
            case PropKind.Billboard:
                foreach (var x in new[] { -2.5f, 2.5f }) Shade(at + Turn(new Vector3(x, 0, 0), p.Facing), new Vector2(0.8f, 0.8f), p.Facing, 0.45f);
                break;
            case PropKind.Crane:
                foreach (var (dx, dz) in new[] { (-5f, -6f), (5f, -6f), (-5f, 6f), (5f, 6f) }) Shade(at + new Vector3(dx, 0, dz), new Vector2(2f, 2f), 0f, 0.45f);
                break;
            case PropKind.Turbine: Shade(at, new Vector2(3.4f, 3.4f), 0f, 0.45f); break;
        }
    }

    private void Shade(Vector3 at, Vector2 size, float facing, float opacity) =>
        Place(Mesh(Mats.ContactShade, new Vector2(at.X, at.Z)), MeshKit.Plane(size), at + new Vector3(0, 0.025f, 0), facing, tint: new Color(1f, 1f, 1f, opacity));

    private void Lamp(MeshBuilder m, Vector3 at, float facing)
    {
        Place(m, Post(0.14f, 0.09f, 6.5f, 4, TownPalette.Metal), at + new Vector3(0, 3.25f, 0), 45f);
        var fwd = Turn(MathX.Forward, facing);
        // The arm and the lamp's housing in one piece reaching out over the road.
        var head = at + new Vector3(0, 6.3f, 0) + fwd * 0.95f;
        Place(m, MeshKit.Box(new Vector3(0.35f, 0.16f, 2.0f), TownPalette.Metal), head, facing);
        Place(Mesh(Mats.Glow, new Vector2(at.X, at.Z)), MeshKit.Plane(new Vector2(0.3f, 0.6f), null, new Color(1f, 0.95f, 0.8f)), head + fwd * 0.55f - new Vector3(0, 0.09f, 0), facing, new Vector3(1, -1, 1));
        if (!lampsLit) return;
        // In the evening, the pool of light under the head: just above the kerb's top, so it lies over pavement and road alike.
        var pool = head + fwd * 0.55f;
        Place(Mesh(Mats.LampLight, new Vector2(pool.X, pool.Z)), MeshKit.Plane(new Vector2(10f, 10f)), new Vector3(pool.X, at.Y + 0.03f, pool.Z));
    }

    private List<GameObject> Rotors()
    {
        var rotors = new List<GameObject>();
        var blade = MeshKit.Merge("Rotor", [
            (MeshKit.Box(new Vector3(0.5f, 13f, 0.25f), new Color(0.95f, 0.95f, 0.95f)), Matrix4x4.CreateTranslation(0, 6.5f, 0), Color.White),
            (MeshKit.Box(new Vector3(0.5f, 13f, 0.25f), new Color(0.95f, 0.95f, 0.95f)), Matrix4x4.CreateTranslation(0, 6.5f, 0) * Matrix4x4.CreateRotationZ(MathF.Tau / 3f), Color.White),
            (MeshKit.Box(new Vector3(0.5f, 13f, 0.25f), new Color(0.95f, 0.95f, 0.95f)), Matrix4x4.CreateTranslation(0, 6.5f, 0) * Matrix4x4.CreateRotationZ(2f * MathF.Tau / 3f), Color.White),
        ], isStatic: false);
        foreach (var p in town.Props.Where(p => p.Kind == PropKind.Turbine))
        {
            var go = scene.CreateObject("Turbine rotor", root.Transform);
            go.Transform.Position = new Vector3(p.Position.X, town.GroundHeight(p.Position) + 30.4f, p.Position.Y) + Turn(new Vector3(0, 0, -2.7f), 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = blade;
            r.SharedMaterial = Mats.Plain;
            rotors.Add(go);
        }
        return rotors;
    }

    // ---- traffic lights

    /// <summary>
    /// A signal on each corner of a lit junction, and eight light-state objects for the cycle: even states let one axis
    /// go (north–south on 0 and 4, east–west on 2 and 6), odd states show that axis amber.
    /// </summary>
    private List<GameObject> TrafficLights()
    {
        var result = new List<GameObject>();
        var red = MeshKit.Sphere(0.16f, 3, 6, new Color(1f, 0.15f, 0.1f));
        var amber = MeshKit.Sphere(0.16f, 3, 6, new Color(1f, 0.7f, 0.1f));
        var green = MeshKit.Sphere(0.16f, 3, 6, new Color(0.2f, 1f, 0.35f));
        foreach (var j in town.Junctions.Where(j => j.HasLights))
        {
            var go = scene.CreateObject("TrafficLights", root.Transform);
            go.Transform.Position = V(j.Position, 0f);
            var h = j.Size / 2f;
            float o = TownLayout.CornerRadius * 0.45f;
            // Each signal stands on a corner and faces the traffic arriving on the arm to its right (driving on the right).
            var heads = new List<(Vector3 Lens, float Yaw, bool NorthSouth)>();
            foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var corner = j.Position + new Vector2(sx * (h.X + o), sz * (h.Y + o));
                if (!town.Blocks.Any(b => b.Kind != BlockKind.Verge && b.Kerb.Contains(corner))) continue;
                // The near-right corner of each approach: north-west for traffic from the north, south-east from the south,
                // north-east from the east, south-west from the west.
                bool facesZ = sx * sz > 0;
                float yaw = facesZ ? (sz < 0 ? 0f : 180f) : (sx > 0 ? -90f : 90f);
                var foot = V(corner, TownLayout.KerbHeight);
                var m = Mesh(Mats.Plain, corner);
                Place(m, Post(0.1f, 0.08f, 3.6f, 4, TownPalette.Metal), foot + new Vector3(0, 1.8f, 0), 45f);
                var face = Turn(MathX.Forward, yaw);
                var headAt = foot + new Vector3(0, 3.1f, 0);
                Place(m, MeshKit.Box(new Vector3(0.45f, 1.2f, 0.3f), new Color(0.12f, 0.12f, 0.12f)), headAt, yaw);
                // Dark lenses, lit by the state objects in front of them.
                for (int k = 0; k < 3; k++)
                    Place(m, MeshKit.Box(new Vector3(0.28f, 0.28f, 0.04f), new Color(0.05f, 0.05f, 0.05f)), headAt + new Vector3(0, 0.38f - k * 0.38f, 0) + face * 0.16f, yaw);
                heads.Add((headAt + face * 0.2f, yaw, facesZ));
            }
            for (int s = 0; s < 8; s++)
            {
                var state = scene.CreateObject($"Light state {s}", go.Transform);
                bool nsGo = s % 4 < 2, amberNow = s % 2 == 1;
                foreach (var (lens, _, northSouth) in heads)
                {
                    bool go2 = northSouth == nsGo;
                    var (mesh, dy) = go2 ? (amberNow ? (amber, 0f) : (green, -0.38f)) : (red, 0.38f);
                    var lamp = scene.CreateObject("Lamp", state.Transform);
                    lamp.Transform.Position = lens + new Vector3(0, dy, 0);
                    var r = lamp.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    r.SharedMaterial = Mats.Glow;
                    r.HideOnMap = true;
                }
                state.SetActive(s == 0);
            }
            result.Add(go);
        }
        return result;
    }
}
