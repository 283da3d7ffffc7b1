using System.Numerics;

namespace Mirel.Engine;

/// A thing in a scene: a name, a tag, an active flag, a place in the hierarchy,
/// a transform, an optional widget rectangle, and the components that give it behaviour.
public sealed class GameObject
{
    public string name;
    public string tag = "";
    public readonly Transform transform;
    UiRect _ui;
    UiAnchor _uiAnchor = UiAnchor.Center;
    float _opacity = 1;
    /// Layout box of a widget object, in 1280x720 reference pixels, relative to the parent's box.
    public UiRect ui { get => _ui; set { if (!_ui.Equals(value)) { _ui = value; PictureChanged(); } } }
    /// Which edge of the window a top-level widget keeps to (read from the topmost object).
    public UiAnchor uiAnchor { get => _uiAnchor; set { if (_uiAnchor != value) { _uiAnchor = value; PictureChanged(); } } }
    /// Opacity of a widget object and everything under it (0 to 1).
    public float opacity { get => _opacity; set { if (_opacity != value) { _opacity = value; PictureChanged(); } } }
    internal readonly List<Component> _components = new();
    internal bool _activeSelf = true;
    internal Scene? _scene;

    public GameObject(string name)
    {
        this.name = name;
        transform = new Transform(this);
    }

    public Scene scene => _scene ?? throw new InvalidOperationException($"{name} is not in a scene");
    public bool inScene => _scene != null;
    public bool activeSelf => _activeSelf;
    /// Shown itself and every parent shown too; kept until the next change of any object's
    /// active flag or parent (read each frame by the drawing and the frame hooks).
    public bool activeInHierarchy
    {
        get
        {
            long v = Hierarchy.version;
            if (shownAt == v) return shown;
            bool now = _activeSelf && (transform.parentT?.gameObject.activeInHierarchy ?? true);
            shown = now;
            shownAt = v;
            return now;
        }
    }
    long shownAt = -1;
    bool shown;
    public IReadOnlyList<Component> components => _components;

    /// This object's own flag (activeSelf) was changed by SetActive, to the value given; for
    /// what follows a panel from elsewhere, instead of looking at it every frame.
    public event Action<bool>? ActiveChanged;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        Hierarchy.Changed();
        _scene?.PictureChanged();
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive && _scene != null) _scene.OnActiveChanged(this, nowActive);
        ActiveChanged?.Invoke(value);
    }

    /// Something of this object that shows has changed: while it is shown, its scene's picture
    /// is marked changed (a hidden object changes nothing on screen until it is shown, which marks it).
    internal void PictureChanged()
    {
        if (_scene != null && activeInHierarchy) _scene.PictureChanged();
    }

    /// Something of this object that shows has changed inside the place the object already
    /// takes on the window, and nothing else with it (a blink's colour).
    internal void PictureChangedInPlace()
    {
        if (_scene != null && activeInHierarchy) _scene.ChangedInPlace(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T c) where T : Component
    {
        if (c.gameObject != null) throw new InvalidOperationException("component already attached");
        c.gameObject = this;
        _components.Add(c);
        _scene?.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// Components of type T on this object and its active descendants, depth first, parents first.
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        if (!activeInHierarchy) return;
        foreach (var c in _components) if (c is T t) into.Add(t);
        foreach (var child in transform._children) child.gameObject.GetComponentsInChildren(into);
    }

    /// Absolute widget rectangle in reference pixels.
    public UiRect screenRect
    {
        get
        {
            var r = ui;
            for (var p = transform.parent; p != null; p = p.parent)
            {
                r.x += p.gameObject.ui.x;
                r.y += p.gameObject.ui.y;
            }
            return r;
        }
    }

    public override string ToString() => name;
}

/// Counts the changes to which objects are shown and where they hang (active flags, parents,
/// new objects), so that what follows from them is worked out again only after a change.
public static class Hierarchy
{
    static long changes;
    public static long version => Volatile.Read(ref changes);
    internal static void Changed() => Interlocked.Increment(ref changes);
}

public enum UiAnchor { Center, Top, Bottom }

/// A widget box in reference pixels (1280x720), origin at the top left.
public struct UiRect : IEquatable<UiRect>
{
    public float x, y, w, h;
    public UiRect(float x, float y, float w, float h) { this.x = x; this.y = y; this.w = w; this.h = h; }
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + w && p.Y >= y && p.Y < y + h;
    public readonly Vector2 center => new(x + w / 2, y + h / 2);
    public override readonly string ToString() => $"({x},{y} {w}x{h})";
    public readonly bool Equals(UiRect o) => x == o.x && y == o.y && w == o.w && h == o.h;
    public override readonly bool Equals(object? obj) => obj is UiRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, w, h);
    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);
    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);
}
