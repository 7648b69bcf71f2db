using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Scenes.Vazuza;

namespace Shardfall.Game.Art.Models;

/// <summary>
/// The meshes and pictures of a built map: the ground in chunks at three levels of detail, the buildings, cover,
/// trees and boulders merged per square of the map into one atlas-textured mesh each, the sea, and the ground's
/// shadow map. Pure functions of the layout, so they can be made off the window's thread.
/// </summary>
public static class MapArt
{
    /// <summary>Cells a side of a ground chunk, and the side of a square of merged props (metres).</summary>
    public const int ChunkCells = 32;

    public const float TileSide = 64f;

    /// <summary>Ground samples between vertices at each level of detail.</summary>
    public static readonly int[] LodSteps = [1, 2, 4];

    /// <summary>Depth of the skirt hung from every chunk edge, hiding cracks between levels of detail.</summary>
    private const float Skirt = 3f;

    /// <summary>Metres of surface one atlas tile covers.</summary>
    private const float TileMetres = MapMaterials.TileMetres;

    // Trees and boulders are most of the map's triangles: few sides each, and no faces one never sees from the ground.
    private static readonly Lazy<Mesh> _trunk = new(() => Prism(5, 0.5f, 0.35f));
    private static readonly Lazy<Mesh> _cone = new(() => Prism(7, 0.5f, 0f));
    private static readonly Lazy<Mesh> _blob = new(() => Primitives.Sphere(0.5f, 6, 4));
    private static readonly Lazy<Mesh> _lowBlob = new(() => Primitives.Sphere(0.5f, 4, 3));

    /// <summary>One chunk of ground: where it starts (sample indices) and its mesh at each level of detail.</summary>
    public sealed record GroundChunk(int X, int Z, Vector3 Centre, Mesh[] Lods);

    /// <summary>
    /// The merged props of one square: its centre, its meshes near by (every box but the buildings', full trees and
    /// boulders) and far off (everything, buildings as shells under their roofs, simpler trees and boulders, in one
    /// draw), and its buildings, each drawn on its own while the square is near. Meshes split when one would grow
    /// too big.
    /// </summary>
    public sealed record PropTile(Vector3 Centre, List<Mesh> Near, List<Mesh> Far, List<BuildingArt> Buildings);

    /// <summary>One building's meshes: every box of it near by, its shell under its roof far off; and its footprint.</summary>
    public sealed record BuildingArt(BuildingInfo Info, Mesh Near, Mesh Far);

    /// <summary>Every ground chunk, in world coordinates, with the shadows of what stands on it in its vertices.</summary>
    public static List<GroundChunk> Ground(VazuzaLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        HeightGrid g = layout.Ground;
        var shade = new ShadeMap(layout);
        int cells = g.Samples - 1;
        var chunks = new List<GroundChunk>();
        for (int cz = 0; cz < cells; cz += ChunkCells)
        {
            for (int cx = 0; cx < cells; cx += ChunkCells)
            {
                int w = Math.Min(ChunkCells, cells - cx), d = Math.Min(ChunkCells, cells - cz);
                var lods = new Mesh[LodSteps.Length];
                for (int l = 0; l < LodSteps.Length; l++)
                {
                    lods[l] = Chunk(layout, shade, cx, cz, w, d, LodSteps[l]);
                }
                var centre = new Vector3(g.Origin.X + ((cx + (w / 2f)) * g.CellSize), 0, g.Origin.Z + ((cz + (d / 2f)) * g.CellSize));
                centre.Y = g.Height(centre.X, centre.Z);
                chunks.Add(new GroundChunk(cx, cz, centre, lods));
            }
        }
        return chunks;
    }

