using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

/// <summary>
/// Picks each ground chunk's level of detail from its distance to the main camera: every sample near by, every
/// second further out, every fourth far away. Skirts under each chunk hide the steps where levels meet.
/// </summary>
public sealed class TerrainLod : Component
{
    private readonly List<(MeshRenderer Renderer, MapArt.GroundChunk Chunk)> _chunks = [];

    /// <summary>Distances (metres) past which the second and third levels are used.</summary>
    public float NearDistance { get; set; } = 60f;

    public float FarDistance { get; set; } = 140f;

    public void Add(MeshRenderer renderer, MapArt.GroundChunk chunk) => _chunks.Add((renderer, chunk));

    /// <summary>The level a chunk centred <paramref name="distance"/> metres away is drawn at.</summary>
    public int LevelAt(float distance) => distance < NearDistance ? 0 : distance < FarDistance ? 1 : 2;

    protected override void OnLateUpdate()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }
        System.Numerics.Vector3 eye = camera.Transform.Position;
        foreach ((MeshRenderer renderer, MapArt.GroundChunk chunk) in _chunks)
        {
            // From the eye to the chunk's nearest edge, roughly: centre distance less half its side.
            float d = MathF.Max(0f, System.Numerics.Vector3.Distance(eye, chunk.Centre) - (MapArt.ChunkCells * 1.4f));
            renderer.Mesh = chunk.Lods[Math.Min(LevelAt(d), chunk.Lods.Length - 1)];
        }
    }
}
