/*
 * Keeps a tree of named objects, each holding components, and tells the owning world about every
 * change to it. Children sit in their parent's list, and objects without a parent sit in the
 * world's root list, so moving an object means leaving one list and joining another. Whether an
 * object is effectively active is cached per object: SetActive and SetParent compare the state
 * before and after, and only a real change walks down the subtree and makes the world activate or
 * deactivate components. Destruction is driven by the world, which detaches and marks objects
 * through the internal methods here.
 */
namespace Hullabrig.Platform;

/// <summary>
/// One object of a world's scene: a name, an own active flag, a parent, ordered children and components.
/// </summary>
public sealed class SceneObject
{
    public string name;
    public readonly World world;
    internal bool destroyed;
    internal bool persistent;
    bool activeSelf = true;
    /// <summary>
    /// True only while this object and all its ancestors are switched on. Destruction does not
    /// clear it, which is why activeInHierarchy also tests destroyed.
    /// </summary>
    bool activeInHierarchyCache = true;
    SceneObject? parent;
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();

    /// <summary>Makes an object in <paramref name="world"/> (the current world when null), under <paramref name="parent"/>.</summary>
    public SceneObject(string name, SceneObject? parent = null, World? world = null)
    {
        this.name = name;
        // The parent's world takes precedence over the argument, and the current world is only the
        // last resort.
        this.world = parent?.world ?? world ?? World.Current ?? throw new InvalidOperationException("no world to create an object in");
        if (parent != null && parent.world != this.world) throw new ArgumentException("parent belongs to another world");
        this.parent = parent;
        this.world.HierarchyChanged();
        if (parent != null)
        {
            parent.children.Add(this);
            // The cache can be copied straight from the parent because a new object has no
            // components yet that would need activating.
            activeInHierarchyCache = parent.activeInHierarchy;
        }
        else this.world.AddRoot(this);
    }

    public bool IsAlive => !destroyed;
    /// <summary>The object's interface rectangle, when it is an interface element.</summary>
    public UI.RectTransform? rectTransform => GetComponent<UI.RectTransform>();
    public bool ActiveSelf => activeSelf;
    public bool activeInHierarchy => activeInHierarchyCache && !destroyed;
    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public int childCount => children.Count;
    public SceneObject GetChild(int index) => children[index];

    /// <summary>Position among the parent's children (or the world's roots); later siblings draw on top.</summary>
    public int SiblingIndex => parent != null ? parent.children.IndexOf(this) : world.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        // Removal comes first, so the index is clamped against the shortened list. With siblings
        // A, B, C, moving A to index 5 clamps to 2 and gives B, C, A; this is also how
        // int.MaxValue means last.
        var list = parent != null ? parent.children : world.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        world.HierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    // --- components ---

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made elsewhere; creation and enable run at once if the object is active.</summary>
    public Component AddComponent(Component component)
    {
        if (destroyed) throw new InvalidOperationException($"object '{name}' is destroyed");
        component.Attach(this);
        // The component must be in the list before the world is told, so that code run by
        // OnComponentAdded can already find it with GetComponent.
        components.Add(component);
        world.HierarchyChanged();
        world.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentEntry(Component c)
    {
        components.Remove(c);
        world.HierarchyChanged();
    }

    /// <summary>
    /// Returns the first match in the order of attachment. T may be an interface, and components
    /// marked destroyed are passed over even while still listed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (!components[i].destroyed && components[i] is T t) return t;
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, which lets CollectInChildren gather a
    /// whole subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (!components[i].destroyed && components[i] is T t) into.Add(t);
    }

