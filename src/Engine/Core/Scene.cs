namespace Mirel.Engine;

/// The objects of one loaded scene, their components and sequences.
public sealed class Scene
{
    public readonly int index;
    public readonly Runtime runtime;
    internal readonly List<GameObject> _objects = new();
    internal readonly List<Component> components = new();
    readonly List<Component> awaitingFirstFrame = new();
    // Only the components that have per-frame or per-step work are visited each frame,
    // in the order they were added.
    readonly List<Component> frameWorkers = new();
    readonly List<Component> physicsWorkers = new();
    internal readonly List<Animator> animators = new();
    internal readonly SequenceRunner _sequences;
    internal bool live;
    readonly Dictionary<Type, object> services = new();
    readonly List<IFixedStep> steppedServices = new();

    internal Scene(int index, Runtime runtime)
    {
        this.index = index;
        this.runtime = runtime;
        _sequences = new SequenceRunner(runtime.time) { onFault = runtime.Fault };
    }

    public IReadOnlyList<GameObject> objects => _objects;

    /// Counts the changes to what this scene shows: the setters of places, looks, texts,
    /// colours and shown flags mark it (a stepped service shows what it moves through objects
    /// of the scene, whose places it sets). A window whose picture was drawn at this version
    /// may leave it on screen.
    public long pictureVersion { get; private set; }

    internal void PictureChanged() => pictureVersion++;

    /// Counts the changes that stay inside the place the changed object already takes on the
    /// window (a blink's colour, a ring's sweep); the objects since the window last drew are in
    /// changedInPlace, so that a window that keeps its last picture may draw those places alone.
    public long inPlaceVersion { get; private set; }
    readonly List<GameObject> _changedInPlace = new();
    public IReadOnlyList<GameObject> changedInPlace => _changedInPlace;
    /// More objects than this changed in place: the whole picture counts as changed.
    const int MostInPlace = 16;

    internal void ChangedInPlace(GameObject go)
    {
        inPlaceVersion++;
        for (int i = 0; i < _changedInPlace.Count; i++) if (ReferenceEquals(_changedInPlace[i], go)) return;
        if (_changedInPlace.Count >= MostInPlace) { PictureChanged(); return; }
        _changedInPlace.Add(go);
    }

    /// The window has drawn what changed in place (on its own or with the whole picture).
    public void ForgetChangedInPlace() => _changedInPlace.Clear();

