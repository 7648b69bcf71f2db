using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Art;

/// <summary>
/// The view through a scope: a round lens as tall as the screen with a fine reticle and a dark rim, and opaque
/// black everywhere else. Built as one interface object to show while zoomed.
/// </summary>
public static class ScopeArt
{
    private const int LensPixels = 512;

    private static readonly Lazy<Sprite> _lens = new(() => new Sprite(Lens(), name: "ScopeLens"));

    /// <summary>
    /// Adds the scope under <paramref name="parent"/> (a canvas or a full-screen element), stretched over it and
    /// hidden; show it while zoomed.
    /// </summary>
    public static GameObject Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var scope = new GameObject("Scope");
        scope.Transform.SetParent(parent, false);
        scope.AddComponent<RectTransform>().Stretch();
        // The lens keeps its round shape at any window size; the bands either side close off the rest.
        Image lens = Widgets.Panel(scope.Transform, "Lens", Color.White);
        lens.Sprite = _lens.Value;
        lens.PreserveAspect = true;
        lens.RectTransform.Stretch();
        Image left = Widgets.Panel(scope.Transform, "Left", Color.Black);
        left.RectTransform.Set(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero);
        Image right = Widgets.Panel(scope.Transform, "Right", Color.Black);
        right.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        scope.AddComponent<ScopeBands>().Bind(left.RectTransform, right.RectTransform);
        scope.SetActive(false);
        return scope;
    }

    /// <summary>The lens picture: clear inside the circle, black outside, a soft dark rim and the reticle.</summary>
    public static Texture Lens()
    {
        const int N = LensPixels;
        var px = new Color32[N * N];
        for (int y = 0; y < N; y++)
        {
            for (int x = 0; x < N; x++)
            {
                float dx = ((x + 0.5f) / N * 2f) - 1f, dy = ((y + 0.5f) / N * 2f) - 1f;
                float r = MathF.Sqrt((dx * dx) + (dy * dy));
                float rim = Math.Clamp((r - 0.86f) / 0.12f, 0f, 1f);
                float alpha = rim * rim;
                float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
                // Thick posts from the rim, a hair-thin cross in the middle, and a small centre dot.
                bool post = (ax < 0.012f && ay > 0.35f) || (ay < 0.012f && ax > 0.35f);
                bool hair = (ax < 0.0035f && ay < 0.35f) || (ay < 0.0035f && ax < 0.35f);
                bool dot = r < 0.009f;
                if (r < 0.98f && (post || hair || dot))
                {
                    alpha = MathF.Max(alpha, dot ? 1f : 0.9f);
                }
                px[(y * N) + x] = new Color32(dot ? (byte)200 : (byte)0, 0, 0, r >= 0.98f ? (byte)255 : (byte)(alpha * 255f));
            }
        }
        return new Texture(N, N, px, "ScopeLens");
    }
}

/// <summary>Keeps the black bands beside the round lens exactly as wide as the space the lens leaves.</summary>
public sealed class ScopeBands : Component
{
    private RectTransform? _left;
    private RectTransform? _right;

    public void Bind(RectTransform left, RectTransform right)
    {
        _left = left;
        _right = right;
    }

    protected override void OnLateUpdate()
    {
        if (_left is null || _right is null || GetComponent<RectTransform>() is not { } area)
        {
            return;
        }
        Rect r = area.LocalRect;
        float band = MathF.Max(0f, (r.Width - r.Height) / 2f);
        // Each band is anchored to its half and sized to the side strip, overlapping the lens by a pixel.
        _left.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(band + 1f, 0));
        _right.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(band + 1f, 0));
    }
}
