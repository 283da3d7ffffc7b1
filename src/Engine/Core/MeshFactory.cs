/*
 * Builds ready-to-draw meshes from a few measurements. Each public method makes its own Builder,
 * adds vertices first because triangles refer to them by the index Vert returns, joins them with
 * Quad or with direct index triples, and ends with Done, which packs everything into a mesh with
 * one sub-mesh. No state outlives a call, so every call gives a new mesh. The order of the corners
 * decides which side of a triangle is its front, so it must change together with the normals.
 */
using System.Numerics;

namespace Mirel.Engine;

/// Simple shapes: boxes, rounded cubes, cylinders, spheres and more.
public static class MeshFactory
{
    sealed class Builder
    {
        public readonly List<Vector3> v = new(), n = new();
        public readonly List<Vector2> t = new();
        public readonly List<int> i = new();
        public int Vert(Vector3 p, Vector3 normal, Vector2 uv) { v.Add(p); n.Add(normal); t.Add(uv); return v.Count - 1; }
        /// <summary>
        /// Splits the quad along a–c into the triangles a,b,c and a,c,d. The corners must go round
        /// the outline, counter-clockwise as seen from the front.
        /// </summary>
        public void Quad(int a, int b, int c, int d) { i.Add(a); i.Add(b); i.Add(c); i.Add(a); i.Add(c); i.Add(d); }
        public Mesh Done(string name)
        {
            var m = new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = t.ToArray() };
            m.subMeshes.Add(i.ToArray());
            return m;
        }
    }

    /// A box centred on the origin. Triangles wind counter-clockwise seen from outside.
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size / 2;
        // u and w are the directions in which the texture runs right and up. Their cross product
        // must equal normal, or the face winds inwards.
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // The dot product picks the half extent along the axis, whatever its sign: for size
            // (2, 4, 6) the +X face has its centre at (1, 0, 0), with du (0, 0, -3) and dw (0, 2,
            // 0).
            var c = normal * Vector3.Dot(h, Vector3.Abs(normal));
            var du = u * Vector3.Dot(h, Vector3.Abs(u));
            var dw = w * Vector3.Dot(h, Vector3.Abs(w));
            int a = b.Vert(c - du - dw, normal, new(0, 1));
            int bb = b.Vert(c + du - dw, normal, new(1, 1));
            int cc = b.Vert(c + du + dw, normal, new(1, 0));
            int d = b.Vert(c - du + dw, normal, new(0, 0));
            b.Quad(a, bb, cc, d);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return b.Done("box");
    }

    /// A cube of edge 1 centred on the origin with its edges and corners rounded to this radius
    /// (at most 0.5), smooth-shaded.
    public static Mesh RoundedCube(float radius, int bandSteps = 3)
    {
        radius = Math.Clamp(radius, 0, 0.5f);
        float inner = 0.5f - radius;
        // Grid lines across a face: dense in the rounded band at each side, one step between.
        var lines = new List<float>();
        // Runs from -0.5 to -inner, and the next loop mirrors it. Radius 0.2 with 3 steps gives
        // about -0.5, -0.473, -0.4, -0.3, then 0.3 up to 0.5: 8 lines. bandSteps is a divisor, so
        // it must be at least 1.
        for (int k = 0; k <= bandSteps; k++) lines.Add(-0.5f + radius * (1 - MathF.Cos(MathF.PI / 2 * k / bandSteps)));
        for (int k = bandSteps; k >= 0; k--) lines.Add(0.5f - radius * (1 - MathF.Cos(MathF.PI / 2 * k / bandSteps)));
        int n = lines.Count;
        var b = new Builder();
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            int first = b.v.Count;
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    var p = normal * 0.5f + u * lines[i] + w * lines[j];
                    // The nearest point of the inner box; the vertex goes one radius out from it.
                    // With radius 0.2 the corner (0.5, 0.5, 0.5) clamps to 0.3 on each axis and
                    // lands at about 0.415, while points on the flat middle stay where they are.
                    var q = Vector3.Clamp(p, new Vector3(-inner), new Vector3(inner));
                    var d = p - q;
                    // With radius 0 the point is its own clamp and d has no direction, so the face
                    // normal stands in.
                    var nn = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : normal;
                    // Texture coordinates follow the line's index, not its distance: with 8 lines
                    // each step, narrow or wide, takes 1/7 of the picture.
                    b.Vert(q + nn * radius, nn, new(i / (float)(n - 1), 1 - j / (float)(n - 1)));
                }
            for (int j = 0; j + 1 < n; j++)
                for (int i = 0; i + 1 < n; i++)
                {
                    // first skips the vertices of the faces built before this one.
                    int a = first + j * n + i;
                    b.Quad(a, a + 1, a + n + 1, a + n);
                }
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return b.Done("rounded-cube");
    }

    /// A cylinder (or a cone or frustum) standing on y = 0, with caps.
    public static Mesh Cylinder(float radiusBottom, float radiusTop, float height, int sides = 24)
    {
        var b = new Builder();
        // Tilts the side normals to stand square to the wall: radii 1 and 0 with height 2 give
        // 0.5, so the normal (1, 0.5) is perpendicular to the wall's (-1, 2). The height must not
        // be 0.
        float slope = (radiusBottom - radiusTop) / height;
        for (int k = 0; k < sides; k++)
        {
            float a0 = k * MathF.Tau / sides, a1 = (k + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Neighbouring sides compute the same normal at their common edge, so the wall shades
            // smoothly although they share no vertices.
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            int p0 = b.Vert(d0 * radiusBottom, n0, new(k / (float)sides, 1));
            int p1 = b.Vert(d1 * radiusBottom, n1, new((k + 1) / (float)sides, 1));
            int p2 = b.Vert(d1 * radiusTop + Vector3.UnitY * height, n1, new((k + 1) / (float)sides, 0));
            int p3 = b.Vert(d0 * radiusTop + Vector3.UnitY * height, n0, new(k / (float)sides, 0));
            b.Quad(p0, p3, p2, p1);
            // A cone's tip needs no cap. The caps have vertices of their own because their normals
            // differ from the wall's.
            if (radiusTop > 0)
            {
                int c = b.Vert(Vector3.UnitY * height, Vector3.UnitY, new(0.5f, 0.5f));
                int q0 = b.Vert(d0 * radiusTop + Vector3.UnitY * height, Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
                int q1 = b.Vert(d1 * radiusTop + Vector3.UnitY * height, Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
                // Runs opposite to the bottom cap's order, since this one faces up and that one
                // down.
                b.i.Add(c); b.i.Add(q1); b.i.Add(q0);
            }
            int cb = b.Vert(Vector3.Zero, -Vector3.UnitY, new(0.5f, 0.5f));
            int r0 = b.Vert(d0 * radiusBottom, -Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
            int r1 = b.Vert(d1 * radiusBottom, -Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
            b.i.Add(cb); b.i.Add(r0); b.i.Add(r1);
        }
        return b.Done("cylinder");
    }

    /// A sphere centred on the origin.
    public static Mesh Sphere(float radius, int rings = 12, int sides = 20)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // One column more than there are sides: the last repeats the first position, but with
            // u = 1, so the texture does not run backwards across the seam.
            for (int s = 0; s <= sides; s++)
            {
                float th = MathF.Tau * s / sides;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vert(n * radius, n, new(s / (float)sides, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                // a lies on ring r and c straight below it, one row of sides + 1 vertices later.
                // At the poles a whole row falls on one point, so one triangle of each quad there
                // has no area.
                int a = r * (sides + 1) + s, c = a + sides + 1;
                b.Quad(a, a + 1, c + 1, c);
            }
        return b.Done("sphere");
    }

    /// A flat rectangle on the XZ plane facing up, for labels and the board's face.
    public static Mesh Plane(float width, float depth)
    {
        var b = new Builder();
        float w = width / 2, d = depth / 2;
        int a = b.Vert(new(-w, 0, -d), Vector3.UnitY, new(0, 0));
        int bb = b.Vert(new(w, 0, -d), Vector3.UnitY, new(1, 0));
        int c = b.Vert(new(w, 0, d), Vector3.UnitY, new(1, 1));
        int e = b.Vert(new(-w, 0, d), Vector3.UnitY, new(0, 1));
        // Goes a, e, c, bb, not in the order of creation, so that the front faces up like the
        // normals.
        b.Quad(a, e, c, bb);
        return b.Done("plane");
    }
}
