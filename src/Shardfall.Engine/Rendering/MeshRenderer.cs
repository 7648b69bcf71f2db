namespace Shardfall.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component, IIndexedItem
{
    private Bounds _worldBounds;
    private int _boundsVersion = -1;
    private Mesh? _boundsMesh;

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    int IIndexedItem.ListIndex { get; set; } = -1;

    /// <summary>The mesh's box in world space (cached until the transform or mesh changes).</summary>
    public Bounds WorldBounds
    {
        get
        {
            int version = Transform.Version;
            if (version != _boundsVersion || !ReferenceEquals(_boundsMesh, Mesh))
            {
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
