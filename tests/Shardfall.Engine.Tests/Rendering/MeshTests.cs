/*
 * Checks mesh data on the CPU: winding, normals, sizes, texture scale, constructor validation and
 * terrain height sampling. Most checks walk the index array three entries at a time and rebuild
 * each triangle from the positions. Make turns a shape name from ClosedShapes into a mesh, so a
 * new closed shape needs an entry in both places.
 */
using System.Numerics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Engine.Tests.Rendering;

public sealed class MeshTests
{
    public static TheoryData<string> ClosedShapes => ["box", "tiled box", "sphere", "capsule", "cylinder", "mirrored box"];

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_wind_every_face_outward_and_normals_agree(string shape)
    {
        Mesh mesh = Make(shape);
        // Without this an empty mesh would pass, as the loop below would have nothing to check.
        Assert.True(mesh.TriangleCount > 0);
        Vector3 centre = mesh.Bounds.Center;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[t]];
            Vector3 b = mesh.Positions[mesh.Indices[t + 1]];
            Vector3 c = mesh.Positions[mesh.Indices[t + 2]];
            // The cross product gives the face direction from the vertex order, and its length is
            // twice the triangle's area, so a length near zero marks a collapsed triangle.
            Vector3 face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 1e-12f, $"{shape}: degenerate triangle {t / 3}");
            // Comparing with the direction from the bounds' centre to the triangle's middle works
            // because these shapes are convex and surround that centre. A concave shape could fail
            // here with correct winding.
            Vector3 outward = ((a + b + c) / 3f) - centre;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape}: triangle {t / 3} faces inward");
            foreach (int i in mesh.Indices.AsSpan(t, 3))
            {
                Assert.True(Vector3.Dot(mesh.Normals[i], face) > 0, $"{shape}: vertex normal against its face");
            }
        }
    }

    [Fact]
    public void Primitive_sizes_match_their_arguments()
    {
        Assert.Equal(new Vector3(2, 3, 4), Primitives.Box(new Vector3(2, 3, 4)).Bounds.Size);
        Assert.Equal(2f, Primitives.Capsule(0.5f, 2f).Bounds.Size.Y, 4);
        Assert.Equal(1f, Primitives.Sphere(0.5f).Bounds.Size.Y, 4);
        Mesh plane = Primitives.Plane(10, 6, 4);
        // Four divisions per side give 5 × 5 = 25 vertices and 4 × 4 × 2 = 32 triangles.
        Assert.Equal(25, plane.VertexCount);
        Assert.Equal(32, plane.TriangleCount);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Theory]
    [InlineData(18f, 4f, 0.6f, 2f)]
    [InlineData(0.6f, 3f, 10f, 2f)]
    [InlineData(30f, 8f, 1f, 3f)]
    public void A_tiled_box_repeats_its_texture_by_size_at_one_scale_on_every_face(float x, float y, float z, float tile)
    {
        // Along every edge, texture distance times the tile is the edge's length: no face stretched or squeezed.
        Mesh box = Primitives.Box(new Vector3(x, y, z), tile);
        for (int t = 0; t < box.Indices.Length; t += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                // The modulo closes the triangle: for e = 2 the edge runs from the third corner
                // back to the first.
                int a = box.Indices[t + e], b = box.Indices[t + ((e + 1) % 3)];
                float metres = Vector3.Distance(box.Positions[a], box.Positions[b]);
                // With a tile of 2, an edge 18 long must span 9 texture units. Checking the
                // diagonals too catches a face whose two axes are scaled differently.
                Assert.Equal(metres, Vector2.Distance(box.Uvs[a], box.Uvs[b]) * tile, 3);
            }
        }
        // A unit cube tiled every metre reads its texture just as the plain box does, the same way up.
        Assert.Equal(Primitives.Box(Vector3.One).Uvs, Primitives.Box(Vector3.One, 1f).Uvs);
    }

    [Fact]
    public void Mesh_rejects_inconsistent_data()
    {
        Vector3[] p = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];
        Vector3[] n = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        Vector2[] uv = [Vector2.Zero, Vector2.Zero, Vector2.Zero];
        // Index 3 is one past the last of three vertices. The next two cases break one rule each:
        // an index count that is no multiple of three, and fewer normals than positions.
        Assert.Throws<ArgumentException>(() => new Mesh(p, n, uv, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh(p, n, uv, [0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh(p, n[..2], uv, [0, 1, 2]));
        var big = new Vector3[Mesh.MaxVertices + 1];
        // The arrays agree in length and there are no indices, so the vertex limit is the one rule
        // left to break.
        Assert.Throws<ArgumentException>(() => new Mesh(big, new Vector3[big.Length], new Vector2[big.Length], []));
    }

    [Fact]
    public void Height_field_samples_the_drawn_triangles()
    {
        var field = new HeightField(20, 12, 0.5f);
        // Fixed seeds make the heights and the probe points the same on each run.
        var random = new Random(3);
        field.Fill((_, _) => (float)random.NextDouble() * 4f);
        List<Mesh> chunks = field.BuildChunks(8);
        // Chunks of 8 cells split 20 cells into 8 + 8 + 4 and 12 into 8 + 4, so 3 × 2 chunks with
        // smaller ones at the edges.
        Assert.Equal(3 * 2, chunks.Count);
        Assert.Equal(20 * 12 * 2, chunks.Sum(c => c.TriangleCount));

        // Every triangle's plane gives the sampled height at points inside it.
        var probe = new Random(4);
        foreach (Mesh chunk in chunks)
        {
            for (int t = 0; t < chunk.Indices.Length; t += 3)
            {
                Vector3 a = chunk.Positions[chunk.Indices[t]];
                Vector3 b = chunk.Positions[chunk.Indices[t + 1]];
                Vector3 c = chunk.Positions[chunk.Indices[t + 2]];
                Assert.True(Vector3.Cross(b - a, c - a).Y > 0, "terrain triangle faces down");
                float u = (float)probe.NextDouble();
                // Scaling by 1 - u keeps u + v at or below 1, so the point stays inside the
                // triangle rather than in the other half of its parallelogram.
                float v = (float)probe.NextDouble() * (1 - u);
                Vector3 inside = a + ((b - a) * u) + ((c - a) * v);
                Assert.Equal(inside.Y, field.SampleHeight(inside.X, inside.Z), 0.001f);
            }
        }
        // Positions outside the field are clamped to its nearest corner. The last corner is [20,
        // 12] because 20 × 12 cells have one more height than cells along each side.
        Assert.Equal(field[0, 0], field.SampleHeight(-5f, -5f));
        Assert.Equal(field[20, 12], field.SampleHeight(99f, 99f));
    }

    private static Mesh Make(string shape)
    {
        switch (shape)
        {
            case "box":
                return Primitives.Box(new Vector3(1, 2, 3));
            case "tiled box":
                return Primitives.Box(new Vector3(18, 4, 0.6f), 2f);
            case "sphere":
                return Primitives.Sphere(1f, 9, 6);
            case "capsule":
                return Primitives.Capsule(0.5f, 3f, 7, 3);
            case "cylinder":
                return Primitives.Cylinder(0.5f, 2f, 5);
            default:
                // Scaling X by -1 mirrors the box and reverses its winding, so the builder must
                // turn the triangles back for the outward check to pass.
                var b = new MeshBuilder();
                b.Append(Primitives.Box(Vector3.One), Matrix4x4.CreateScale(-1f, 1f, 2f));
                return b.Build();
        }
    }
}
