using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;

namespace Shardfall.Game.Art.Models;

/// <summary>
/// Shows each square of merged props far off as one simple mesh; within <see cref="NearDistance"/> of the main
/// camera it shows the square's detailed props instead, and each of its buildings on its own, in full when the
/// building itself is that near, as its shell otherwise.
/// </summary>
public sealed class PropLod : Component
{
    private readonly List<Square> _squares = [];

    /// <summary>Metres from the camera to a square's or a building's nearest edge within which it is drawn in full.</summary>
    public float NearDistance { get; set; } = 25f;

    /// <summary>Adds a square of half size <paramref name="half"/> round <paramref name="centre"/>.</summary>
    public void Add(Vector3 centre, Vector2 half, List<MeshRenderer> near, List<MeshRenderer> far,
        List<(Vector3 Centre, Vector2 Half, MeshRenderer Near, MeshRenderer Far)> buildings) =>
        _squares.Add(new Square(centre, half, near, far, buildings));

    protected override void OnLateUpdate()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }
        Vector3 eye = camera.Transform.Position;
        foreach (Square s in _squares)
        {
            bool close = Distance(eye, s.Centre, s.Half) < NearDistance;
            if (s.Close != close)
            {
                s.Close = close;
                Show(s.Near, close);
                Show(s.Far, !close);
            }
            foreach ((Vector3 centre, Vector2 half, MeshRenderer near, MeshRenderer far) in s.Buildings)
            {
                bool full = close && Distance(eye, centre, half) < NearDistance;
                near.Enabled = full;
                far.Enabled = close && !full;
            }
        }
    }

    private static float Distance(Vector3 eye, Vector3 centre, Vector2 half)
    {
        Vector2 d = Vector2.Abs(new Vector2(eye.X - centre.X, eye.Z - centre.Z)) - half;
        return Vector2.Max(d, Vector2.Zero).Length();
    }

    private static void Show(List<MeshRenderer> renderers, bool shown)
    {
        foreach (MeshRenderer r in renderers)
        {
            r.Enabled = shown;
        }
    }

    private sealed class Square(Vector3 centre, Vector2 half, List<MeshRenderer> near, List<MeshRenderer> far,
        List<(Vector3 Centre, Vector2 Half, MeshRenderer Near, MeshRenderer Far)> buildings)
    {
        public Vector3 Centre { get; } = centre;

        public Vector2 Half { get; } = half;

        public List<MeshRenderer> Near { get; } = near;

        public List<MeshRenderer> Far { get; } = far;

        public List<(Vector3 Centre, Vector2 Half, MeshRenderer Near, MeshRenderer Far)> Buildings { get; } = buildings;

        public bool? Close { get; set; }
    }
}
