/*
 * Turns the bytes of a binary glTF file into one mesh, a material for each sub-mesh and a bounding
 * box. Read splits the file into its JSON and binary chunks; Build walks the node tree from the
 * chosen scene's roots, multiplying transforms on the way down, and gathers vertices, triangles
 * and materials into lists shared by the whole walk. Floats and Indices fetch the numbers, both
 * through View, which checks an accessor's range before its data is read.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Mirel.Engine;

/// A model read from a binary glTF file: one mesh with a sub-mesh per primitive, the material
/// of each sub-mesh, and the box round its vertices.
public sealed class GlbModel
{
    public Mesh mesh = new();
    /// <summary>
    /// Runs parallel to mesh.subMeshes: entry i colours sub-mesh i, so the two must keep the same
    /// order and length.
    /// </summary>
    public Material[] materials = Array.Empty<Material>();
    /// <summary>
    /// Measured after the nodes' transforms are applied, so the box is in the model's space, not a
    /// single node's.
    /// </summary>
    public Vector3 min, max;

    const uint Magic = 0x46546C67, JsonChunk = 0x4E4F534A, BinChunk = 0x004E4942;
    /// <summary>
    /// Component type codes of glTF accessors; Floats accepts only the first, Indices only the
    /// other three.
    /// </summary>
    const int FloatType = 5126, ByteType = 5121, ShortType = 5123, IntType = 5125;

    /// Reads a whole .glb file: every mesh of every node, placed by the nodes' transforms (their
    /// parents' too), their triangles only. Colours are the materials' base colours, which glTF
    /// keeps linear, turned back into the sRGB bytes the game's other materials are written in;
    /// gloss is one less the roughness. Throws InvalidDataException on a file it cannot read.
    public static GlbModel Read(ReadOnlySpan<byte> file, string name)
    {
        // 20 bytes are the 12-byte file header and the first chunk's 8-byte header; testing the
        // length first keeps the magic read inside the span.
        if (file.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic)
            throw new InvalidDataException($"{name}: not a binary glTF file");
        // The header's own length is capped at the bytes at hand, so the result fits an int and
        // bytes after the declared end are ignored.
        int total = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file[8..]), (uint)file.Length);
        ReadOnlySpan<byte> json = default, bin = default;
        for (int at = 12; at + 8 <= total;)
        {
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(file[at..]);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            // The loop condition keeps the right side from going below zero, and passing this
            // check makes the cast of length to int below lossless.
            if (length > (uint)(total - at - 8)) throw new InvalidDataException($"{name}: a chunk runs past the end");
            var body = file.Slice(at + 8, (int)length);
            // Chunks of other types are skipped, and a later chunk of the same type replaces an
            // earlier one.
            if (type == JsonChunk) json = body;
            else if (type == BinChunk) bin = body;
            // Chunks start on multiples of 4, so the length is rounded up: a 5-byte body moves on
            // by 8 + 8 = 16.
            at += 8 + (int)((length + 3) & ~3u);
        }
        if (json.IsEmpty) throw new InvalidDataException($"{name}: no JSON chunk");
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            return Build(doc.RootElement, bin.ToArray(), name);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or ArgumentOutOfRangeException or FormatException)
        {
            // Missing properties and wrong JSON kinds surface here as one exception type; an
            // InvalidDataException thrown inside Build is not in the filter and passes through
            // unchanged.
            throw new InvalidDataException($"{name}: {e.Message}", e);
        }
    }

    static GlbModel Build(JsonElement root, byte[] bin, string name)
    {
        var model = new GlbModel();
        var mats = new List<Material>();
        var matByIndex = new Dictionary<int, Material>();
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var subs = new List<int[]>();
        // The node is part of the key because vertices are stored already transformed: one mesh
        // hung on two nodes needs two sets.
        var firstVertex = new Dictionary<(int node, int positions, int normals), (int first, int count)>();
        var meshes = root.GetProperty("meshes");

        // Adds a node's primitives, then recurses into its children; parent is the product of the
        // transforms of all nodes above it.
        void Node(int index, Matrix4x4 parent)
        {
            var node = root.GetProperty("nodes")[index];
            // With row vectors the left matrix acts first: under a parent that doubles sizes, a
            // node moved by 1 puts its origin at 2.
            var world = LocalMatrix(node) * parent;
            if (node.TryGetProperty("mesh", out var meshIndex))
                foreach (var prim in meshes[meshIndex.GetInt32()].GetProperty("primitives").EnumerateArray())
                {
                    // Mode 4 is a triangle list, also glTF's default when the property is absent;
                    // strips, fans, lines and points are left out.
                    if (prim.TryGetProperty("mode", out var mode) && mode.GetInt32() != 4) continue;
                    var attrs = prim.GetProperty("attributes");
                    int posAccessor = attrs.GetProperty("POSITION").GetInt32();
                    int norAccessor = attrs.TryGetProperty("NORMAL", out var na) ? na.GetInt32() : -1;
                    // Primitives of one node that share their vertices share them in the mesh too.
                    if (!firstVertex.TryGetValue((index, posAccessor, norAccessor), out var shared))
                    {
                        var pos = Floats(root, bin, posAccessor, 3);
                        float[]? nor = norAccessor >= 0 ? Floats(root, bin, norAccessor, 3) : null;
                        // Both arrays hold three floats per vertex, so equal lengths mean one
                        // normal for each position.
                        if (nor != null && nor.Length != pos.Length) throw new InvalidDataException($"{name}: {nor.Length / 3} normals for {pos.Length / 3} vertices");
                        // Taken before the loop adds anything, so v.Count is the index of this
                        // set's first vertex.
                        shared = (v.Count, pos.Length / 3);
                        for (int i = 0; i < shared.count; i++)
                        {
                            v.Add(Vector3.Transform(new Vector3(pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]), world));
                            var nn = nor != null ? new Vector3(nor[i * 3], nor[i * 3 + 1], nor[i * 3 + 2]) : Vector3.UnitY;
                            var tn = Vector3.TransformNormal(nn, world);
                            // A scale in the node changes a normal's length, so it is made 1
                            // again; one too short to normalise points up instead of becoming NaN.
                            n.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
                        }
                        firstVertex[(index, posAccessor, norAccessor)] = shared;
                    }
                    var (first, count) = shared;
                    // Without indices the vertices are used in order, each three making a
                    // triangle.
                    int[] tris = prim.TryGetProperty("indices", out var ia) ? Indices(root, bin, ia.GetInt32()) : Enumerable.Range(0, count).ToArray();
                    if (tris.Length % 3 != 0) throw new InvalidDataException($"{name}: a triangle list of {tris.Length} indices");
                    for (int i = 0; i < tris.Length; i++)
                    {
                        // The cast to uint turns a negative index into a huge one, so a single
                        // comparison covers both ends of the range.
                        if ((uint)tris[i] >= (uint)count) throw new InvalidDataException($"{name}: index {tris[i]} of {count} vertices");
                        // File indices count from the primitive's own vertices: with 24 vertices
                        // stored before them, index 2 becomes 26.
                        tris[i] += first;
                    }
                    subs.Add(tris);
                    int mi = prim.TryGetProperty("material", out var m) ? m.GetInt32() : -1;
                    // Each material is built once and reused by later primitives; key -1 gathers
                    // those that name none.
                    if (!matByIndex.TryGetValue(mi, out var mat)) matByIndex[mi] = mat = MaterialOf(root, mi, name);
                    mats.Add(mat);
                }
            if (node.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray()) Node(c.GetInt32(), world);
        }

        var scenes = root.TryGetProperty("scenes", out var sc) ? sc : default;
        int sceneIndex = root.TryGetProperty("scene", out var si) ? si.GetInt32() : 0;
        // Without a scenes array the default element has kind Undefined, so nothing is walked and
        // the check below rejects the file.
        if (scenes.ValueKind == JsonValueKind.Array && scenes.GetArrayLength() > sceneIndex)
            foreach (var top in scenes[sceneIndex].GetProperty("nodes").EnumerateArray()) Node(top.GetInt32(), Matrix4x4.Identity);
        if (subs.Count == 0) throw new InvalidDataException($"{name}: no triangles");

        model.mesh.name = name;
        model.mesh.vertices = v.ToArray();
        model.mesh.normals = n.ToArray();
        // Texture coordinates are not read from the file; zeros keep the array as long as the
        // vertices.
        model.mesh.uv = new Vector2[v.Count];
        model.mesh.subMeshes.AddRange(subs);
        model.mesh.version++;
        model.materials = mats.ToArray();
        // The box starts inside out, so the first vertex sets both corners.
        model.min = new Vector3(float.MaxValue);
        model.max = new Vector3(float.MinValue);
        foreach (var p in model.mesh.vertices) { model.min = Vector3.Min(model.min, p); model.max = Vector3.Max(model.max, p); }
        return model;
    }

    static Matrix4x4 LocalMatrix(JsonElement node)
    {
        // A matrix takes the place of scale, rotation and translation, which are then not looked
        // at.
        if (node.TryGetProperty("matrix", out var m))
        {
            // Column-major in the file; System.Numerics multiplies row vectors, so it reads straight in.
            var f = new float[16];
            for (int i = 0; i < 16; i++) f[i] = m[i].GetSingle();
            return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
        }
        var s = Vector3.One; var t = Vector3.Zero; var r = Quaternion.Identity;
        if (node.TryGetProperty("scale", out var sv)) s = new Vector3(sv[0].GetSingle(), sv[1].GetSingle(), sv[2].GetSingle());
        if (node.TryGetProperty("translation", out var tv)) t = new Vector3(tv[0].GetSingle(), tv[1].GetSingle(), tv[2].GetSingle());
        if (node.TryGetProperty("rotation", out var rv)) r = new Quaternion(rv[0].GetSingle(), rv[1].GetSingle(), rv[2].GetSingle(), rv[3].GetSingle());
        // Scale comes first and translation last, so the move itself is not scaled: scale 2 and a
        // move of 1 take x = 3 to 7.
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
    }

    static Material MaterialOf(JsonElement root, int index, string name)
    {
        if (index < 0) return new Material(name + ":default");
        var m = root.GetProperty("materials")[index];
        var mat = new Material(m.TryGetProperty("name", out var mn) ? mn.GetString() ?? name : name);
        if (m.TryGetProperty("pbrMetallicRoughness", out var pbr))
        {
            // Only the colour channels go through the sRGB curve; alpha is plain coverage and is
            // just scaled to a byte.
            if (pbr.TryGetProperty("baseColorFactor", out var c))
                mat.color = new Color32(ToSrgb(c[0].GetSingle()), ToSrgb(c[1].GetSingle()), ToSrgb(c[2].GetSingle()), (byte)Math.Clamp(MathF.Round(c[3].GetSingle() * 255), 0, 255));
            // An absent roughness means 1 in glTF, which gives a gloss of 0.
            float rough = pbr.TryGetProperty("roughnessFactor", out var rf) ? rf.GetSingle() : 1f;
            mat.gloss = Math.Clamp(1 - rough, 0, 1);
        }
        return mat;
    }

    /// <summary>
    /// The sRGB curve, straight near black and a power above it: 0.5 becomes about 0.735, stored as
    /// 188.
    /// </summary>
    static byte ToSrgb(float linear)
    {
        linear = Math.Clamp(linear, 0, 1);
        float s = linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1 / 2.4f) - 0.055f;
        return (byte)Math.Clamp(MathF.Round(s * 255), 0, 255);
    }

    /// The bytes of an accessor's view in the binary chunk, with its element count and stride.
    static (int offset, int count, int stride, int type) View(JsonElement root, byte[] bin, int accessor, int elementSize)
    {
        var a = root.GetProperty("accessors")[accessor];
        int count = a.GetProperty("count").GetInt32();
        int type = a.GetProperty("componentType").GetInt32();
        var bv = root.GetProperty("bufferViews")[a.GetProperty("bufferView").GetInt32()];
        // Buffer 0 is taken to be the file's binary chunk, the only data at hand; an absent index
        // counts as 0.
        if (bv.TryGetProperty("buffer", out var b) && b.GetInt32() != 0) throw new InvalidDataException("a buffer outside the file");
        int viewOffset = bv.TryGetProperty("byteOffset", out var bo) ? bo.GetInt32() : 0;
        int viewLength = bv.GetProperty("byteLength").GetInt32();
        int offset = a.TryGetProperty("byteOffset", out var ao) ? ao.GetInt32() : 0;
        // Without a stride the elements lie end to end.
        int stride = bv.TryGetProperty("byteStride", out var bs) ? bs.GetInt32() : elementSize;
        // The last element needs only its own size, not a full stride: three 12-byte positions at
        // stride 24 from offset 0 end at 2 * 24 + 12 = 60. The sum is done in long so that large
        // values cannot wrap round.
        long end = offset + (long)stride * Math.Max(0, count - 1) + elementSize;
        if (count < 0 || viewOffset < 0 || offset < 0 || stride < elementSize || (long)viewOffset + viewLength > bin.Length || (count > 0 && end > viewLength))
            throw new InvalidDataException("an accessor runs past its data");
        // Until here the offset counts from the view's start, as the length check needs; callers
        // get it from the chunk's start.
        offset += viewOffset;
        return (offset, count, stride, type);
    }

    static float[] Floats(JsonElement root, byte[] bin, int accessor, int width)
    {
        // The element size assumes 4-byte floats, so the type check below must come before any
        // value is read.
        var (offset, count, stride, type) = View(root, bin, accessor, 4 * width);
        var data = bin.AsSpan(offset);
        if (type != FloatType) throw new InvalidDataException("vertex data that is not float");
        var f = new float[count * width];
        for (int i = 0; i < count; i++)
            for (int k = 0; k < width; k++)
                f[i * width + k] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * stride + k * 4)..]);
        return f;
    }

    static int[] Indices(JsonElement root, byte[] bin, int accessor)
    {
        var a = root.GetProperty("accessors")[accessor];
        // The size is worked out before calling View, which needs it for the default stride and
        // the range check.
        int size = a.GetProperty("componentType").GetInt32() switch { ByteType => 1, ShortType => 2, IntType => 4, _ => throw new InvalidDataException("indices of an unknown type") };
        var (offset, count, stride, _) = View(root, bin, accessor, size);
        var data = bin.AsSpan(offset);
        var ix = new int[count];
        for (int i = 0; i < count; i++)
        {
            var at = data[(i * stride)..];
            // A 32-bit index too big for an int is capped, not wrapped to a negative; Build then
            // rejects it, as no vertex count exceeds int.MaxValue.
            ix[i] = size == 1 ? at[0] : size == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(at) : (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(at), int.MaxValue);
        }
        return ix;
    }
}