    private static Mesh Chunk(VazuzaLayout layout, ShadeMap shade, int cx, int cz, int w, int d, int step)
    {
        HeightGrid g = layout.Ground;
        var b = new MeshBuilder();
        int nx = (w / step) + 1, nz = (d / step) + 1;
        for (int j = 0; j < nz; j++)
        {
            for (int i = 0; i < nx; i++)
            {
                int sx = Math.Min(cx + (i * step), g.Samples - 1), sz = Math.Min(cz + (j * step), g.Samples - 1);
                Vertex(b, layout, shade, sx, sz, 0f);
            }
        }
        for (int j = 0; j < nz - 1; j++)
        {
            for (int i = 0; i < nx - 1; i++)
            {
                int v00 = (j * nx) + i, v10 = v00 + 1, v01 = v00 + nx, v11 = v01 + 1;
                // Split along (0,0)-(1,1), as the collider is, so feet stand on what is drawn.
                b.AddTriangle(v00, v01, v11);
                b.AddTriangle(v00, v11, v10);
            }
        }
        // Skirts: each edge row again, lowered, joined to the edge.
        SkirtEdge(b, layout, shade, Enumerable.Range(0, nx).Select(i => (Math.Min(cx + (i * step), g.Samples - 1), cz)).ToList(), 0, 1, flip: false);
        SkirtEdge(b, layout, shade, Enumerable.Range(0, nx).Select(i => (Math.Min(cx + (i * step), g.Samples - 1), Math.Min(cz + d, g.Samples - 1))).ToList(), (nz - 1) * nx, 1, flip: true);
        SkirtEdge(b, layout, shade, Enumerable.Range(0, nz).Select(j => (cx, Math.Min(cz + (j * step), g.Samples - 1))).ToList(), 0, nx, flip: true);
        SkirtEdge(b, layout, shade, Enumerable.Range(0, nz).Select(j => (Math.Min(cx + w, g.Samples - 1), Math.Min(cz + (j * step), g.Samples - 1))).ToList(), nx - 1, nx, flip: false);
        return b.Build($"Ground {cx},{cz} /{step}");
    }

    private static void SkirtEdge(MeshBuilder b, VazuzaLayout layout, ShadeMap shade, List<(int X, int Z)> samples, int firstTop, int topStride, bool flip)
    {
        int start = b.VertexCount;
        foreach ((int x, int z) in samples)
        {
            Vertex(b, layout, shade, x, z, Skirt);
        }
        for (int i = 0; i < samples.Count - 1; i++)
        {
            int t0 = firstTop + (i * topStride), t1 = t0 + topStride;
            int s0 = start + i, s1 = s0 + 1;
            if (flip)
            {
                b.AddTriangle(t0, t1, s1);
                b.AddTriangle(t0, s1, s0);
            }
            else
            {
                b.AddTriangle(t0, s1, t1);
                b.AddTriangle(t0, s0, s1);
            }
        }
    }

    /// <summary>A ground vertex: its layers in the colour, its light and road weight in the texture coordinate.</summary>
    private static void Vertex(MeshBuilder b, VazuzaLayout layout, ShadeMap shade, int sx, int sz, float drop)
    {
        HeightGrid g = layout.Ground;
        float x = g.Origin.X + (sx * g.CellSize), z = g.Origin.Z + (sz * g.CellSize);
        float y = g.Origin.Y + g[sx, sz] - drop;
        Color32 layers = layout.GroundLayers[(sz * g.Samples) + sx];
        float road = Math.Max(0, 255 - layers.R - layers.G - layers.B - layers.A) / 255f;
        b.AddVertex(new Vector3(x, y, z), g.Normal(x, z), new Vector2(shade.At(x, z), road), layers);
    }

    /// <summary>The ground's light under every standing thing, at a finer grid than the ground's vertices.</summary>
    private sealed class ShadeMap(VazuzaLayout layout)
    {
        private const int Pixels = 1024;
        private readonly float[] _light = Shadows(layout, Pixels);
        private readonly float _perPixel = layout.Ground.Size / Pixels;

