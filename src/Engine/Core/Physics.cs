using System.Numerics;

namespace Mirel.Engine;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 At(float d) => origin + direction * d;
}

public readonly record struct RaycastHit(GameObject gameObject, float distance, Vector3 point);

/// A box that touches and rays can hit, in the object's own space. The engine tells it what the
/// pointer does over it (where no widget catches the pointer first): a press that began on it,
/// that press's release, a touch (press and release on it, guarded as a button's press is), and
/// the pointer coming over it and leaving it.
public sealed class BoxCollider : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    /// The pointer went down on this box.
    public event Action? PointerDown;
    /// The press that began on this box came up, over it or not.
    public event Action? PointerUp;
    /// A press and its release both on this box, at least a press delay after it was shown.
    public event Action? Clicked;
    /// The pointer came over this box (true) or left it (false).
    public event Action<bool>? HoverChanged;
    /// The pointer is over this box, with no widget in front of it.
    public bool hovered { get; private set; }
    /// When the box was last shown (runtime seconds): a touch counts only a moment later.
    public double shownAt { get; private set; } = double.NegativeInfinity;

    protected internal override void OnShown() => shownAt = gameObject.scene.runtime.time.now;

    internal void TellDown() => PointerDown?.Invoke();
    internal void TellUp() => PointerUp?.Invoke();
    internal void TellClicked() => Clicked?.Invoke();

    internal void TellHover(bool over)
    {
        hovered = over;
        HoverChanged?.Invoke(over);
    }
}

/// A camera: where it stands comes from its transform; it looks along its forward axis.
public sealed class Camera : Component
{
    float _fieldOfView = 45, _nearClip = 0.1f, _farClip = 500, _aspect;
    Color32 _background = new(40, 32, 28);
    public float fieldOfView { get => _fieldOfView; set => SetLook(ref _fieldOfView, value); }
    public float nearClip { get => _nearClip; set => SetLook(ref _nearClip, value); }
    public float farClip { get => _farClip; set => SetLook(ref _farClip, value); }
    /// Width over height set for the camera by the game (kept as set; drawing fits the
    /// 16:9 design frame into the window instead of stretching the picture to this value).
    public float aspect { get => _aspect; set => SetLook(ref _aspect, value); }
    public Color32 background { get => _background; set => SetLook(ref _background, value); }

    /// The widest view the game is framed for: 16:9. A narrower window widens the vertical
    /// view so that nothing of the board's frame is cut off.
    public const float DesignAspect = 16f / 9f;

    /// The vertical field of view, in degrees, used for drawing and for rays in a window of this size.
    public float EffectiveFieldOfView(ScreenInfo screen)
    {
        float w = Math.Max(1, screen.width), h = Math.Max(1, screen.height);
        const float fit = DesignAspect;
        float windowAspect = w / h;
        if (windowAspect >= fit) return fieldOfView;
        float tanY = MathF.Tan(fieldOfView * MathF.PI / 360f) * fit / windowAspect;
        return MathF.Min(120f, MathF.Atan(tanY) * 360f / MathF.PI);
    }

    /// The view direction's up axis in world space.
    public Vector3 up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, transform.rotation));

    /// A ray from the camera through a point of the window, in window pixels.
    public Ray ScreenPointToRay(Vector2 px, ScreenInfo screen)
    {
        float w = Math.Max(1, screen.width), h = Math.Max(1, screen.height);
        float ndcX = px.X / w * 2 - 1, ndcY = 1 - px.Y / h * 2;
        float tanY = MathF.Tan(EffectiveFieldOfView(screen) * MathF.PI / 360f);
        float tanX = tanY * (w / h);
        var fwd = transform.forward;
        var right = Vector3.Normalize(Vector3.Cross(fwd, up));
        var u = Vector3.Cross(right, fwd);
        var dir = Vector3.Normalize(fwd + right * (ndcX * tanX) + u * (ndcY * tanY));
        return new Ray(transform.position, dir);
    }

    /// Where a world point appears in the window, in pixels; null when it is behind the camera.
    public Vector2? WorldToScreenPoint(Vector3 p, ScreenInfo screen)
    {
        float w = Math.Max(1, screen.width), h = Math.Max(1, screen.height);
        var fwd = transform.forward;
        var right = Vector3.Normalize(Vector3.Cross(fwd, up));
        var u = Vector3.Cross(right, fwd);
        var d = p - transform.position;
        float z = Vector3.Dot(d, fwd);
        if (z <= 1e-4f) return null;
        float tanY = MathF.Tan(EffectiveFieldOfView(screen) * MathF.PI / 360f);
        float tanX = tanY * (w / h);
        float ndcX = Vector3.Dot(d, right) / z / tanX, ndcY = Vector3.Dot(d, u) / z / tanY;
        return new Vector2((ndcX + 1) / 2 * w, (1 - ndcY) / 2 * h);
    }

    /// The scene's main camera: the enabled camera tagged "MainCamera", else the first enabled one.
    public static Camera? Main(Scene s)
    {
        Camera? first = null;
        foreach (var c in s.components)
        {
            if (c is not Camera cam || !cam.isActiveAndEnabled) continue;
            if (cam.gameObject.tag == "MainCamera") return cam;
            first ??= cam;
        }
        return first;
    }
}

public static class Physics
{
    /// The nearest enabled collider on a shown object hit by the ray within the distance.
    public static RaycastHit? Raycast(Scene s, Ray ray, float maxDistance) =>
        RaycastBox(s, ray, maxDistance, out float distance, out var point) is { } box ? new RaycastHit(box.gameObject, distance, point) : null;

    /// The nearest touch box the ray meets within the distance, with where it meets it.
    public static BoxCollider? RaycastBox(Scene s, Ray ray, float maxDistance, out float distance, out Vector3 point)
    {
        BoxCollider? best = null;
        distance = 0;
        point = default;
        foreach (var c in s.components)
        {
            if (c is not BoxCollider box || !box.isActiveAndEnabled) continue;
            var m = box.transform.localToWorldMatrix;
            if (!Matrix4x4.Invert(m, out var inv)) continue;
            var o = Vector3.Transform(ray.origin, inv);
            var d = Vector3.TransformNormal(ray.direction, inv);
            var min = box.center - box.size / 2;
            var max = box.center + box.size / 2;
            if (!Slab(o, d, min, max, out float tLocal)) continue;
            var worldPoint = Vector3.Transform(o + d * tLocal, m);
            float dist = Vector3.Distance(ray.origin, worldPoint);
            if (dist > maxDistance) continue;
            if (best == null || dist < distance) { best = box; distance = dist; point = worldPoint; }
        }
        return best;
    }

    static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        float tmin = 0, tmax = float.MaxValue;
        t = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = Math.Max(tmin, t1);
            tmax = Math.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        t = tmin;
        return true;
    }
}
