/*
 * Builds small binary glTF files in memory and checks what GlbModel.Read makes of them. Glb writes
 * the vertex data, describes it in a JSON tree and packs both as two chunks behind a file header.
 * Its parameters spoil one thing at a time: an index, the magic number or, through a callback, any
 * part of the JSON. One test reads the sound file and checks mesh, bounds and materials; the other
 * expects each spoiled file to be refused with a telling message.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// Binary glTF files read into one mesh: node transforms applied, one sub-mesh and material per
/// primitive, colours back in sRGB; files that cannot be read say so instead of drawing rubbish.
public class GlbModelTests
{
    /// A file with one triangle per primitive, both sharing three vertices, in a node moved up by 2.
    static byte[] Glb(Action<Dictionary<string, object>>? change = null, int indexValue = 2, uint magic = 0x46546C67)
    {
        // The offsets in bufferViews follow this write order: 9 position floats take 36 bytes, 9
        // normal floats 36 and 6 ushort indices 12, which makes 84. Adding or reordering data
        // means changing those numbers too.
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        foreach (var v in new[] { 0f, 0, 0, 1, 0, 0, 0, 0, 1 }) w.Write(v);
        foreach (var v in new[] { 0f, 1, 0, 0, 1, 0, 0, 1, 0 }) w.Write(v);
        // Two triangles of three indices share one view, so the second accessor starts at byte 6.
        // With indexValue 7 the first triangle points past the 3 vertices.
        foreach (var i in new ushort[] { 0, 1, (ushort)indexValue, 0, 2, 1 }) w.Write(i);
        var json = new Dictionary<string, object>
        {
            ["asset"] = new { version = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new[] { new { nodes = new[] { 0 } } },
            ["nodes"] = new object[] { new { mesh = 0, translation = new[] { 0f, 2, 0 } } },
            ["meshes"] = new[] { new { primitives = new object[]
            {
                new { attributes = new { POSITION = 0, NORMAL = 1 }, indices = 2, material = 0 },
                new { attributes = new { POSITION = 0, NORMAL = 1 }, indices = 3, material = 1 },
            } } },
            ["materials"] = new object[]
            {
                new { name = "stone", pbrMetallicRoughness = new { baseColorFactor = new[] { 0.2159f, 0.5f, 1f, 1f }, roughnessFactor = 0.75f } },
                new { name = "gold" },
            },
            ["accessors"] = new object[]
            {
                new { bufferView = 0, componentType = 5126, count = 3, type = "VEC3" },
                new { bufferView = 1, componentType = 5126, count = 3, type = "VEC3" },
                new { bufferView = 2, componentType = 5123, count = 3, type = "SCALAR" },
                new { bufferView = 2, byteOffset = 6, componentType = 5123, count = 3, type = "SCALAR" },
            },
            ["bufferViews"] = new object[]
            {
                new { buffer = 0, byteOffset = 0, byteLength = 36 },
                new { buffer = 0, byteOffset = 36, byteLength = 36 },
                new { buffer = 0, byteOffset = 72, byteLength = 12 },
            },
            ["buffers"] = new[] { new { byteLength = 84 } },
        };
        // Runs before serializing, so an edit reaches the file while the binary data stays as
        // written.
        change?.Invoke(json);
        var text = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(json));
        // Chunks must end on a multiple of 4 bytes, and JSON is padded with spaces: 1001 bytes get
        // 3, 1000 get none. The binary chunk's 84 bytes need no padding.
        var jsonChunk = text.Concat(Enumerable.Repeat((byte)' ', (4 - text.Length % 4) % 4)).ToArray();
        var binChunk = bin.ToArray();
        var file = new MemoryStream();
        var f = new BinaryWriter(file);
        // The total length counts the 12-byte header and an 8-byte length and type before each
        // chunk.
        f.Write(magic); f.Write(2u); f.Write((uint)(12 + 8 + jsonChunk.Length + 8 + binChunk.Length));
        f.Write((uint)jsonChunk.Length); f.Write(0x4E4F534Au); f.Write(jsonChunk);
        f.Write((uint)binChunk.Length); f.Write(0x004E4942u); f.Write(binChunk);
        return file.ToArray();
    }

    [Fact]
    public void A_model_comes_in_placed_by_its_node_with_a_sub_mesh_and_a_material_per_primitive()
    {
        var m = GlbModel.Read(Glb(), "test");
        // Three vertices, not six, because both primitives use the same accessors; the node's
        // translation has raised each y from 0 to 2.
        Assert.Equal(new[] { new Vector3(0, 2, 0), new Vector3(1, 2, 0), new Vector3(0, 2, 1) }, m.mesh.vertices);
        Assert.Equal(2, m.mesh.subMeshCount);
        Assert.Equal(new[] { 0, 2, 1 }, m.mesh.GetTriangles(1));
        Assert.Equal(new Vector3(0, 2, 0), m.min);
        Assert.Equal(new Vector3(1, 2, 1), m.max);
        // Linear 0.216 and 0.5 are sRGB 128 and 188; a rough surface is not glossy.
        Assert.Equal("stone", m.materials[0].name);
        Assert.Equal(new Color32(128, 188, 255, 255), m.materials[0].color);
        // Gloss is one minus the roughness factor: 1 - 0.75 = 0.25.
        Assert.Equal(0.25f, m.materials[0].gloss, 3);
        // The second material gives no base colour, so it comes out white.
        Assert.Equal(Color32.White, m.materials[1].color);
    }

    /// <summary>
    /// Each row pairs a piece of the expected message with a spoiled file. The moved view ends at
    /// 80 + 12 = 92, beyond the 84 bytes, and the last file is cut to 10 bytes, less than its
    /// header.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "not a binary glTF", Glb(magic: 0x12345678) },
        { "index 7 of 3", Glb(indexValue: 7) },
        { "runs past", Glb(j => ((object[])j["bufferViews"])[2] = new { buffer = 0, byteOffset = 80, byteLength = 12 }) },
        { "no triangles", Glb(j => j["scenes"] = new[] { new { nodes = Array.Empty<int>() } }) },
        { "test", Glb(j => j.Remove("accessors")) },
        { "not a binary glTF", Glb().Take(10).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_read_is_refused_with_what_is_wrong(string says, byte[] file)
    {
        // Throws accepts this exact type, so a missing JSON key must not surface as another
        // exception.
        var e = Assert.Throws<InvalidDataException>(() => GlbModel.Read(file, "test"));
        Assert.Contains(says, e.Message);
    }
}
