using System.Numerics;

namespace Hitch.Platform.Scenes;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform with parent and children, and components.
/// Active in the scene only while it and all its parents are active.
/// </summary>
public sealed partial class GameObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    // Held inactive while a template is still being put together.
    internal bool suspended;
    internal int sceneIndex = -1;
    internal bool keepAcrossScenes;
    internal bool destroyQueued;

    /// <summary>Creates an active object at the scene's root.</summary>
    public GameObject(Scene scene, string name = "GameObject", Transform? parent = null)
        : this(scene, name, parent, false) { }

    internal GameObject(Scene scene, string name, Transform? parent, bool suspend)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        suspended = suspend;
        scene.AddObject(this);
        if (parent != null) Transform.SetParent(parent, false);
        activeInHierarchy = ComputeActive();
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    /// <summary>Physics layer, 0..31.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public Engine Engine => Scene.Engine;
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object exists and has not been destroyed: the test for "still exists".</summary>
    public static bool Exists(GameObject? obj) => obj != null && !obj.IsDestroyed;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool CompareTag(string tag) => Tag == tag;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool was = activeInHierarchy;
        activeSelf = value;
        HierarchyActivationChanged(was);
    }

    /// <summary>Marks this root object to survive scene changes.</summary>
    public void KeepAcrossScenes()
    {
        if (Transform.Parent != null) Transform.SetParent(null);
        keepAcrossScenes = true;
    }

    public bool KeepsAcrossScenes => keepAcrossScenes;

    private bool ComputeActive() =>
        activeSelf && !suspended && !IsDestroyed && (Transform.Parent == null || Transform.Parent.GameObject.activeInHierarchy);

    internal void OnParentChanged() => Scene.Engine.RaiseReparented(this);

    /// <summary>Re-evaluates activity of this subtree and runs the enable/disable callbacks of what changed.</summary>
    internal void HierarchyActivationChanged(bool wasActive)
    {
        bool now = ComputeActive();
        if (now == wasActive)
        {
            // Children may still differ if they were out of sync (never, by construction), so stop here.
            return;
        }
        activeInHierarchy = now;
        if (now) Engine.ObjectActivated(this);
        else Engine.ObjectDeactivated(this);

        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].GameObject;
            bool childWas = child.activeInHierarchy;
            child.HierarchyActivationChanged(childWas);
        }
    }

    internal void Release()
    {
        if (!suspended) return;
        bool was = activeInHierarchy;
        suspended = false;
        HierarchyActivationChanged(was);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed");
        c.GameObject = this;
        components.Add(c);
        if (activeInHierarchy) Engine.ComponentActivated(c);
    }

    internal void RemoveComponent(Component c)
    {
        if (!components.Contains(c)) return;
        Engine.QueueComponentDestroy(c);
    }

    internal void DetachComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>This object's or a descendant's first component of the type, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var f = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.children)
            child.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys this object and its children at the end of the frame (or after a delay in game time).</summary>
    public void Destroy(float delaySeconds = 0f)
    {
        if (IsDestroyed) return;
        if (delaySeconds > 0f) Engine.QueueDelayedDestroy(this, delaySeconds);
        else Engine.QueueDestroy(this);
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
