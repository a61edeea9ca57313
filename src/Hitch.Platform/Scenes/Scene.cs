using System.Numerics;

namespace Hitch.Platform.Scenes;

/// <summary>One loaded scene: its objects in creation order, finding and cloning.</summary>
public sealed partial class Scene
{
    private readonly List<GameObject?> objects = new();
    private int liveCount;
    private int holes;

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }
    public string Name { get; }
    public bool IsUnloaded { get; internal set; }

    /// <summary>True while the scene manager builds this scene: components added meanwhile are created only
    /// when the build is done (<see cref="Engine.WakeScene"/>), so every field the builder fills is set by then.</summary>
    public bool IsBuilding { get; internal set; }

    public int ObjectCount => liveCount;

    internal void AddObject(GameObject obj)
    {
        obj.sceneIndex = objects.Count;
        obj.Scene = this;
        objects.Add(obj);
        liveCount++;
    }

    internal void RemoveObject(GameObject obj)
    {
        if (obj.sceneIndex < 0 || obj.sceneIndex >= objects.Count || objects[obj.sceneIndex] != obj) return;
        objects[obj.sceneIndex] = null;
        obj.sceneIndex = -1;
        liveCount--;
        holes++;
    }

    internal void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < objects.Count; r++)
        {
            var o = objects[r];
            if (o == null) continue;
            o.sceneIndex = w;
            objects[w++] = o;
        }
        objects.RemoveRange(w, objects.Count - w);
        holes = 0;
    }

    /// <summary>Every object of the scene, active or not, in creation order.</summary>
    public IEnumerable<GameObject> AllObjects
    {
        get
        {
            for (int i = 0; i < objects.Count; i++)
                if (objects[i] is { IsDestroyed: false } o) yield return o;
        }
    }

    public IEnumerable<GameObject> RootObjects
    {
        get
        {
            for (int i = 0; i < objects.Count; i++)
                if (objects[i] is { IsDestroyed: false } o && o.Transform.Parent == null) yield return o;
        }
    }

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>The first active object with that name.</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] is { ActiveInHierarchy: true, IsDestroyed: false } o && o.Name == name) return o;
        return null;
    }

    /// <summary>The first active object with that tag.</summary>
    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] is { ActiveInHierarchy: true, IsDestroyed: false } o && o.Tag == tag) return o;
        return null;
    }

    /// <summary>Every active object with that tag, in creation order.</summary>
    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] is { ActiveInHierarchy: true, IsDestroyed: false } o && o.Tag == tag) list.Add(o);
        return list;
    }

    /// <summary>The first enabled component of the type on an active object, in object creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not { ActiveInHierarchy: true, IsDestroyed: false } o) continue;
            foreach (var c in o.components)
                if (c is T t && c.Enabled) return t;
        }
        return null;
    }

    /// <summary>Every enabled component of the type on active objects (inactive ones too when asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not { IsDestroyed: false } o) continue;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.components)
                if (c is T t && (includeInactive || c.Enabled)) list.Add(t);
        }
        return list;
    }

    /// <summary>Any object of the scene with that name, inactive ones included.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] is { IsDestroyed: false } o && o.Name == name) return o;
        return null;
    }

    /// <summary>Clones a template: the copy is named after the template followed by "(Clone)".</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = new GameObject(this, template.Name + "(Clone)", null, true);
        root.Transform.SetPositionAndRotation(position, rotation);
        template.Build(root);
        root.Name = template.Name + "(Clone)";
        if (parent != null) root.Transform.SetParent(parent, true);
        root.Release();
        return root;
    }

    public GameObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    public override string ToString() => $"Scene({Name})";
}
