using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Progression;

/// <summary>
/// Text written on a 3D object: an interface label in an overlay canvas kept over the object's point on screen,
/// shown while the object is. The engine draws no text in the world, so the board's texts live here.
/// </summary>
public sealed class BoardLabel : Component
{
    /// <summary>The interface text that shows this object's words.</summary>
    public Text? Text { get; set; }

    /// <summary>The label's size in the object's own units, so it scales and turns as the board does.</summary>
    public Vector2 WorldSize { get; set; } = new(1f, 0.2f);

    protected override void OnEnable() => Text?.GameObject.SetActive(true);

    protected override void OnDisable()
    {
        if (Text.Exists())
        {
            Text!.GameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (Text.Exists())
        {
            GameObject.Destroy(Text!.GameObject);
        }
    }

    protected override void OnLateUpdate()
    {
        if (Text is null || Camera.Main is not { } camera || Text.RectTransform.Canvas is not { } canvas)
        {
            return;
        }
        Vector3 scaled = Transform.LossyScale;
        Vector3 centre = camera.WorldToScreenPoint(Transform.Position);
        Vector3 right = camera.WorldToScreenPoint(Transform.Position + (Transform.Right * (WorldSize.X * scaled.X * 0.5f)));
        Vector3 up = camera.WorldToScreenPoint(Transform.Position + (Transform.Up * (WorldSize.Y * scaled.Y * 0.5f)));
        float scale = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
        var size = new Vector2(Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(right.X, right.Y)) * 2f,
            Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(up.X, up.Y)) * 2f) / scale;
        Text.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f),
            new Vector2(centre.X, centre.Y) / scale, size);
    }

    /// <summary>The text shown by <paramref name="target"/>: its own interface text or its board label's.</summary>
    public static Text? Of(GameObject? target) =>
        target is null ? null : target.GetComponent<Text>() ?? target.GetComponent<BoardLabel>()?.Text;
}
