namespace Shardfall.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component, IIndexedItem
{
    private Bounds _worldBounds;
    private int _boundsVersion = -1;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion;

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>
    /// Whether something else draws this renderer's mesh (merged into one mesh with its neighbours); the renderer
    /// keeps its place, state and bounds but the queue passes it over.
    /// </summary>
    public bool DrawnByOwner { get; set; }

    int IIndexedItem.ListIndex { get; set; } = -1;

    /// <summary>The mesh's box in world space (cached until the transform or mesh changes).</summary>
    public Bounds WorldBounds
    {
        get
        {
            int version = Transform.Version;
            if (version != _boundsVersion || !ReferenceEquals(_boundsMesh, Mesh) || (Mesh is { } m && m.Version != _boundsMeshVersion))
            {
                _boundsMeshVersion = Mesh?.Version ?? 0;
                _worldBounds = Mesh is null ? new Bounds(Transform.Position, default)
                    : Mesh.Bounds.Transformed(Transform.LocalToWorld);
                _boundsVersion = version;
                _boundsMesh = Mesh;
            }
            return _worldBounds;
        }
    }

    protected internal override void OnEnable() => RenderWorld.Of(Host).RendererList.Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Host).RendererList.Remove(this);
}
