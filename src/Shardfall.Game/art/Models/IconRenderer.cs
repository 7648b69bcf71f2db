using System.Numerics;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

/// <summary>One mesh placed for an icon: its transform, its material (colour and texture) or none.</summary>
public readonly record struct IconPart(Mesh Mesh, Matrix4x4 Transform, Material? Material);

/// <summary>
/// Draws meshes into a transparent texture on the CPU: an orthographic, lit, outlined view fitted to the
/// picture. Icons are made the same way with or without a window, so tests and bots see the same art.
/// </summary>
public static class IconRenderer
{
    /// <summary>Renders <paramref name="parts"/> seen from <paramref name="viewRotation"/> into a square icon.</summary>
    /// <param name="parts">The meshes, each under its own transform.</param>
    /// <param name="size">Width and height of the icon in pixels.</param>
    /// <param name="viewRotation">Turns the model before projecting; the view looks along +Z, +Y up.</param>
    /// <param name="name">Name of the texture.</param>
    /// <param name="margin">Empty border as a share of the size.</param>
    public static Texture Render(IReadOnlyList<IconPart> parts, int size, Quaternion viewRotation, string name,
        float margin = 0.08f)
    {
        int s = size * 2;
        var color = new Vector4[s * s];
        var depth = new float[s * s];
        Array.Fill(depth, float.MaxValue);
        Matrix4x4 view = Matrix4x4.CreateFromQuaternion(viewRotation);

        // Fit: the projected bounds of every vertex.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (IconPart p in parts)
        {
            Matrix4x4 m = p.Transform * view;
            foreach (Vector3 v in p.Mesh.Positions)
            {
                Vector3 t = Vector3.Transform(v, m);
                min = Vector2.Min(min, new Vector2(t.X, t.Y));
                max = Vector2.Max(max, new Vector2(t.X, t.Y));
            }
        }
        Vector2 extent = max - min;
        float scale = (1f - (2 * margin)) * s / MathF.Max(MathF.Max(extent.X, extent.Y), 1e-4f);
        Vector2 centre = (min + max) / 2;
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.7f, -0.6f));

        foreach (IconPart p in parts)
        {
            Matrix4x4 m = p.Transform * view;
            Mesh mesh = p.Mesh;
            var screen = new Vector3[mesh.VertexCount];
            for (int i = 0; i < screen.Length; i++)
            {
                Vector3 t = Vector3.Transform(mesh.Positions[i], m);
                screen[i] = new Vector3(((t.X - centre.X) * scale) + (s / 2f), (s / 2f) - ((t.Y - centre.Y) * scale), t.Z);
            }
            Texture? tex = p.Material?.MainTexture;
            Vector4 tint = p.Material?.Color.ToVector4() ?? Vector4.One;
            int[] idx = mesh.Indices;
            for (int k = 0; k < idx.Length; k += 3)
            {
                int a = idx[k], b = idx[k + 1], c = idx[k + 2];
                Vector3 wa = Vector3.Transform(mesh.Positions[a], m), wb = Vector3.Transform(mesh.Positions[b], m),
                    wc = Vector3.Transform(mesh.Positions[c], m);
                Vector3 n = Vector3.Cross(wb - wa, wc - wa);
                if (n.LengthSquared() < 1e-14f)
                {
                    continue;
                }
                n = Vector3.Normalize(n);
                // Light the side facing the viewer, whichever way the triangle winds.
                if (n.Z > 0)
                {
                    n = -n;
                }
                float shade = 0.5f + (0.6f * MathF.Max(0, Vector3.Dot(n, light)));
                Vector4 vc = mesh.Colors is { } cols ? cols[a].ToColor().ToVector4() : Vector4.One;
                Fill(color, depth, s, screen[a], screen[b], screen[c], mesh.Uvs[a], mesh.Uvs[b], mesh.Uvs[c], tex,
                    vc * tint * new Vector4(shade, shade, shade, 1));
            }
        }
        return Downsample(color, s, size, name);
    }

    private static void Fill(Vector4[] color, float[] depth, int s, Vector3 a, Vector3 b, Vector3 c, Vector2 ua,
        Vector2 ub, Vector2 uc, Texture? tex, Vector4 baseColor)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(s - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(s - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = Edge(b, c, px, py) / area, w1 = Edge(c, a, px, py) / area, w2 = Edge(a, b, px, py) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                {
                    continue;
                }
                float z = (w0 * a.Z) + (w1 * b.Z) + (w2 * c.Z);
                int i = (y * s) + x;
                if (z >= depth[i])
                {
                    continue;
                }
                depth[i] = z;
                Vector4 col = baseColor;
                if (tex is not null)
                {
                    Vector2 uv = (w0 * ua) + (w1 * ub) + (w2 * uc);
                    int tx = Math.Clamp((int)((uv.X - MathF.Floor(uv.X)) * tex.Width), 0, tex.Width - 1);
                    int ty = Math.Clamp((int)((uv.Y - MathF.Floor(uv.Y)) * tex.Height), 0, tex.Height - 1);
                    col *= tex.GetPixel(tx, ty).ToColor().ToVector4();
                }
                color[i] = col with { W = 1 };
            }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, float px, float py) => ((b.X - a.X) * (py - a.Y)) - ((b.Y - a.Y) * (px - a.X));

    /// <summary>Halves the picture (2×2 average) and puts a dark rim round the silhouette.</summary>
    private static Texture Downsample(Vector4[] src, int s, int size, string name)
    {
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                float alpha = 0;
                for (int k = 0; k < 4; k++)
                {
                    Vector4 c = src[(((y * 2) + (k >> 1)) * s) + (x * 2) + (k & 1)];
                    sum += c * c.W;
                    alpha += c.W;
                }
                if (alpha > 0)
                {
                    Vector4 c = sum / alpha;
                    pixels[(y * size) + x] = new Color(c.X, c.Y, c.Z, alpha / 4).ToColor32();
                }
            }
        }
        var rimmed = (Color32[])pixels.Clone();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                if (pixels[(y * size) + x].A > 200)
                {
                    continue;
                }
                int near = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx >= 0 && ny >= 0 && nx < size && ny < size)
                        {
                            near = Math.Max(near, pixels[(ny * size) + nx].A);
                        }
                    }
                }
                Color32 own = pixels[(y * size) + x];
                if (near > own.A)
                {
                    // Blend a dark outline under the edge pixel.
                    float t = own.A / 255f;
                    rimmed[(y * size) + x] = new Color32((byte)(own.R * t + (20 * (1 - t))), (byte)(own.G * t + (18 * (1 - t))),
                        (byte)(own.B * t + (24 * (1 - t))), (byte)Math.Max(own.A, near * 0.85f));
                }
            }
        }
        return new Texture(size, size, rimmed, name);
    }
}
