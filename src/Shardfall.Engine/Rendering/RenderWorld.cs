using System.Runtime.CompilerServices;

namespace Shardfall.Engine.Rendering;

/// <summary>
/// What one host draws: its cameras, mesh renderers, lights, particle emitters, billboards and scene-wide
/// settings. Components register here while enabled, so the renderer never searches the object tree.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<EngineHost, RenderWorld> _worlds = [];

    internal RenderWorld()
    {
    }

    /// <summary>The render world of the current host.</summary>
    public static RenderWorld Current => Of(EngineHost.Current);

    /// <summary>Ambient light, fog and sky of the scene.</summary>
    public RenderSettings Settings { get; } = new();

    public IReadOnlyList<Camera> Cameras => CameraList;

    public IReadOnlyList<MeshRenderer> Renderers => RendererList.Items;

    public IReadOnlyList<Light> Lights => LightList;

    public IReadOnlyList<ParticleEmitter> Emitters => EmitterList;

    public IReadOnlyList<Billboard> Billboards => BillboardList;

    internal List<Camera> CameraList { get; } = [];

    internal IndexedList<MeshRenderer> RendererList { get; } = new();

    internal List<Light> LightList { get; } = [];

    internal List<ParticleEmitter> EmitterList { get; } = [];

    internal List<Billboard> BillboardList { get; } = [];

    /// <summary>The render world of <paramref name="host"/>, created on first use.</summary>
    public static RenderWorld Of(EngineHost host) => _worlds.GetValue(host, static _ => new RenderWorld());
}

/// <summary>Scene-wide lighting and fog.</summary>
public sealed class RenderSettings
{
    /// <summary>Light added to every lit surface regardless of direction.</summary>
    public Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f);

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.7f, 0.78f, 0.86f);

    /// <summary>Distance from the camera where fog starts, in world units.</summary>
    public float FogStart { get; set; } = 40f;

    /// <summary>Distance where fog is total; the renderer also skips objects beyond it.</summary>
    public float FogEnd { get; set; } = 150f;
}

/// <summary>A list with O(1) removal that keeps each item's slot in the item itself.</summary>
internal sealed class IndexedList<T>
    where T : class, IIndexedItem
{
    public List<T> Items { get; } = [];

    public void Add(T item)
    {
        if (item.ListIndex >= 0)
        {
            return;
        }
        item.ListIndex = Items.Count;
        Items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.ListIndex;
        if (i < 0)
        {
            return;
        }
        T last = Items[^1];
        Items[i] = last;
        last.ListIndex = i;
        Items.RemoveAt(Items.Count - 1);
        item.ListIndex = -1;
    }
}

/// <summary>An item of an <see cref="IndexedList{T}"/>.</summary>
internal interface IIndexedItem
{
    int ListIndex { get; set; }
}
