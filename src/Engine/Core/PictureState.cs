using System.Runtime.CompilerServices;

namespace Mirel.Engine;

/// What decides whether a frame looks as the last one drawn: the scene, its picture version
/// (marked by the setters of whatever shows: places, looks, texts, colours, shown flags, the
/// pointer's hover and press, the focus), the shared looks' version and the window's size. Two
/// equal values mean the same picture, so a window can skip drawing a frame while nothing moves
/// (a page that waits for a press costs next to nothing). Nothing in the scene is looked at.
public static class PictureState
{
    /// Every change that shows, the changes in place (Scene.changedInPlace) too.
    public static long Of(Runtime runtime) =>
        runtime.hasScene ? HashCode.Combine(Whole(runtime), runtime.scene.inPlaceVersion) : 0;

    /// The changes that may reach anywhere on the window: while this stays, whatever changed
    /// did so in place, and only those places need drawing again.
    public static long Whole(Runtime runtime)
    {
        if (!runtime.hasScene) return 0;
        var s = runtime.scene;
        return HashCode.Combine(RuntimeHelpers.GetHashCode(s), s.pictureVersion, AssetChanges.version, runtime.screen.width, runtime.screen.height);
    }
}
