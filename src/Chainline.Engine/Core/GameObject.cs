namespace Chainline.Engine.Core;

/// <summary>
/// A scene object: a name, a transform, an active flag and a list of components. Objects are made in
/// the engine's current scene; <see cref="DontDestroyOnLoad"/> keeps a root object across scene loads.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool dead;

    // Every behaviour asks each frame whether its object is active; the answer is kept until anything
    // in the engine is switched on or off, reparented or destroyed, instead of walking up every time.
    private long activeCheckedAt = -1;
    private bool activeCached;

    public GameObject(string name, Transform? parent = null)
        : this(GameEngine.Current ?? throw new InvalidOperationException("No engine is running."), name, parent)
    {
    }

    public GameObject(GameEngine engine, string name, Transform? parent = null)
    {
        this.engine = engine;
        this.name = name;
        transform = new Transform(this);
        engine.Register(this);
        if (parent is not null)
        {
            transform.SetParent(parent, false);
        }
    }

    public GameEngine engine { get; }

    public string name { get; set; }

    public Transform transform { get; }

    /// <summary>Creation number; draw order and frame order among equals follow it.</summary>
    public long id { get; internal set; }

    public bool destroyed
    {
        get => dead;
        internal set
        {
            if (dead != value)
            {
                dead = value;
                engine.hierarchyChanges++;
            }
        }
    }

    /// <summary>Kept across scene loads (only meaningful for root objects).</summary>
    public bool persistent { get; internal set; }

    /// <summary>The components in the order they were added; <c>foreach</c> over it allocates nothing.</summary>
    public ReadOnlyListWrapper<Component> Components => new(components);

    internal List<Component> ComponentList => components;

    public bool activeSelfFlag => activeSelf;

    /// <summary>True when this object and all its parents are active and it is not destroyed.</summary>
    public bool activeInHierarchy
    {
        get
        {
            long now = engine.hierarchyChanges;
            if (activeCheckedAt != now)
            {
                activeCached = ActiveUpwards();
                activeCheckedAt = now;
            }
            return activeCached;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        engine.hierarchyChanges++;
    }

    private bool ActiveUpwards()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!t.gameObject.activeSelf || t.gameObject.destroyed)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Adds a component; a behaviour's <see cref="Behaviour.Awake"/> runs at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds an already constructed component.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        if (component.gameObjectOrNull is not null)
        {
            throw new InvalidOperationException("The component already belongs to an object.");
        }
        component.Bind(this);
        components.Add(component);
        if (destroyed)
        {
            // Late additions to a dead object (a sequence that outlived its scene) stay inert.
            component.destroyed = true;
            return;
        }
        engine.OnComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>The first component of the type on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        List<Transform> children = transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Transform child = children[i];
            T? found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of the type on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(result, includeInactive);
        return result;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the components of the type on this object and below it.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        CollectComponents(into, includeInactive);
    }

    private void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }
        foreach (Component c in components)
        {
            if (c is T match)
            {
                into.Add(match);
            }
        }
        List<Transform> children = transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].gameObject.CollectComponents(into, includeInactive);
        }
    }

    internal void OnParentChanged()
    {
        Transform? parent = transform.parent;
        if (parent is not null && parent.gameObject.destroyed && !destroyed)
        {
            // Nothing would ever reach an object hanging under a dead one; it goes with its parent.
            engine.Destroy(this);
        }
    }

    public override string ToString() => name;
}
