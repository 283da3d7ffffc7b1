using System.Numerics;

namespace Mirel.Engine;

/// Keyframes of one transform (position, rotation, scale) or of a widget's opacity.
public sealed class AnimTrack
{
    public Transform? target;
    public GameObject? opacityTarget;
    public readonly List<(float t, Vector3 v)> positions = new();
    public readonly List<(float t, Quaternion q)> rotations = new();
    public readonly List<(float t, Vector3 v)> scales = new();
    public readonly List<(float t, float a)> opacity = new();
    /// Smooth start and stop between keys instead of straight lines.
    public bool ease = true;

    internal void Apply(float t)
    {
        if (target != null)
        {
            if (positions.Count > 0) target.localPosition = Sample(positions, t, Vector3.Lerp);
            if (rotations.Count > 0) target.localRotation = Sample(rotations, t, Quaternion.Slerp);
            if (scales.Count > 0) target.localScale = Sample(scales, t, Vector3.Lerp);
        }
        if (opacityTarget != null && opacity.Count > 0)
            opacityTarget.opacity = Sample(opacity, t, (a, b, k) => a + (b - a) * k);
    }

    T Sample<T>(List<(float t, T v)> keys, float t, Func<T, T, float, T> lerp)
    {
        if (t <= keys[0].t) return keys[0].v;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].t)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                float k = t1 > t0 ? (t - t0) / (t1 - t0) : 1;
                if (ease) k = k * k * (3 - 2 * k);
                return lerp(v0, v1, k);
            }
        }
        return keys[^1].v;
    }
}

/// A keyframed clip with events that call the game's methods at given times.
public sealed class AnimClip
{
    public readonly string name;
    public float length;
    public bool loop;
    public readonly List<AnimTrack> tracks = new();
    public readonly List<(float t, Action call)> events = new();
    public AnimClip(string name, float length, bool loop = false) { this.name = name; this.length = length; this.loop = loop; }

    public AnimTrack Track(Transform target) { var t = new AnimTrack { target = target }; tracks.Add(t); return t; }
    public AnimTrack Fade(GameObject target) { var t = new AnimTrack { opacityTarget = target }; tracks.Add(t); return t; }
    public AnimClip At(float t, Action call) { events.Add((t, call)); return this; }
}

/// A state of a state machine: plays its clip while every condition holds.
public sealed class AnimState
{
    public readonly string name;
    public readonly AnimClip? clip;
    public readonly List<(string param, int value)> conditions = new();
    public AnimState(string name, AnimClip? clip) { this.name = name; this.clip = clip; }
    public AnimState When(string param, int value) { conditions.Add((param, value)); return this; }
    public AnimState When(string param, bool value) => When(param, value ? 1 : 0);
}

/// An animation state machine with named boolean and integer parameters.
/// The first state whose conditions hold plays; a change of state restarts its clip.
public sealed class Animator : Component
{
    readonly Dictionary<string, int> _parameters = new();
    public readonly List<AnimState> states = new();
    public AnimState? current { get; private set; }
    public float stateTime { get; private set; }
    float lastTime = -1;

    public void SetBool(string name, bool value) => _parameters[name] = value ? 1 : 0;
    public bool GetBool(string name) => _parameters.TryGetValue(name, out var v) && v != 0;
    public void SetInteger(string name, int value) => _parameters[name] = value;
    public int GetInteger(string name) => _parameters.TryGetValue(name, out var v) ? v : 0;

    public AnimState AddState(string name, AnimClip? clip) { var s = new AnimState(name, clip); states.Add(s); return s; }

    /// The named parameters and their values (booleans as 0 and 1).
    public IReadOnlyDictionary<string, int> parameters => _parameters;

    /// Puts the machine back at a moment: the named state playing for the given time (events up
    /// to that time count as fired), or no state chosen yet when the name is null.
    public void Seek(string? stateName, float time)
    {
        if (stateName == null)
        {
            current = null;
            stateTime = 0;
            lastTime = -1;
            return;
        }
        current = states.Find(s => s.name == stateName) ?? throw new ArgumentException($"no animation state '{stateName}'", nameof(stateName));
        stateTime = time;
        var clip = current.clip;
        lastTime = clip != null && clip.loop && clip.length > 0 ? time % clip.length : time;
    }

    // Shown again, the machine starts afresh from the next frame's animation pass, as a newly
    // created one does, whatever moment of the frame showed it.
    long shownInFrame = -1;
    protected internal override void OnShown()
    {
        current = null;
        shownInFrame = gameObject.scene.runtime.time.frameCount;
    }
    internal bool shownThisFrame => shownInFrame == gameObject.scene.runtime.time.frameCount;

    AnimState? Select()
    {
        foreach (var s in states)
        {
            bool ok = true;
            foreach (var (p, v) in s.conditions) if (GetInteger(p) != v) { ok = false; break; }
            if (ok) return s;
        }
        return null;
    }

    internal void Advance(float dt)
    {
        var s = Select();
        if (s != current) { current = s; stateTime = 0; lastTime = -1; }
        else stateTime += dt;
        var clip = current?.clip;
        if (clip == null) return;
        float t = stateTime;
        if (clip.loop && clip.length > 0)
        {
            t %= clip.length;
            if (t < lastTime) lastTime = -1;
        }
        foreach (var track in clip.tracks) track.Apply(t);
        float prev = lastTime;
        lastTime = t;
        for (int i = 0; i < clip.events.Count; i++)
        {
            var (et, call) = clip.events[i];
            if (!(et > prev && et <= t)) continue;
            try { call(); }
            catch (Exception e) { runtime.Fault("animation event of " + gameObject.name + " at " + et + " s", e); }
        }
    }
}

static class AnimatorSystem
{
    internal static void Advance(Scene s, float dt)
    {
        var list = s.animators;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var a = list[i];
            if (a.firstFrameDone && a.isActiveAndEnabled && !a.shownThisFrame) a.Advance(dt);
        }
    }
}
