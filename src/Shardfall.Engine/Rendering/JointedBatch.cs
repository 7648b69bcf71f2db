using System.Numerics;

namespace Shardfall.Engine.Rendering;

/// <summary>Where a part's texture lands in a batch's shared texture, and the tint its vertices take.</summary>
/// <param name="UvRect">x, y: the corner of the part's square in the shared texture; z, w: its size (0..1).</param>
/// <param name="Tint">Multiplies the part's vertex colours.</param>
public readonly record struct BatchSlot(Vector4 UvRect, Color32 Tint);

/// <summary>
/// Draws a jointed model (a figure with its gear and weapon) as one mesh: each late step, after the pose, it writes
/// the vertices of every shown part that <see cref="SlotFor"/> places into one shared mesh in the model's space, so
/// sixteen figures cost sixteen draws instead of hundreds. The parts keep their renderers (and their shown state,
/// which the batch follows) but are not drawn one by one; parts it has no slot for draw themselves.
/// </summary>
public sealed class JointedBatch : Component
{
    private readonly List<Part> _parts = [];
    private readonly List<MeshRenderer> _scratch = [];
    private readonly List<MeshRenderer> _found = [];
    private MeshRenderer? _renderer;
    private Mesh? _mesh;
    private int _signature = -1;

    /// <summary>The shared material the whole model is drawn with (its texture holds every slot).</summary>
    public Material? Material { get; set; }

    /// <summary>A part's slot in the shared texture by its material; null leaves the part to draw itself.</summary>
    public Func<Material, BatchSlot?>? SlotFor { get; set; }

    /// <summary>The merged mesh, rebuilt when the shown parts change and moved every frame.</summary>
    public Mesh? Mesh => _mesh;

    protected internal override void OnCreate()
    {
        var holder = new GameObject("Batch");
        holder.Transform.SetParent(Transform, false);
        _renderer = holder.AddComponent<MeshRenderer>();
    }

    protected internal override void OnLateUpdate() => Rebuild();

    /// <summary>Brings the merged mesh up to the parts' current pose and shown state.</summary>
    public void Rebuild()
    {
        if (_renderer is null || Material is null || SlotFor is null)
        {
            return;
        }
        _scratch.Clear();
        int signature = 17;
        _found.Clear();
        Collect(Transform, _found);
        foreach (MeshRenderer r in _found)
        {
            if (r == _renderer || r.Mesh is null || r.Material is null || !r.Enabled || SlotFor(r.Material) is null)
            {
                if (r != _renderer)
                {
                    r.DrawnByOwner = false;
                }
                continue;
            }
            _scratch.Add(r);
            signature = HashCode.Combine(signature, r, r.Mesh, r.Material);
        }
        if (signature != _signature)
        {
            Assemble();
            _signature = signature;
        }
        Matrix4x4.Invert(Transform.LocalToWorld, out Matrix4x4 toModel);
        Vector3[] positions = _mesh!.Positions, normals = _mesh.Normals;
        foreach (Part p in _parts)
        {
            Matrix4x4 m = p.Renderer.Transform.LocalToWorld * toModel;
            Vector3[] from = p.Renderer.Mesh!.Positions, fromNormals = p.Renderer.Mesh.Normals;
            for (int i = 0; i < from.Length; i++)
            {
                positions[p.Start + i] = Vector3.Transform(from[i], m);
                normals[p.Start + i] = Vector3.TransformNormal(fromNormals[i], m);
            }
        }
        _mesh.VerticesChanged();
    }

    /// <summary>Lays out the merged mesh for the parts in <see cref="_scratch"/>: their texture coordinates, colours and triangles.</summary>
    private void Assemble()
    {
        _parts.Clear();
        int vertices = 0, indices = 0;
        foreach (MeshRenderer r in _scratch)
        {
            if (vertices + r.Mesh!.VertexCount > Mesh.MaxVertices)
            {
                break;
            }
            _parts.Add(new Part(r, vertices));
            vertices += r.Mesh.VertexCount;
            indices += r.Mesh.Indices.Length;
        }
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var colors = new Color32[vertices];
        var tris = new int[indices];
        int t = 0;
        foreach (Part p in _parts)
        {
            Mesh source = p.Renderer.Mesh!;
            BatchSlot slot = SlotFor!(p.Renderer.Material!)!.Value;
            Color tint = slot.Tint.ToColor();
            for (int i = 0; i < source.VertexCount; i++)
            {
                Vector2 uv = source.Uvs[i];
                uvs[p.Start + i] = new Vector2(slot.UvRect.X + (Math.Clamp(uv.X, 0f, 1f) * slot.UvRect.Z),
                    slot.UvRect.Y + (Math.Clamp(uv.Y, 0f, 1f) * slot.UvRect.W));
                Color c = source.Colors is { } cs ? cs[i].ToColor() : Color.White;
                colors[p.Start + i] = (c * tint).ToColor32();
            }
            foreach (int index in source.Indices)
            {
                tris[t++] = p.Start + index;
            }
            p.Renderer.DrawnByOwner = true;
        }
        // Parts past the vertex limit draw themselves.
        foreach (MeshRenderer r in _scratch.Where(r => _parts.All(p => p.Renderer != r)))
        {
            r.DrawnByOwner = false;
        }
        _mesh?.Dispose();
        _mesh = new Mesh(positions, normals, uvs, tris, colors, GameObject.Name + " batch");
        _renderer!.Mesh = _mesh;
        _renderer.Material = Material;
    }

    protected internal override void OnDestroy() => _mesh?.Dispose();

    /// <summary>
    /// The active renderers at and below <paramref name="at"/>, depth first, into a list kept between frames: this
    /// runs for every figure every frame, where a fresh list and the children's boxed enumerators would be garbage.
    /// </summary>
    private static void Collect(Transform at, List<MeshRenderer> into)
    {
        if (!at.GameObject.ActiveInHierarchy)
        {
            return;
        }
        at.GameObject.GetComponents(into);
        IReadOnlyList<Transform> children = at.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], into);
        }
    }

    private readonly record struct Part(MeshRenderer Renderer, int Start);
}
