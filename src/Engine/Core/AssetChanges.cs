namespace Mirel.Engine;

/// Counts the changes to the looks that scenes share (materials, meshes, sprites' tints) on this
/// thread, the one that runs the scenes: a window compares it with the count its picture was
/// drawn at. Per thread, as each test runs its scenes on a thread of its own.
public static class AssetChanges
{
    [ThreadStatic] static long _version;
    public static long version => _version;
    internal static void Mark() => _version++;
}