    /// Plugs a service into this scene under the type T (a physics world, for one). A service
    /// that also takes fixed steps is stepped after the components' physics steps, and one that
    /// is disposable is disposed when the scene is dropped. A second service of the same type
    /// replaces the first.
    public void SetService<T>(T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var old))
        {
            if (old is IFixedStep oldStep) steppedServices.Remove(oldStep);
            if (!ReferenceEquals(old, service)) (old as IDisposable)?.Dispose();
        }
        services[typeof(T)] = service;
        if (service is IFixedStep step && !steppedServices.Contains(step)) steppedServices.Add(step);
    }

    /// The service plugged in under the type T, or null when the scene has none.
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public SequenceRunner sequences => _sequences;

    public GameObject Create(string name, GameObject? parent = null)
    {
        var go = new GameObject(name) { _scene = this };
        _objects.Add(go);
        Hierarchy.Changed();
        if (parent != null) go.transform.SetParent(parent.transform);
        return go;
    }

    /// The first object with this name, shown or hidden.
    public GameObject? Find(string name)
    {
        foreach (var go in _objects) if (go.name == name) return go;
        return null;
    }

    /// Every shown object with this tag.
    public List<GameObject> FindShownWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects) if (go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    internal void OnComponentAdded(Component c)
    {
        components.Add(c);
        var work = PerFrameWork.Of(c.GetType());
        if (work.frame) frameWorkers.Add(c);
        if (work.physics) physicsWorkers.Add(c);
        if (c is Animator a) animators.Add(a);
        if (live && c.gameObject.activeInHierarchy) Create(c);
    }

    /// After building: creation hooks of the components on shown objects, in the order added.
    internal void GoLive()
    {
        live = true;
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.created && c.gameObject.activeInHierarchy) Create(c);
        }
    }

    void Create(Component c)
    {
        c.created = true;
        try { c.OnCreate(); }
        catch (Exception e) { Fault(c, "creation", e); }
        awaitingFirstFrame.Add(c);
        if (c.enabled && c.gameObject.activeInHierarchy) Shown(c);
    }

    void Fault(Component c, string hook, Exception e) => runtime.Fault(c.GetType().Name + " " + hook + " on " + c.gameObject.name, e);

    internal void Shown(Component c)
    {
        try { c.OnShown(); }
        catch (Exception e) { Fault(c, "shown", e); }
    }

    internal void Hidden(Component c)
    {
        try { c.OnHidden(); }
        catch (Exception e) { Fault(c, "hidden", e); }
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        if (!live) return;
        Walk(go, nowActive);
    }

    void Walk(GameObject go, bool shown)
    {
        if (shown && !go.activeSelf) return;
        foreach (var c in go._components)
        {
            if (shown)
            {
                if (!c.created) Create(c);
                else if (c.enabled) Shown(c);
            }
            else if (c.created && c.enabled) Hidden(c);
        }
        foreach (var child in go.transform._children)
            if (child.gameObject.activeSelf) Walk(child.gameObject, shown);
    }

    internal void RunFirstFrames()
    {
        for (int i = 0; i < awaitingFirstFrame.Count; i++)
        {
            var c = awaitingFirstFrame[i];
            if (!c.isActiveAndEnabled) continue;
            c.firstFrameDone = true;
            try { c.OnFirstFrame(); }
            catch (Exception e) { Fault(c, "first frame", e); }
        }
        for (int i = awaitingFirstFrame.Count - 1; i >= 0; i--)
            if (awaitingFirstFrame[i].firstFrameDone) awaitingFirstFrame.RemoveAt(i);
    }

    internal void RunPhysicsStep(float dt)
    {
        int n = physicsWorkers.Count;
        for (int i = 0; i < n; i++)
        {
            var c = physicsWorkers[i];
            if (!c.firstFrameDone || !c.isActiveAndEnabled) continue;
            try { c.OnPhysicsStep(); }
            catch (Exception e) { Fault(c, "physics step", e); }
        }
        for (int i = 0; i < steppedServices.Count; i++)
        {
            // A service with nothing to move is not stepped.
            if (steppedServices[i].resting) continue;
            steppedServices[i].Step(dt);
        }
    }

    internal void RunFrame()
    {
        int n = frameWorkers.Count;
        for (int i = 0; i < n; i++)
        {
            var c = frameWorkers[i];
            if (!c.firstFrameDone || !c.isActiveAndEnabled) continue;
            try { c.OnFrame(); }
            catch (Exception e) { Fault(c, "frame", e); }
        }
    }

    internal void Drop()
    {
        live = false;
        _sequences.Clear();
        foreach (var c in components) if (c.created) c.OnDropped();
        foreach (var service in services.Values) (service as IDisposable)?.Dispose();
        services.Clear();
        steppedServices.Clear();
    }
}

/// Which of a component type's per-frame hooks do work: those it overrides. Found once per type.
static class PerFrameWork
{
    const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes Methods =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool frame, bool physics)> known = new();

    // Component types keep their methods' metadata in trimmed builds (see Component), so the look-up works there too.
    internal static (bool frame, bool physics) Of([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Methods)] Type t)
    {
        if (known.TryGetValue(t, out var work)) return work;
        work = (Overrides(t, "OnFrame"), Overrides(t, "OnPhysicsStep"));
        known[t] = work;
        return work;
    }

    static bool Overrides([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Methods)] Type type, string hook)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        return type.GetMethod(hook, flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
    }
}
