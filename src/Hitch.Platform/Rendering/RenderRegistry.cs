using Hitch.Platform.Rendering;

namespace Hitch.Platform
{
    public sealed partial class Engine
    {
        /// <summary>What the window draws: every enabled renderer, camera, light, sky and shadow on an active object.</summary>
        public RenderRegistry Rendering { get; } = new();
    }
}

namespace Hitch.Platform.Rendering
{
    /// <summary>
    /// The render-side lists, kept up to date by the components' enable and disable steps so that drawing a
    /// frame walks lists instead of searching the scene. Static renderers raise <see cref="StaticVersion"/> and,
    /// while <see cref="TrackStaticChanges"/> is on, queue the change so the window rebuilds only the areas touched.
    /// </summary>
    public sealed class RenderRegistry
    {
        private readonly List<MeshRenderer> dynamicRenderers = new();
        private readonly List<MeshRenderer> staticRenderers = new();
        private readonly List<Camera> cameras = new();
        private readonly List<Light> lights = new();
        private readonly List<SkyDome> skies = new();
        private readonly List<BlobShadow> shadows = new();
        private readonly List<LineRenderer> lines = new();
        private readonly List<ParticleField> particles = new();
        private readonly List<MirrorSurface> mirrors = new();
        private readonly List<(MeshRenderer Renderer, bool Added)> staticChanges = new();

        public IReadOnlyList<MeshRenderer> DynamicRenderers => dynamicRenderers;
        public IReadOnlyList<MeshRenderer> StaticRenderers => staticRenderers;
        /// <summary>The cameras that draw (see <see cref="Camera.Draws"/>).</summary>
        public IReadOnlyList<Camera> Cameras
        {
            get
            {
                if (!hiddenCameras) return cameras;
                if (drawingStale)
                {
                    drawing.Clear();
                    foreach (var c in cameras) if (c.Draws) drawing.Add(c);
                    drawingStale = false;
                }
                return drawing;
            }
        }
        private readonly List<Camera> drawing = new();
        private bool hiddenCameras, drawingStale;

        internal void CamerasChanged()
        {
            hiddenCameras = cameras.Exists(c => !c.Draws);
            drawingStale = true;
        }
        public IReadOnlyList<Light> Lights => lights;
        public IReadOnlyList<SkyDome> Skies => skies;
        public IReadOnlyList<BlobShadow> Shadows => shadows;
        public IReadOnlyList<LineRenderer> Lines => lines;
        public IReadOnlyList<ParticleField> Particles => particles;
        public IReadOnlyList<MirrorSurface> Mirrors => mirrors;

        public int StaticVersion { get; private set; }

        /// <summary>Set by the window; headless runs leave it off so nothing piles up.</summary>
        public bool TrackStaticChanges { get; set; }

        /// <summary>Static renderers added (true) or removed (false) since the last call; clears the queue.</summary>
        public void TakeStaticChanges(List<(MeshRenderer Renderer, bool Added)> into)
        {
            into.AddRange(staticChanges);
            staticChanges.Clear();
        }

        /// <summary>The first light (the sun), or null.</summary>
        public Light? Sun => lights.Count > 0 ? lights[0] : null;

        public SkyDome? Sky => skies.Count > 0 ? skies[0] : null;

        /// <summary>The camera tagged "MainCamera", else the first that draws to the screen.</summary>
        public Camera? MainCamera
        {
            get
            {
                Camera? first = null;
                foreach (var c in cameras)
                {
                    if (c.TargetTexture != null) continue;
                    if (c.CompareTag(Camera.MainCameraTag)) return c;
                    first ??= c;
                }
                return first;
            }
        }

        internal void Add(MeshRenderer r)
        {
            r.registeredStatic = r.IsStatic;
            if (r.registeredStatic)
            {
                staticRenderers.Add(r);
                StaticChanged(r, true);
            }
            else dynamicRenderers.Add(r);
        }

        internal void Remove(MeshRenderer r)
        {
            if (r.registeredStatic)
            {
                if (staticRenderers.Remove(r)) StaticChanged(r, false);
            }
            else dynamicRenderers.Remove(r);
        }

        private void StaticChanged(MeshRenderer r, bool added)
        {
            StaticVersion++;
            if (TrackStaticChanges) staticChanges.Add((r, added));
        }

        internal void Add(Camera c) { cameras.Add(c); CamerasChanged(); }
        internal void Remove(Camera c) { cameras.Remove(c); CamerasChanged(); }
        internal void Add(Light l) => lights.Add(l);
        internal void Remove(Light l) => lights.Remove(l);
        internal void Add(SkyDome s) => skies.Add(s);
        internal void Remove(SkyDome s) => skies.Remove(s);
        internal void Add(BlobShadow s) => shadows.Add(s);
        internal void Remove(BlobShadow s) => shadows.Remove(s);
        internal void Add(LineRenderer l) => lines.Add(l);
        internal void Remove(LineRenderer l) => lines.Remove(l);
        internal void Add(ParticleField p) => particles.Add(p);
        internal void Remove(ParticleField p) => particles.Remove(p);
        internal void Add(MirrorSurface m) => mirrors.Add(m);
        internal void Remove(MirrorSurface m) => mirrors.Remove(m);
    }
}
