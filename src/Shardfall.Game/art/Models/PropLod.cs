using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

/// <summary>
/// Shows each square of merged props in full near the main camera and as its simpler far meshes beyond
/// <see cref="NearDistance"/>.
/// </summary>
public sealed class PropLod : Component
{
    private readonly List<(Vector3 Centre, List<MeshRenderer> Near, List<MeshRenderer> Far, bool? ShowsNear)> _tiles = [];

    /// <summary>Metres from the camera to a square's nearest edge within which it is drawn in full.</summary>
    public float NearDistance { get; set; } = 25f;

    public void Add(Vector3 centre, List<MeshRenderer> near, List<MeshRenderer> far) => _tiles.Add((centre, near, far, null));

    protected override void OnLateUpdate()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }
        Vector3 eye = camera.Transform.Position;
        for (int i = 0; i < _tiles.Count; i++)
        {
            (Vector3 centre, List<MeshRenderer> near, List<MeshRenderer> far, bool? shown) = _tiles[i];
            Vector2 d = Vector2.Abs(new Vector2(eye.X - centre.X, eye.Z - centre.Z)) - new Vector2(MapArt.TileSide / 2f);
            bool close = Vector2.Max(d, Vector2.Zero).Length() < NearDistance;
            if (shown == close)
            {
                continue;
            }
            foreach (MeshRenderer r in near)
            {
                r.Enabled = close;
            }
            foreach (MeshRenderer r in far)
            {
                r.Enabled = !close;
            }
            _tiles[i] = (centre, near, far, close);
        }
    }
}
