using System.Numerics;
using Whirlbrawl.Engine.Runtime;

namespace Whirlbrawl.Engine.Scene;

public enum Space
{
    World,
    Self,
}

/// <summary>
/// One object of the scene graph: its name, tag, layer, activation, place in the hierarchy,
/// pose and components. The same type serves as the object's transform.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private SceneObject? parent;
    private int layer;
    private bool activeSelf = true;

    internal SceneObject(World world, string name, GameScene? scene)
    {
        World = world;
        Name = name;
        Scene = scene;
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0..31.");
            }

            layer = value;
        }
    }

    /// <summary>The scene that owns this object's root; null while a template's builder is still making it.</summary>
    public GameScene? Scene { get; internal set; }

    /// <summary>Made by a template's builder and not placed yet: nothing of it runs so far.</summary>
    internal bool UnderConstruction => Scene == null;

    /// <summary>False once destroyed; a reference kept past that should be dropped.</summary>
    public bool IsAlive { get; internal set; } = true;

    internal bool DestroyPending { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    private bool activeInHierarchy;

    public SceneObject? Parent => parent;

    public SceneObject Root => parent == null ? this : parent.Root;

    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public SceneObject GetChild(int index) => children[index];

    public IReadOnlyList<Component> Components => components;

    /// <summary>Moves this object to the end of its siblings (or its scene's roots), where a new copy would go: hierarchy walks meet it last.</summary>
    public void SetAsLastSibling()
    {
        var list = parent != null ? parent.children : Scene?.Roots;
        if (list == null || list.Count == 0 || list[^1] == this)
        {
            return;
        }

        list.Remove(this);
        list.Add(this);
    }

    public override string ToString() => Name;

    public bool CompareTag(string tag) => Tag == tag;

    // ----- activation -----------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (activeSelf == value || !IsAlive)
        {
            return;
        }

        activeSelf = value;
        RefreshActivation();
    }

    internal void RefreshActivation()
    {
        bool parentActive = parent != null ? parent.activeInHierarchy : Scene != null;
        bool now = activeSelf && parentActive && IsAlive && !DestroyPendingRoot();
        if (now == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = now;
        if (now)
        {
            // Parents wake before children, in component order.
            for (int i = 0; i < components.Count; i++)
            {
                World.Lifecycle.ObjectActivated(components[i]);
            }

            for (int i = 0; i < children.Count; i++)
            {
                children[i].RefreshActivation();
            }
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
            {
                World.Lifecycle.ObjectDeactivated(components[i]);
            }

            for (int i = 0; i < children.Count; i++)
            {
                children[i].RefreshActivation();
            }
        }
    }

    private bool DestroyPendingRoot() => false;

    /// <summary>Active in hierarchy; while a builder makes it, what it will be once placed in a scene.</summary>
    internal bool EffectiveActive => UnderConstruction ? activeSelf && (parent?.EffectiveActive ?? true) : activeInHierarchy;

    internal void ForceInactive()
    {
        if (!activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = false;
        for (int i = 0; i < components.Count; i++)
        {
            World.Lifecycle.ObjectDeactivated(components[i]);
        }

        for (int i = 0; i < children.Count; i++)
        {
            children[i].ForceInactive();
        }
    }

    // ----- hierarchy ------------------------------------------------------------------

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: to its scene's roots). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local one.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }

        if (newParent != null)
        {
            if (newParent.World != World)
            {
                throw new InvalidOperationException("Objects of different worlds cannot be parented.");
            }

            for (var p = newParent; p != null; p = p.parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent.Name}'.");
                }
            }
        }

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        if (parent != null)
        {
            parent.children.Remove(this);
            parent.ChildPoseVersion++;
        }
        else
        {
            Scene?.Roots.Remove(this);
        }

        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            newParent.ChildPoseVersion++;
            SetSceneRecursive(newParent.Scene);
        }
        else if (Scene != null)
        {
            Scene.Roots.Add(this);
        }
        else
        {
            var scene = World.Scenes.ActiveScene;
            SetSceneRecursive(scene);
            scene.Roots.Add(this);
        }

        if (worldPositionStays)
        {
            Rotation = worldRot;
            Position = worldPos;
            Vector3 parentScale = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, parentScale.X), SafeDiv(worldScale.Y, parentScale.Y), SafeDiv(worldScale.Z, parentScale.Z));
        }

        MarkDirty();
        RefreshActivation();
    }

    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    internal void SetSceneRecursive(GameScene? scene)
    {
        Scene = scene;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SetSceneRecursive(scene);
        }
    }

    internal void DetachForDestroy()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent.ChildPoseVersion++;
            parent = null;
        }
        else
        {
            Scene?.Roots.Remove(this);
        }
    }

    /// <summary>Makes room for <paramref name="more"/> children beyond those it has: a child that joins later (a crown passed on mid-battle) costs no garbage.</summary>
    public void ReserveChildren(int more) => children.EnsureCapacity(children.Count + more);

    internal void AddChildUnchecked(SceneObject child)
    {
        child.parent = this;
        children.Add(child);
        ChildPoseVersion++;
    }

    /// <summary>Finds a direct child by name; a path "a/b" walks down several levels.</summary>
    public SceneObject? Find(string path)
    {
        // Walked a name at a time over the path itself: a look-up in battle makes no garbage.
        SceneObject? current = this;
        var rest = path.AsSpan();
        while (true)
        {
            int cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            SceneObject? next = null;
            for (int i = 0; i < current.children.Count; i++)
            {
                if (part.SequenceEqual(current.children[i].Name))
                {
                    next = current.children[i];
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
            if (cut < 0)
            {
                return current;
            }

            rest = rest[(cut + 1)..];
        }
    }

    /// <summary>Finds the first descendant with the name, depth first in hierarchy order.</summary>
    public SceneObject? FindDeep(string name)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.Name == name)
            {
                return c;
            }

            var found = c.FindDeep(name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p != null; p = p.parent)
        {
            if (p == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Keeps this object's root alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        var root = Root;
        if (root.UnderConstruction)
        {
            // Asked while a builder makes it: the copy's own components ask again once it is placed.
            return;
        }

        World.Scenes.MoveToPersistent(root);
    }

    // ----- components -----------------------------------------------------------------

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        }

        component.Node = this;
        components.Add(component);
        World.Lifecycle.ComponentAdded(component);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && components[i].IsAlive)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && components[i].IsAlive)
            {
                results.Add(t);
            }
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var p = this; p != null; p = p.parent)
        {
            var c = p.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on this object or below it, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !EffectiveActive)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of the type on this object and below it, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !EffectiveActive)
        {
            return;
        }

        GetComponents(results);
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GetComponentsInChildren(results, includeInactive);
        }
    }
}

/// <summary>The "live" test: false for null and for destroyed objects or components.</summary>
public static class Live
{
    public static bool IsLive(this SceneObject? obj) => obj is { IsAlive: true };

    public static bool IsLive(this Component? component) => component is { IsAlive: true };
}
