using System.Numerics;
using Hitch.Platform;
using Hitch.Platform.Rendering;

namespace Hitch.Game.Content.Town;

/// <summary>
/// Ambient occlusion baked into the static meshes' vertex colours at load time: walls darken towards their foot,
/// the ground darkens where it meets a building or a stack of freight, and what faces down (awnings, canopies, the
/// undersides of bridges) sits in shade. Per vertex, so it costs nothing to draw; the town's faces are large, so
/// each darkening spreads as a soft gradient across its face.
/// </summary>
public sealed class TownOcclusion
{
    /// <summary>How dark the foot of a wall, the ground against a wall and a face turned down get (1 = no shade).</summary>
    public const float WallFoot = 0.74f, Contact = 0.62f, Underside = 0.72f;

    private const float Cell = 20f;
    private readonly Dictionary<(int, int), List<Rect>> cells = new();

    public TownOcclusion(IEnumerable<Rect> standing)
    {
        foreach (var r in standing)
            for (int x = (int)MathF.Floor((r.MinX - 2f) / Cell); x <= (int)MathF.Floor((r.MaxX + 2f) / Cell); x++)
                for (int z = (int)MathF.Floor((r.MinZ - 2f) / Cell); z <= (int)MathF.Floor((r.MaxZ + 2f) / Cell); z++)
                {
                    if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = new();
                    list.Add(r);
                }
    }

    /// <summary>Metres from the plan point to the nearest footprint (capped at 2).</summary>
    public float DistanceToStanding(Vector2 p)
    {
        if (!cells.TryGetValue(((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell)), out var list)) return 2f;
        float best = 2f;
        foreach (var r in list)
        {
            float dx = MathF.Max(MathF.Max(r.MinX - p.X, p.X - r.MaxX), 0f), dz = MathF.Max(MathF.Max(r.MinZ - p.Y, p.Y - r.MaxZ), 0f);
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }

    /// <summary>The light a vertex keeps (0..1) at <paramref name="p"/> with normal <paramref name="n"/>.</summary>
    public float At(Vector3 p, Vector3 n)
    {
        if (n.Y < -0.7f) return Underside;
        if (n.Y > 0.7f)
        {
            // Only surfaces at street level meet the foot of a wall; roofs and tops stay open to the sky.
            if (p.Y > 0.6f) return 1f;
            return Lerp(Contact, 1f, SmoothStep(0f, 1.6f, DistanceToStanding(new Vector2(p.X, p.Z))));
        }
        return Lerp(WallFoot, 1f, SmoothStep(0.1f, 3f, p.Y));
    }

    /// <summary>Darkens <paramref name="mesh"/>'s vertex colours in place (white where it had none).</summary>
    public void Bake(Mesh mesh)
    {
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var col = mesh.Colors ?? Enumerable.Repeat(Color.White, pos.Length).ToArray();
        for (int i = 0; i < pos.Length; i++)
        {
            float k = At(pos[i], nrm[i]);
            var c = col[i];
            col[i] = new Color(c.R * k, c.G * k, c.B * k, c.A);
        }
        mesh.Colors = col;
        mesh.MarkChanged();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
