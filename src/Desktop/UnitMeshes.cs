/*
 * Builds seven fixed meshes when constructed and holds them on the GPU until disposal. Each shape
 * has a fill step that adds vertices and triangles to a fresh Builder, which then copies its lists
 * into a raylib mesh and uploads it. Construction therefore needs an open window with a live
 * graphics context. The public fields are structs holding pointers and GPU ids, so copies taken
 * from them or from Get stop being usable after Dispose.
 */
using System.Numerics;
using FlipBox.Engine.Rendering;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>
/// The unit meshes the renderers draw, built once in GL space: a 1x1x1 box (whole, sides only and
/// top/bottom only, so the caps can carry their own texture), a 1x1 plane facing up, a 1x1 quad
/// facing the engine's -z (towards a camera looking along +z), a sphere and a cylinder of diameter 1 and height 1.
/// Every face has its own 0..1 texture coordinates, upright as seen from outside.
/// </summary>
sealed unsafe class UnitMeshes : IDisposable
{
    public Mesh Box, BoxSides, BoxCaps, Plane, Quad, Sphere, Cylinder;

    public UnitMeshes()
    {
        Box = Build(b => { BoxSidesInto(b); BoxCapsInto(b); });
        BoxSides = Build(BoxSidesInto);
        BoxCaps = Build(BoxCapsInto);
        Plane = Build(b => b.Face(Vector3.Zero, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ));
        Quad = Build(b => b.Face(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY));
        Sphere = Build(SphereInto);
        Cylinder = Build(CylinderInto);
    }

    /// <summary>
    /// BoxSides and BoxCaps have no kind of their own and are reached through the fields; an
    /// unlisted kind gets the whole box.
    /// </summary>
    public Mesh Get(MeshKind kind) => kind switch
    {
        MeshKind.Box => Box,
        MeshKind.Plane => Plane,
        MeshKind.Quad => Quad,
        MeshKind.Sphere => Sphere,
        MeshKind.Cylinder => Cylinder,
        _ => Box,
    };

