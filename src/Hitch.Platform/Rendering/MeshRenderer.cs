using Hitch.Platform.Scenes;

namespace Hitch.Platform.Rendering;

/// <summary>
/// Draws <see cref="Mesh"/> with a material at its object's transform while enabled and active.
/// <see cref="Material"/> gives this renderer its own copy on first use (so scrolling one marker's texture leaves
/// the others alone); <see cref="SharedMaterial"/> is the one shared with other renderers.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Mesh? mesh;
    private Material sharedMaterial = DefaultMaterial;
    private bool ownsMaterial;
    private bool isStatic;
    internal bool registeredStatic;
    private bool registered;

    /// <summary>Plain white lit surface; never changed, so it is safe to share.</summary>
    public static Material DefaultMaterial { get; } = new("Default");

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; Reregister(); }
    }

    public Material SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; ownsMaterial = false; Reregister(); }
    }

    /// <summary>This renderer's own material, copied from the shared one the first time it is read.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                sharedMaterial = sharedMaterial.Clone();
                ownsMaterial = true;
                Reregister();
            }
            return sharedMaterial;
        }
        set { sharedMaterial = value; ownsMaterial = true; Reregister(); }
    }

    /// <summary>The object never moves once placed: merged with its neighbours of the same material.
    /// Moving it afterwards is not seen until it is disabled and enabled again.</summary>
    public bool IsStatic
    {
        get => isStatic || (mesh?.IsStatic ?? false);
        set { isStatic = value; Reregister(); }
    }

    /// <summary>Leave out of top-down map cameras (markers drawn separately, small props).</summary>
    public bool HideOnMap { get; set; }

    protected internal override void OnEnable()
    {
        Engine.Rendering.Add(this);
        registered = true;
    }

    protected internal override void OnDisable()
    {
        if (!registered) return;
        Engine.Rendering.Remove(this);
        registered = false;
    }

    // Static batches are keyed by mesh and material, so a change re-enters the lists.
    private void Reregister()
    {
        if (!registered || !registeredStatic && !IsStatic) return;
        Engine.Rendering.Remove(this);
        Engine.Rendering.Add(this);
    }
}
