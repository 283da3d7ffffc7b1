using System.Collections;

namespace Mirel.Engine;

/// Behaviour attached to a scene object. The runtime calls the hooks at fixed moments:
/// creation, first frame, every frame, every physics step, when shown or hidden, when
/// the scene is dropped. Trimmed release builds keep every component type's methods, since
/// the scene looks up which per-frame hooks a type overrides.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;

    internal bool created, firstFrameDone;
    bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            LookChanged();
            if (created && gameObject.activeInHierarchy)
            {
                if (value) gameObject.scene.Shown(this); else gameObject.scene.Hidden(this);
            }
        }
    }

    /// Enabled and on an object that is shown.
    public bool isActiveAndEnabled => _enabled && gameObject.activeInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnShown() { }
    protected internal virtual void OnHidden() { }
    protected internal virtual void OnDropped() { }

    // Services of the runtime, reached through the scene the component lives in.
    protected Scene scene => gameObject.scene;
    protected Runtime runtime => gameObject.scene.runtime;
    protected GameTime time => runtime.time;
    protected InputState input => runtime.input;
    protected IRandomSource random => runtime.random;
    protected void Log(string line) => runtime.log.Write(line);

    /// Sets a value that shows in the picture; the scene's picture is marked changed when it changed.
    protected void SetLook<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        LookChanged();
    }

    /// Sets a value that shows only inside the place its object already takes on the window;
    /// the window may draw that place alone again when it changed.
    protected void SetLookInPlace<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        LookChangedInPlace();
    }

    /// What this component shows has changed: the window draws its picture again.
    protected void LookChanged() => gameObject?.PictureChanged();

    /// What this component shows has changed inside the place its object already takes on the
    /// window (its colour, its picture), nothing else: the window may draw that place alone again.
    protected void LookChangedInPlace() => gameObject?.PictureChangedInPlace();

    /// Starts a timed sequence; its first step runs at once, up to its first wait.
    public Sequence StartSequence(IEnumerator steps) => scene._sequences.Start(steps, this);
}
