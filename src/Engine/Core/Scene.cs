namespace Mirel.Engine;

/// The objects of one loaded scene, their components and sequences.
public sealed class Scene
{
    public readonly int index;
    public readonly Runtime runtime;
    internal readonly List<GameObject> objects = new();
    internal readonly List<Component> components = new();
    readonly List<Component> awaitingFirstFrame = new();
    internal readonly SequenceRunner sequences;
    internal bool live;
    /// The dice roller of this scene, stepped in the physics step, if the scene has one.
    public IDiceRoller? diceRoller;

    internal Scene(int index, Runtime runtime)
    {
        this.index = index;
        this.runtime = runtime;
        sequences = new SequenceRunner(runtime.time);
    }

    public IReadOnlyList<GameObject> Objects => objects;
    public SequenceRunner Sequences => sequences;

    public GameObject Create(string name, GameObject? parent = null)
    {
        var go = new GameObject(name) { _scene = this };
        objects.Add(go);
        if (parent != null) go.transform.SetParent(parent.transform);
        return go;
    }

    /// The first object with this name, shown or hidden.
    public GameObject? Find(string name)
    {
        foreach (var go in objects) if (go.name == name) return go;
        return null;
    }

    /// Every shown object with this tag.
    public List<GameObject> FindShownWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in objects) if (go.tag == tag && go.activeInHierarchy) list.Add(go);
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
        c.OnCreate();
        awaitingFirstFrame.Add(c);
        if (c.enabled && c.gameObject.activeInHierarchy) c.OnShown();
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        if (!live) return;
        Walk(go, nowActive);
    }

    void Walk(GameObject go, bool shown)
    {
        if (shown && !go.activeSelf) return;
        foreach (var c in go.components)
        {
            if (shown)
            {
                if (!c.created) Create(c);
                else if (c.enabled) c.OnShown();
            }
            else if (c.created && c.enabled) c.OnHidden();
        }
        foreach (var child in go.transform.children)
            if (child.gameObject.activeSelf) Walk(child.gameObject, shown);
    }

    internal void RunFirstFrames()
    {
        for (int i = 0; i < awaitingFirstFrame.Count; i++)
        {
            var c = awaitingFirstFrame[i];
            if (!c.isActiveAndEnabled) continue;
            c.firstFrameDone = true;
            c.OnFirstFrame();
        }
        for (int i = awaitingFirstFrame.Count - 1; i >= 0; i--)
            if (awaitingFirstFrame[i].firstFrameDone) awaitingFirstFrame.RemoveAt(i);
    }

    internal void RunPhysicsStep(float dt)
    {
        int n = components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.firstFrameDone && c.isActiveAndEnabled) c.OnPhysicsStep();
        }
        // With no die on the board there is nothing for the physics world to move.
        if (diceRoller != null && diceRoller.Dice.Count > 0) diceRoller.Step(dt);
    }

    internal void RunFrame()
    {
        int n = components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.firstFrameDone && c.isActiveAndEnabled) c.OnFrame();
        }
    }

    internal void Drop()
    {
        live = false;
        sequences.Clear();
        foreach (var c in components) if (c.created) c.OnDropped();
        (diceRoller as IDisposable)?.Dispose();
    }
}