        /// <summary>The light (0..1) at (x, z), averaged over the vertex's own square so no shadow is missed.</summary>
        public float At(float x, float z)
        {
            Vector3 o = layout.Ground.Origin;
            int cx = (int)((x - o.X) / _perPixel), cz = (int)((z - o.Z) / _perPixel);
            float sum = 0f;
            int n = 0;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int px = Math.Clamp(cx + dx, 0, Pixels - 1), pz = Math.Clamp(cz + dz, 0, Pixels - 1);
                    sum += _light[(pz * Pixels) + px];
                    n++;
                }
            }
            return sum / n;
        }
    }

    /// <summary>
    /// The drawn solids outside buildings, trees and boulders, merged per square of <see cref="TileSide"/> metres,
    /// near and far; and each building on its own (<see cref="Buildings"/>).
    /// </summary>
    public static List<PropTile> Props(VazuzaLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        float half = layout.Size / 2f;
        var near = new TileBuilders(half);
        var far = new TileBuilders(half);
        foreach (MapSolid s in layout.Solids)
        {
            if (s.IsVisual && BuildingOf(layout, s.Centre) < 0)
            {
                Box(near.At(s.Centre), s);
                Box(far.At(s.Centre), s);
            }
        }
        for (int i = 0; i < layout.Trees.Count; i++)
        {
            Tree(near.At(layout.Trees[i].Base), layout.Trees[i], i, detailed: true);
            Tree(far.At(layout.Trees[i].Base), layout.Trees[i], i, detailed: false);
        }
        for (int i = 0; i < layout.Rocks.Count; i++)
        {
            Rock(near.At(layout.Rocks[i].Centre), layout.Rocks[i], i, _blob.Value);
            Rock(far.At(layout.Rocks[i].Centre), layout.Rocks[i], i, _lowBlob.Value);
        }
        var members = new Dictionary<(int, int), List<BuildingArt>>();
        List<BuildingArt> buildings = Buildings(layout, out List<List<MapSolid>> farParts);
        for (int bi = 0; bi < buildings.Count; bi++)
        {
            BuildingArt b = buildings[bi];
            var centre = new Vector3((b.Info.Min.X + b.Info.Max.X) / 2f, b.Info.FloorY, (b.Info.Min.Y + b.Info.Max.Y) / 2f);
            var key = TileBuilders.KeyOf(centre, half);
            if (!members.TryGetValue(key, out List<BuildingArt>? list))
            {
                members[key] = list = [];
            }
            list.Add(b);
            MeshBuilder into = far.At(centre);
            foreach (MapSolid part in farParts[bi])
            {
                Box(into, part, part.Tile is MapTiles.FacadePlaster or MapTiles.FacadeBrick ? new Vector3(b.Info.Min.X, b.Info.FloorY, b.Info.Min.Y) : default);
            }
        }
        var tiles = new List<PropTile>();
        foreach ((int, int) key in near.Keys.Union(far.Keys))
        {
            var centre = new Vector3(-half + ((key.Item1 + 0.5f) * TileSide), 0, -half + ((key.Item2 + 0.5f) * TileSide));
            centre.Y = layout.Ground.Height(centre.X, centre.Z);
            tiles.Add(new PropTile(centre, near.Build(key), far.Build(key), members.GetValueOrDefault(key) ?? []));
        }
        return tiles;
    }

    /// <summary>
    /// Each building's near mesh (every drawn box of it) and far mesh (its shell with painted windows, and its roof),
    /// with the boxes of each far mesh.
    /// </summary>
    public static List<BuildingArt> Buildings(VazuzaLayout layout, out List<List<MapSolid>> farParts)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var near = layout.Buildings.Select(_ => new MeshBuilder()).ToList();
        farParts = layout.Buildings.Select(_ => new List<MapSolid>()).ToList();
        foreach (MapSolid s in layout.Solids)
        {
            int building = s.IsVisual ? BuildingOf(layout, s.Centre) : -1;
            if (building < 0)
            {
                continue;
            }
            Box(near[building], s);
            // Far off a building is its shell: only what stands on its walls (the roof) is kept.
            if (s.Centre.Y - (s.Size.Y / 2f) >= layout.Buildings[building].RoofY - 0.35f)
            {
                farParts[building].Add(s);
            }
        }
        var result = new List<BuildingArt>(layout.Buildings.Count);
        for (int i = 0; i < layout.Buildings.Count; i++)
        {
            BuildingInfo b = layout.Buildings[i];
            var centre = new Vector3((b.Min.X + b.Max.X) / 2f, 0, (b.Min.Y + b.Max.Y) / 2f);
            float bottom = b.FloorY - 0.7f, top = b.RoofY;
            farParts[i].Add(new MapSolid(centre with { Y = (bottom + top) / 2f }, new Vector3(b.Max.X - b.Min.X, top - bottom, b.Max.Y - b.Min.Y),
                Quaternion.Identity, MapTiles.Facade(b.WallTile), b.WallTint, SolidKind.Visual, BoxFaces.Sides | BoxFaces.Top));
            var far = new MeshBuilder();
            foreach (MapSolid part in farParts[i])
            {
                // Each storey's windows painted where the near walls have theirs.
                Box(far, part, part.Tile is MapTiles.FacadePlaster or MapTiles.FacadeBrick ? new Vector3(b.Min.X, b.FloorY, b.Min.Y) : default);
            }
            result.Add(new BuildingArt(b, near[i].Build($"Building {i}"), far.Build($"Building {i} far")));
        }
        return result;
    }

    private static int BuildingOf(VazuzaLayout layout, Vector3 p)
    {
        for (int i = 0; i < layout.Buildings.Count; i++)
        {
            if (layout.Buildings[i].Contains(p))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Mesh builders per square of the map, a new one started when one nears the vertex limit.</summary>
    private sealed class TileBuilders(float half)
    {
        private readonly Dictionary<(int, int), List<MeshBuilder>> _tiles = [];

        public IEnumerable<(int, int)> Keys => _tiles.Keys;

        public static (int, int) KeyOf(Vector3 p, float half) =>
            ((int)MathF.Floor((p.X + half) / TileSide), (int)MathF.Floor((p.Z + half) / TileSide));

        public MeshBuilder At(Vector3 p)
        {
            var key = KeyOf(p, half);
            if (!_tiles.TryGetValue(key, out List<MeshBuilder>? list))
            {
                _tiles[key] = list = [new MeshBuilder()];
            }
            if (list[^1].VertexCount > Mesh.MaxVertices - 600)
            {
                list.Add(new MeshBuilder());
            }
            return list[^1];
        }

        public List<Mesh> Build((int, int) key) =>
            _tiles.TryGetValue(key, out List<MeshBuilder>? list)
                ? list.Where(m => m.VertexCount > 0).Select((m, k) => m.Build($"Props {key.Item1},{key.Item2}.{k}")).ToList()
                : [];
    }

    /// <summary>
    /// One atlas-textured mesh of boxes (for sets outside the map: the menu's rooftop, the range), facades with their
    /// storeys counted from <paramref name="storeyBase"/>.
    /// </summary>
    public static Mesh Solids(IEnumerable<MapSolid> solids, float storeyBase = 0f)
    {
        ArgumentNullException.ThrowIfNull(solids);
        var b = new MeshBuilder();
        foreach (MapSolid s in solids)
        {
            Box(b, s, new Vector3(0, storeyBase, 0));
        }
        return b.Build("Set");
    }

    /// <summary>The vertex colour that picks atlas tile <paramref name="tile"/> tinted <paramref name="tint"/>.</summary>
    public static Color32 AtlasColour(int tile, Color32 tint) => new(tint.R, tint.G, tint.B, (byte)((tile * 255) / (MapTiles.Count - 1)));

    /// <summary>
    /// A box with each face's texture in metres of its own plane, so neighbouring boxes continue the pattern; facades
    /// repeat every storey (3 m) from <paramref name="textureOrigin"/>.
    /// </summary>
    private static void Box(MeshBuilder b, MapSolid s, Vector3 textureOrigin = default)
    {
        Vector3 h = s.Size / 2f;
        bool turned = s.Rotation != Quaternion.Identity;
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(s.Rotation) * Matrix4x4.CreateTranslation(s.Centre);
        Color32 c = AtlasColour(s.Tile, s.Tint);
        float metres = s.Tile is MapTiles.FacadePlaster or MapTiles.FacadeBrick ? 3f : TileMetres;
        // Unturned boxes take their texture from world positions; turned ones from their own axes.
        Vector3 origin = turned ? Vector3.Zero : s.Centre - textureOrigin;
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V, BoxFaces Flag)> faces =
        [
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, BoxFaces.Top), (-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, BoxFaces.Bottom),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, BoxFaces.PlusX), (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, BoxFaces.MinusX),
            (Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, BoxFaces.PlusZ), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, BoxFaces.MinusZ),
        ];
        foreach ((Vector3 n, Vector3 u, Vector3 v, BoxFaces flag) in faces)
        {
            if ((s.Faces & flag) == 0)
            {
                continue;
            }
            Vector3 centre = n * h;
            Vector3 du = u * h, dv = v * h;
            Vector3 worldN = Vector3.Normalize(Vector3.TransformNormal(n, m));
            int i = b.VertexCount;
            ReadOnlySpan<Vector3> corners = [centre - du - dv, centre - du + dv, centre + du + dv, centre + du - dv];
            foreach (Vector3 p in corners)
            {
                Vector3 local = p + origin;
                // Walls read their texture across (horizontal) and up; floors across both ground axes.
                Vector2 uv = n.Y != 0 ? new Vector2(local.X, local.Z) : new Vector2(n.X != 0 ? local.Z : local.X, -local.Y);
                b.AddVertex(Vector3.Transform(p, m), worldN, uv / metres, c);
            }
            b.AddTriangle(i, i + 1, i + 2);
            b.AddTriangle(i, i + 2, i + 3);
        }
    }

    /// <summary>One mesh of trees (for sets outside the map).</summary>
    public static Mesh Trees(IEnumerable<TreePlace> trees)
    {
        ArgumentNullException.ThrowIfNull(trees);
        var b = new MeshBuilder();
        int i = 0;
        foreach (TreePlace t in trees)
        {
            Tree(b, t, i++, detailed: true);
        }
        return b.Build("Trees");
    }

    private static void Tree(MeshBuilder b, TreePlace t, int index, bool detailed)
    {
        float vary = ((index * 37) % 11) / 10f;
        Color32 bark = AtlasColour(MapTiles.Bark, new Color32(132, 104, 80));
        if (t.Kind == 0)
        {
            Color32 needles = AtlasColour(MapTiles.Leaves, new Color32((byte)(52 + (10 * vary)), (byte)(92 + (14 * vary)), 58));
            Put(b, _trunk.Value, t.Base, new Vector3(0.5f, t.Height * 0.5f, 0.5f), bark);
            Put(b, _cone.Value, t.Base + new Vector3(0, t.Height * 0.25f, 0), new Vector3(t.Crown * 2f, t.Height * (detailed ? 0.55f : 0.75f), t.Crown * 2f), needles);
            if (detailed)
            {
                Put(b, _cone.Value, t.Base + new Vector3(0, t.Height * 0.55f, 0), new Vector3(t.Crown * 1.45f, t.Height * 0.45f, t.Crown * 1.45f), needles);
            }
        }
        else
        {
            Color32 leaves = AtlasColour(MapTiles.Leaves, new Color32((byte)(92 + (20 * vary)), (byte)(132 + (16 * vary)), 62));
            Put(b, _trunk.Value, t.Base, new Vector3(0.55f, t.Height * 0.6f, 0.55f), bark);
            Put(b, detailed ? _blob.Value : _lowBlob.Value, t.Base + new Vector3(0, t.Height * 0.68f, 0), new Vector3(t.Crown * 2f, t.Crown * 1.5f, t.Crown * 2f), leaves);
            if (detailed)
            {
                Put(b, _blob.Value, t.Base + new Vector3(t.Crown * 0.35f, t.Height * 0.82f, -t.Crown * 0.2f), new Vector3(t.Crown * 1.3f), leaves);
            }
        }
    }

    private static void Rock(MeshBuilder b, RockPlace r, int index, Mesh blob)
    {
        Matrix4x4 m = Matrix4x4.CreateScale(r.Radius * 2f, r.Radius * 2f * r.Squash, r.Radius * 2f * 0.85f)
            * Matrix4x4.CreateRotationY(r.YawDegrees * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(r.Centre);
        Color32 c = AtlasColour(MapTiles.Stone, new Color32(148, 146, 140));
        int start = b.VertexCount;
        for (int i = 0; i < blob.VertexCount; i++)
        {
            // A seeded bump per vertex makes each boulder its own shape; poles and seams move alike.
            Vector3 p = blob.Positions[i];
            int key = (int)((p.X * 73f) + (p.Y * 151f) + (p.Z * 283f)) + (index * 977);
            uint hash = unchecked((uint)key * 2654435761u);
            float bump = 1f + ((((hash >> 24) / 255f) - 0.5f) * 0.3f);
            Vector3 world = Vector3.Transform(p * bump, m);
            b.AddVertex(world, Vector3.Normalize(Vector3.TransformNormal(blob.Normals[i], m)), new Vector2(world.X, world.Y + world.Z) / TileMetres, c);
        }
        for (int i = 0; i < blob.Indices.Length; i += 3)
        {
            b.AddTriangle(start + blob.Indices[i], start + blob.Indices[i + 1], start + blob.Indices[i + 2]);
        }
    }

    private static void Put(MeshBuilder b, Mesh mesh, Vector3 at, Vector3 scale, Color32 colour)
    {
        Matrix4x4 m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at);
        int start = b.VertexCount;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Vector3 world = Vector3.Transform(mesh.Positions[i], m);
            // Round things wrap the texture round their girth and up their height.
            Vector3 p = mesh.Positions[i];
            var uv = new Vector2((MathF.Atan2(p.Z, p.X) / MathF.Tau * 3f) + 0.5f, world.Y / TileMetres);
            b.AddVertex(world, Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], Matrix4x4.CreateScale(Vector3.One / scale))), uv, colour);
        }
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            b.AddTriangle(start + mesh.Indices[i], start + mesh.Indices[i + 1], start + mesh.Indices[i + 2]);
        }
    }

    /// <summary>
    /// An open tapering tube of <paramref name="sides"/> sides from radius <paramref name="bottom"/> at y = 0 to
    /// <paramref name="top"/> at y = 1 (0 makes a cone); no end caps.
    /// </summary>
    private static Mesh Prism(int sides, float bottom, float top)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 p0 = d0 * bottom, p1 = d1 * bottom, q0 = (d0 * top) + Vector3.UnitY, q1 = (d1 * top) + Vector3.UnitY;
            if (top <= 0f)
            {
                b.AddFlatTriangle(p0, Vector3.UnitY, p1);
            }
            else
            {
                b.AddQuad(p0, q0, q1, p1);
            }
        }
        return b.Build("Prism");
    }

    /// <summary>The sea: a wide sheet at the water's level, reaching past the map's edge into the fog.</summary>
    public static Mesh Sea(VazuzaLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        float size = layout.Size * 4f;
        Mesh plane = Primitives.Plane(size, size, 8);
        var b = new MeshBuilder();
        b.Append(plane, Matrix4x4.CreateTranslation(0, layout.WaterLevel, 0));
        return b.Build("Sea");
    }

    /// <summary>
    /// The ground's light (0..1), <paramref name="pixels"/> a side over the whole map: each building, wall, crate,
    /// trunk, crown and boulder darkens the ground where the sun's rays reach it through them, softened at the edges.
    /// </summary>
    public static float[] Shadows(VazuzaLayout layout, int pixels = 1024)
    {
        ArgumentNullException.ThrowIfNull(layout);
        HeightGrid g = layout.Ground;
        float size = g.Size;
        float perPixel = size / pixels;
        var light = new float[pixels * pixels];
        Array.Fill(light, 1f);
        Vector3 sun = Look.SunDirection;
        var offset = new Vector2(sun.X, sun.Z) / MathF.Max(0.1f, -sun.Y);
        foreach (MapSolid s in layout.Solids)
        {
            (Vector3 min, Vector3 max) = s.Bounds();
            float ground = g.Height(s.Centre.X, s.Centre.Z);
            float height = max.Y - ground;
            if (height < 0.3f)
            {
                continue;
            }
            CastBox(light, pixels, g.Origin, perPixel, new Vector2(min.X, min.Z), new Vector2(max.X, max.Z), offset, MathF.Max(0f, min.Y - ground), height, 0.5f);
        }
        foreach (TreePlace t in layout.Trees)
        {
            Vector2 c = new Vector2(t.Base.X, t.Base.Z) + (offset * t.Height * 0.65f);
            CastDisc(light, pixels, g.Origin, perPixel, c, t.Crown * 1.05f, 0.62f);
        }
        foreach (RockPlace r in layout.Rocks)
        {
            Vector2 c = new Vector2(r.Centre.X, r.Centre.Z) + (offset * r.Radius * r.Squash * 0.5f);
            CastDisc(light, pixels, g.Origin, perPixel, c, r.Radius * 1.05f, 0.6f);
        }
        Blur(light, pixels);
        Blur(light, pixels);
        return light;
    }

    /// <summary>
    /// Darkens every pixel from which a ray towards the sun passes through the column of the box between heights
    /// <paramref name="bottom"/> and <paramref name="top"/> above the ground.
    /// </summary>
    private static void CastBox(float[] light, int n, Vector3 origin, float perPixel, Vector2 min, Vector2 max, Vector2 offset,
        float bottom, float top, float shade)
    {
        Vector2 lo = Vector2.Min(min + (offset * bottom), min + (offset * top));
        Vector2 hi = Vector2.Max(max + (offset * bottom), max + (offset * top));
        int x0 = Math.Max(0, (int)((lo.X - origin.X) / perPixel)), x1 = Math.Min(n - 1, (int)((hi.X - origin.X) / perPixel));
        int z0 = Math.Max(0, (int)((lo.Y - origin.Z) / perPixel)), z1 = Math.Min(n - 1, (int)((hi.Y - origin.Z) / perPixel));
        for (int z = z0; z <= z1; z++)
        {
            float pz = origin.Z + ((z + 0.5f) * perPixel);
            for (int x = x0; x <= x1; x++)
            {
                float px = origin.X + ((x + 0.5f) * perPixel);
                // The heights t at which p − offset·t lies in the box's footprint, on each axis.
                (float a0, float a1) = Span(px, min.X, max.X, offset.X);
                (float b0, float b1) = Span(pz, min.Y, max.Y, offset.Y);
                float t0 = MathF.Max(MathF.Max(a0, b0), bottom), t1 = MathF.Min(MathF.Min(a1, b1), top);
                if (t0 <= t1)
                {
                    int i = (z * n) + x;
                    light[i] = MathF.Min(light[i], shade);
                }
            }
        }
    }

    private static (float, float) Span(float p, float min, float max, float o)
    {
        if (MathF.Abs(o) < 1e-5f)
        {
            return p >= min && p <= max ? (float.MinValue, float.MaxValue) : (1f, 0f);
        }
        float ta = (p - max) / o, tb = (p - min) / o;
        return ta < tb ? (ta, tb) : (tb, ta);
    }

    private static void CastDisc(float[] light, int n, Vector3 origin, float perPixel, Vector2 c, float r, float shade)
    {
        int x0 = Math.Max(0, (int)((c.X - r - origin.X) / perPixel)), x1 = Math.Min(n - 1, (int)((c.X + r - origin.X) / perPixel));
        int z0 = Math.Max(0, (int)((c.Y - r - origin.Z) / perPixel)), z1 = Math.Min(n - 1, (int)((c.Y + r - origin.Z) / perPixel));
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = origin.X + ((x + 0.5f) * perPixel) - c.X, dz = origin.Z + ((z + 0.5f) * perPixel) - c.Y;
                float d = MathF.Sqrt((dx * dx) + (dz * dz)) / r;
                if (d < 1f)
                {
                    int i = (z * n) + x;
                    light[i] = MathF.Min(light[i], shade + ((1f - shade) * d * d));
                }
            }
        }
    }

    private static void Blur(float[] v, int n)
    {
        var tmp = new float[v.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            bool horizontal = pass == 0;
            float[] src = horizontal ? v : tmp, dst = horizontal ? tmp : v;
            for (int z = 0; z < n; z++)
            {
                for (int x = 0; x < n; x++)
                {
                    float sum = 0f;
                    for (int k = -2; k <= 2; k++)
                    {
                        int xx = horizontal ? Math.Clamp(x + k, 0, n - 1) : x, zz = horizontal ? z : Math.Clamp(z + k, 0, n - 1);
                        sum += src[(zz * n) + xx];
                    }
                    dst[(z * n) + x] = sum / 5f;
                }
            }
        }
    }
}