    /// <summary>
    /// Searches depth first, this object before its children. Unless includeInactive is set, an
    /// inactive object ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return;
        GetComponents(into);
        for (int i = 0; i < children.Count; i++) children[i].CollectInChildren(into, includeInactive);
    }

    /// <summary>This object's component of type T, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // --- hierarchy ---

    /// <summary>The descendant at a slash-separated path of child names ("Panel/Label"), or null.</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        int start = 0;
        // The bound is inclusive because a trailing slash leaves start equal to the length:
        // "Panel/" makes a last pass with start 6, finds an empty part and keeps Panel.
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                SceneObject? next = null;
                foreach (var c in current.children)
                    if (!c.destroyed && part.SequenceEqual(c.name)) { next = c; break; }
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public void SetParent(SceneObject? newParent)
    {
        if (newParent == parent || destroyed) return;
        if (newParent != null)
        {
            if (newParent.world != world) throw new ArgumentException("parent belongs to another world");
            // Walking up from the new parent meets this object if it is the new parent itself or
            // one of its ancestors. Such a link would make a loop, and the upward walks here would
            // never end.
            for (var p = newParent; p != null; p = p.parent)
                if (p == this) throw new ArgumentException("an object cannot become its own descendant");
        }
        // Must be read before the parent changes, since it is what UpdateHierarchyActivity
        // compares the new state with.
        bool wasActive = activeInHierarchy;
        if (parent != null) parent.children.Remove(this); else world.RemoveRoot(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this); else world.AddRoot(this);
        world.HierarchyChanged();
        UpdateHierarchyActivity(wasActive);
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        bool wasActive = activeInHierarchy;
        activeSelf = value;
        world.HierarchyChanged();
        UpdateHierarchyActivity(wasActive);
    }

    void UpdateHierarchyActivity(bool wasActive)
    {
        // Switching on an object under an inactive parent gives false before and after, so no
        // component is touched; the parent's own activation reaches it later through activeSelf.
        bool now = activeSelf && (parent == null || parent.activeInHierarchy);
        if (now == wasActive) { activeInHierarchyCache = now; return; }
        PropagateActivity(now);
    }

    void PropagateActivity(bool active)
    {
        // Set before the components are notified, so their code already reads the new state from
        // activeInHierarchy.
        activeInHierarchyCache = active && activeSelf;
        if (active && !activeSelf) return; // stays inactive, and so does everything below
        if (active)
        {
            // Components go before children, and both loops use an index because the calls may run
            // code that changes these lists, which would make a foreach throw.
            for (int i = 0; i < components.Count; i++) world.ActivateComponent(components[i]);
            for (int i = 0; i < children.Count; i++)
                if (children[i].activeSelf && !children[i].destroyed) children[i].PropagateActivity(true);
        }
        else
        {
            for (int i = 0; i < components.Count; i++) world.DeactivateComponent(components[i]);
            // Children switched off themselves were already inactive, so they and their subtrees
            // are skipped and get no second deactivation.
            for (int i = 0; i < children.Count; i++)
                if (children[i].activeSelf && !children[i].destroyed) children[i].PropagateActivity(false);
        }
    }

    internal void DetachForDestroy()
    {
        // Only the list entry goes; the parent field stays, so Path still gives the full path in
        // later log messages.
        if (parent != null) parent.children.Remove(this); else world.RemoveRoot(this);
        world.HierarchyChanged();
    }

    internal void MarkDestroyed(List<SceneObject> into)
    {
        // The flag is set before the components are marked, so activeInHierarchy is already false
        // by then. Objects enter the list parent first, followed by each child's subtree.
        destroyed = true;
        world.HierarchyChanged();
        into.Add(this);
        for (int i = 0; i < components.Count; i++) world.MarkComponentDestroyed(components[i]);
        for (int i = 0; i < children.Count; i++) children[i].MarkDestroyed(into);
    }

    // --- upward messages ---

    /// <summary>
    /// Delivers a named message upward: to every component of this object and then of each ancestor that
    /// handles it (implements <typeparamref name="T"/>), nearest first. No receiver is required.
    /// </summary>
    public void SendUpwards<T>(Action<T> deliver) where T : class
    {
        // A destroyed or inactive object is passed over, but the walk goes on to its ancestors.
        for (var o = this; o != null; o = o.parent)
        {
            if (o.destroyed || !o.activeInHierarchy) continue;
            var list = o.components;
            for (int i = 0; i < list.Count; i++)
            {
                // Tested at each component's turn, so one destroyed by an earlier handler gets no
                // message. A handler that throws is logged and the rest still receive theirs.
                if (list[i] is T handler && !list[i].destroyed)
                {
                    try { deliver(handler); }
                    catch (Exception e) { world.Log.Error($"{typeof(T).Name} on {list[i]} failed: {e}"); }
                }
            }
        }
    }

    /// <summary>Keeps this root object when the scene is reloaded.</summary>
    public void DontDestroyOnLoad() => persistent = true;

    /// <summary>
    /// Null and already destroyed objects are ignored, so calling it twice does no harm.
    /// </summary>
    public static void Destroy(SceneObject? o) { if (o != null && !o.destroyed) o.world.DestroyObject(o); }

    public string Path => parent == null ? name : parent.Path + "/" + name;

    public override string ToString() => $"SceneObject({Path})";
}