    static void BoxSidesInto(Builder b)
    {
        var h = 0.5f;
        b.Face(new(h, 0, 0), Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        b.Face(new(-h, 0, 0), -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        b.Face(new(0, 0, h), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        b.Face(new(0, 0, -h), -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
    }

    static void BoxCapsInto(Builder b)
    {
        var h = 0.5f;
        b.Face(new(0, h, 0), Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        b.Face(new(0, -h, 0), -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
    }

    /// <summary>
    /// Indices are counted from 0, so this needs an empty builder, unlike the cylinder, which
    /// offsets by its start.
    /// </summary>
    static void SphereInto(Builder b)
    {
        const int seg = 24, rings = 14;
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            // Runs to seg inclusive: the last column repeats the first one's position with u = 1,
            // so the texture does not run backwards across the final strip.
            for (int s = 0; s <= seg; s++)
            {
                float u = s / (float)seg;
                float th = u * MathF.PI * 2;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * 0.5f, n, new Vector2(u, v));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                // A ring holds 25 vertices, so c is the vertex one ring below a: r = 1, s = 2
                // gives a = 27, c = 52. At the poles one triangle of each pair collapses to
                // practically no area.
                int a = r * (seg + 1) + s, c = a + seg + 1;
                b.Triangle(a, c, a + 1);
                b.Triangle(a + 1, c, c + 1);
            }
    }

    static void CylinderInto(Builder b)
    {
        const int seg = 24;
        int start = b.VertexCount;
        for (int s = 0; s <= seg; s++)
        {
            float u = s / (float)seg, th = u * MathF.PI * 2;
            var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            b.Vertex(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2(u, 0));
            b.Vertex(n * 0.5f - new Vector3(0, 0.5f, 0), n, new Vector2(u, 1));
        }
        for (int s = 0; s < seg; s++)
        {
            int a = start + s * 2;
            b.Triangle(a, a + 1, a + 2);
            b.Triangle(a + 2, a + 1, a + 3);
        }
        // The caps get their own rim vertices because their normals point along y, while the
        // side's point outwards; sharing them would round off the shading at the edge.
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? 0.5f : -0.5f;
            var n = new Vector3(0, y * 2, 0);
            int centre = b.VertexCount;
            b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= seg; s++)
            {
                float th = s / (float)seg * MathF.PI * 2;
                float x = MathF.Cos(th), z = MathF.Sin(th);
                // Maps the rim onto the circle inscribed in the 0..1 texture square, so the
                // texture's corners are not shown.
                b.Vertex(new Vector3(x * 0.5f, y, z * 0.5f), n, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
            }
            for (int s = 0; s < seg; s++) b.Triangle(centre, centre + 1 + s, centre + 2 + s);
        }
    }

    static Mesh Build(Action<Builder> fill)
    {
        var b = new Builder();
        fill(b);
        return b.Upload();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(Box); Raylib.UnloadMesh(BoxSides); Raylib.UnloadMesh(BoxCaps);
        Raylib.UnloadMesh(Plane); Raylib.UnloadMesh(Quad); Raylib.UnloadMesh(Sphere); Raylib.UnloadMesh(Cylinder);
    }

    /// <summary>Collects vertices and triangles; every triangle is turned to face along its vertex normals.</summary>
    internal sealed class Builder
    {
        /// <summary>
        /// The first three lists run in parallel, one entry per vertex; idx holds three entries per
        /// triangle.
        /// </summary>
        readonly List<Vector3> pos = new(), nrm = new();
        readonly List<Vector2> uv = new();
        readonly List<ushort> idx = new();

        public int VertexCount => pos.Count;
        public IReadOnlyList<Vector3> Positions => pos;
        public IReadOnlyList<ushort> Indices => idx;

        public void Vertex(Vector3 p, Vector3 n, Vector2 t) { pos.Add(p); nrm.Add(n); uv.Add(t); }

        /// <summary>
        /// The three vertices must already be added, since their positions and normals decide the
        /// winding.
        /// </summary>
        public void Triangle(int a, int b, int c)
        {
            var n = nrm[a] + nrm[b] + nrm[c];
            var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            // Swapping two corners reverses the winding, leaving it counter-clockwise from
            // outside. The cylinder's first side triangle has a cross product near (-0.13, 0,
            // -0.02) against normals near +x, so it is swapped.
            if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
            // Indices are 16-bit: a mesh beyond 65536 vertices would wrap round to wrong ones.
            idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
        }

        /// <summary>A unit square around <paramref name="centre"/>; texture u runs along right, v from up to down.</summary>
        public void Face(Vector3 centre, Vector3 normal, Vector3 right, Vector3 up)
        {
            int s = pos.Count;
            var r = right * 0.5f;
            var u = up * 0.5f;
            Vertex(centre - r - u, normal, new Vector2(0, 1));
            Vertex(centre + r - u, normal, new Vector2(1, 1));
            Vertex(centre + r + u, normal, new Vector2(1, 0));
            Vertex(centre - r + u, normal, new Vector2(0, 0));
            Triangle(s, s + 1, s + 2);
            Triangle(s, s + 2, s + 3);
        }

        public Mesh Upload()
        {
            var m = new Mesh(pos.Count, idx.Count / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            var v = m.VerticesAs<Vector3>();
            var n = m.NormalsAs<Vector3>();
            var t = m.TexCoordsAs<Vector2>();
            var ix = m.IndicesAs<ushort>();
            for (int i = 0; i < pos.Count; i++) { v[i] = pos[i]; n[i] = nrm[i]; t[i] = uv[i]; }
            for (int i = 0; i < idx.Count; i++) ix[i] = idx[i];
            // Uploading writes the buffer ids into m, so the struct is returned only afterwards;
            // false asks for static buffers.
            Raylib.UploadMesh(&m, false);
            return m;
        }
    }
}
