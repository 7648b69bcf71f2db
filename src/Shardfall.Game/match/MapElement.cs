using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field and operation names are the minimap's

/// <summary>
/// One minimap icon tracking a world object. Its position is kept in the map frame, measured from the picture's
/// lower-left corner with y up, so +z of the world is up on the picture; the interface's own y runs down, so the
/// icon is anchored at that corner and its y is stored negated.
/// </summary>
public sealed class MapElement
{
    /// <summary>The world object tracked.</summary>
    public Transform? target;

    public RectTransform? iconTransform;

    /// <summary>The map image's rectangle: x min, y min, width, height.</summary>
    public Rect uiMapSize;

    /// <summary>The icon's position in the map frame: from the picture's lower-left corner, y up.</summary>
    public Vector2 MapPosition { get; private set; }

    public void Create(GameObject _Element, Rect _uiMapSize, Vector2 _relativePosition)
    {
        ArgumentNullException.ThrowIfNull(_Element);
        uiMapSize = _uiMapSize;
        iconTransform = _Element.GetComponent<RectTransform>();
        if (iconTransform is not null)
        {
            iconTransform.AnchorMin = Vector2.UnitY;
            iconTransform.AnchorMax = Vector2.UnitY;
        }
        UpdatePosition(_relativePosition);
    }

    public void UpdatePosition(Vector2 r)
    {
        float w = uiMapSize.Width;
        float h = uiMapSize.Height;
        SetPosition(new Vector2((w * 0.5f) - (w * r.X), (h * 0.5f) - (h * r.Y)));
    }

    public void Activate(Vector2 r) => UpdatePosition(r);

    /// <summary>As <see cref="UpdatePosition"/>, and the icon turned by the target's negated yaw.</summary>
    public void UpdatePositionAndRotation(Vector2 r, Vector3 _relativeRotation)
    {
        UpdatePosition(r);
        if (iconTransform is not null)
        {
            iconTransform.Transform.LocalEulerAngles = new Vector3(0, 0, -_relativeRotation.Y);
        }
    }

    /// <summary>A small move and back, which makes the layout draw the icon again.</summary>
    public void Refresh()
    {
        SetPosition(MapPosition + new Vector2(0.01f, 0.01f));
        SetPosition(MapPosition - new Vector2(0.01f, 0.01f));
    }

    private void SetPosition(Vector2 p)
    {
        MapPosition = p;
        if (iconTransform is not null)
        {
            iconTransform.AnchoredPosition = new Vector2(p.X, -p.Y);
        }
    }
}
