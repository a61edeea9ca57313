using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Hitch.Platform;
using Hitch.Platform.Rendering;
using PMesh = Hitch.Platform.Rendering.Mesh;
using PMaterial = Hitch.Platform.Rendering.Material;
using RMaterial = Raylib_cs.Material;
using PColor = Hitch.Platform.Color;
using PCamera = Hitch.Platform.Rendering.Camera;

namespace Hitch.Desktop.Rendering;

// Lines drawn as flat ribbon meshes, each rebuilt only when its line changes.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>A line's ribbon mesh, rebuilt when the line's points or width change.</summary>
    private sealed class Ribbon
    {
        public readonly PMesh Mesh = new("Line ribbon");
        public readonly PMaterial Material = new("Line", PColor.Yellow) { Unlit = true };
        public int Fingerprint;
        public bool Built;
        public int LastFrame;
    }

    private readonly Dictionary<LineRenderer, Ribbon> ribbons = new();
    private readonly List<LineRenderer> staleRibbons = new();

    private static bool HasTransparentLines(RenderRegistry reg)
    {
        foreach (var l in reg.Lines)
            if (l.Color.A < 1f) return true;
        return false;
    }

    /// <summary>Each line as a flat unlit ribbon in its colour; see-through lines in the transparent pass.</summary>
    private void DrawLines(RenderRegistry reg, bool transparentPass, bool mapView)
    {
        var lines = reg.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if ((line.Color.A < 1f) != transparentPass || line.Color.A <= 0f || line.Points.Count < 2) continue;
            if (mapView ? line.HideOnMap : line.MapOnly) continue;
            if (!ribbons.TryGetValue(line, out var ribbon)) ribbons[line] = ribbon = new Ribbon();
            int print = LineRibbon.Fingerprint(line);
            if (!ribbon.Built || print != ribbon.Fingerprint)
            {
                LineRibbon.Build(line.Points, line.StrokeStarts, line.Width, line.Lift, ribbon.Mesh);
                ribbon.Fingerprint = print;
                ribbon.Built = true;
            }
            ribbon.LastFrame = frame;
            if (ribbon.Mesh.VertexCount == 0 || !frustum.Intersects(ribbon.Mesh.Bounds)) continue;
            ribbon.Material.Color = line.Color;
            ribbon.Material.Transparent = transparentPass;
            DrawOne(ribbon.Mesh, ribbon.Material, Matrix4x4.Identity);
        }
    }

    /// <summary>Ribbons of lines gone from the scene, or not drawn for a while, give back their GPU mesh.</summary>
    private void PruneRibbons()
    {
        staleRibbons.Clear();
        foreach (var (line, r) in ribbons)
            if (frame - r.LastFrame > 600) staleRibbons.Add(line);
        foreach (var line in staleRibbons)
        {
            gpu.Forget(ribbons[line].Mesh);
            ribbons.Remove(line);
        }
    }
}
