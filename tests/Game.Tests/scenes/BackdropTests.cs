using System.Buffers.Binary;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// The cover and the front page stand on the painted board in its room, a picture file of the
/// assets: where the file is missing the window quietly draws the plain backdrop instead, so
/// only a test notices that the picture went.
public class BackdropTests
{
    [Fact]
    public void The_cover_and_the_front_page_show_the_painted_picture_that_the_assets_hold()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host.runtime);
        host.runtime.LoadNow(FrontPageScene.Index);
        foreach (var name in new[] { "CoverArt", "FrontArt" })
        {
            var sprite = host.scene.Find(name)!.GetComponent<Image>()!.sprite!;
            Assert.Equal(Backdrops.PictureFile, sprite.file);
            Assert.NotNull(sprite.fallback?.shapes);
        }
        // A QOI picture ("qoif", width and height big-endian) of the widgets' 16:9, which the
        // bands and the frame over it are laid out for.
        var bytes = File.ReadAllBytes(Path.Combine(TextTestPaths.RepoRoot, "assets", Backdrops.PictureFile));
        Assert.Equal("qoif"u8.ToArray(), bytes[..4]);
        uint width = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(4)), height = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8));
        Assert.Equal(16 * height, 9 * width);
    }
}
