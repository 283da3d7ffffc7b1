/*
 * Holds an object's local position, rotation and scale together with its parent and child links.
 * No world value is stored: reading one walks up the parent chain, so moving a parent carries its
 * children along with no update step. World setters convert into the parent's space and end in the
 * local properties, which report the changed picture.
 */
using System.Numerics;

namespace Mirel.Engine;

/// Position, rotation and scale of an object, relative to its parent.
public sealed class Transform
{
    public readonly GameObject gameObject;
    internal Transform? parentT;
    internal readonly List<Transform> _children = new();
    Vector3 _localPosition, _localScale = Vector3.One;
    Quaternion _localRotation = Quaternion.Identity;
    /// <summary>
    /// Assigning an equal value reports nothing, so repeating it each frame costs no picture
    /// change.
    /// </summary>
    public Vector3 localPosition { get => _localPosition; set { if (_localPosition != value) { _localPosition = value; gameObject.PictureChanged(); } } }
    public Quaternion localRotation { get => _localRotation; set { if (_localRotation != value) { _localRotation = value; gameObject.PictureChanged(); } } }
    public Vector3 localScale { get => _localScale; set { if (_localScale != value) { _localScale = value; gameObject.PictureChanged(); } } }

    internal Transform(GameObject go) { gameObject = go; }

    public Transform? parent => parentT;
    public IReadOnlyList<Transform> children => _children;

    public void SetParent(Transform? newParent, bool keepWorld = false)
    {
        // Read before the links change, because the matrix depends on the old parent.
        var world = localToWorldMatrix;
        parentT?._children.Remove(this);
        parentT = newParent;
        // Added last, so the object comes after its new siblings in UiSystem's drawing order, even
        // when the parent stays the same.
        newParent?._children.Add(this);
        Hierarchy.Changed();
        gameObject._scene?.PictureChanged();
        // Restores the world position only; local rotation and scale keep their numbers under the
        // new parent.
        if (keepWorld) position = world.Translation;
    }

    /// <summary>
    /// Vectors multiply from the left, so scale applies first, then rotation, then translation.
    /// </summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 localToWorldMatrix => parentT == null ? localMatrix : localMatrix * parentT.localToWorldMatrix;

    public Quaternion rotation
    {
        get => parentT == null ? localRotation : localRotation * parentT.rotation;
        set => localRotation = parentT == null ? value : value * Quaternion.Inverse(parentT.rotation);
    }

    /// <summary>
    /// Under an unrotated parent at x = 10 with scale 2, local x = 1 reads as 12, and setting 12
    /// stores 1.
    /// </summary>
    public Vector3 position
    {
        get => parentT == null ? localPosition : Vector3.Transform(localPosition, parentT.localToWorldMatrix);
        set
        {
            if (parentT == null) { localPosition = value; return; }
            Matrix4x4.Invert(parentT.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    /// The direction the object faces: its local +Z axis in world space.
    public Vector3 forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));

    /// Turns the object so that its forward axis points at the target, with the given up direction.
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - position;
        // A target within about 1e-6 units gives no direction, so the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        var right = Vector3.Cross(up, dir);
        // Looking straight along up leaves the cross product near zero, which cannot be
        // normalized.
        if (right.LengthSquared() < 1e-12f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(dir, right);
        // The rows are where local X, Y and Z end up, so dir in the third row matches forward.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            dir.X, dir.Y, dir.Z, 0,
            0, 0, 0, 1);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// Moves along the object's own forward axis.
    public void MoveForward(float distance) => position += forward * distance;
}
