using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field and operation names are the minimap's and the HUD's
#pragma warning disable CA1051 // scene-set values are plain public fields

/// <summary>
/// The minimap panel: the map picture with an icon for the local player (element 0, turning with its heading) and
/// one for the safe sphere (element 1). Icons move only while the panel is shown.
/// </summary>
public sealed class DrawMap : Component
{
    public ManageMap? mapManager;

    /// <summary>Icon size of the sphere at each shrink stage, in map-picture units.</summary>
    public Vector2[] m_KillerSphereSizes = [];

    /// <summary>One icon per element, in element order.</summary>
    public GameObject[] m_MapObjects = [];

    /// <summary>The map picture; its rectangle is the icons' frame.</summary>
    public Image? mapImage;

    /// <summary>The panel <see cref="ShowMap"/> shows and hides.</summary>
    public GameObject? mapUI;

    public MapElement[] mapElements = [new(), new()];

    /// <summary>Whether the panel is shown.</summary>
    public bool IsShown => mapUI is { ActiveSelf: true };

    /// <summary>Tracks <paramref name="_Player"/> and <paramref name="_Sphere"/> and places their icons.</summary>
    public void Init(Transform? _Player, Transform? _Sphere)
    {
        Enabled = true;
        mapManager = GameModeManager.CurrentGamemode?.m_MiniMapManager ?? mapManager;
        if (mapImage is { Sprite: null } image && mapManager?.mapTexture is { } picture)
        {
            image.Sprite = new Sprite(picture);
        }
        if (mapElements.Length > 0)
        {
            mapElements[0].target = _Player;
        }
        if (mapElements.Length > 1)
        {
            mapElements[1].target = _Sphere;
        }
        Rect frame = MapFrame();
        SizeSphereIcon(frame);
        for (int i = 0; i < mapElements.Length && i < m_MapObjects.Length; i++)
        {
            MapElement element = mapElements[i];
            Vector2 r = Relative(element.target);
            element.Create(m_MapObjects[i], frame, r);
            element.Activate(r);
        }
    }

    /// <summary>Opens or closes the panel; on opening, every icon is drawn again.</summary>
    public void ShowMap()
    {
        if (mapUI is null)
        {
            return;
        }
        mapUI.SetActive(!mapUI.ActiveSelf);
        if (mapUI.ActiveSelf)
        {
            foreach (MapElement element in mapElements)
            {
                element.Refresh();
            }
        }
    }

    protected override void OnUpdate()
    {
        if (!IsShown)
        {
            return;
        }
        foreach (MapElement element in mapElements)
        {
            if (element.target is { GameObject.IsDestroyed: false } target)
            {
                element.UpdatePositionAndRotation(Relative(target), target.EulerAngles);
            }
        }
    }

    /// <summary>The sphere ring's sizes from the placement's radii: the diameter over the map's width, on the picture.</summary>
    private void SizeSphereIcon(Rect frame)
    {
        if (mapManager is not { SphereStageRadii.Length: > 0 } manager || manager.Transform.LocalScale.X <= 0)
        {
            return;
        }
        float perUnit = frame.Width / manager.Transform.LocalScale.X;
        m_KillerSphereSizes = [.. manager.SphereStageRadii.Select(r => new Vector2(2f * r * perUnit, 2f * r * perUnit))];
        if (m_MapObjects.Length > 1 && m_MapObjects[1].GetComponent<RectTransform>() is { } ring)
        {
            float side = 2f * manager.SphereInitialRadius * perUnit;
            ring.SizeDelta = new Vector2(side, side);
        }
    }

    private Vector2 Relative(Transform? target) =>
        target is not null && mapManager is not null ? mapManager.ConvertToRelativePosition2D(target.Position) : Vector2.Zero;

    private Rect MapFrame()
    {
        if (mapImage is null)
        {
            return default;
        }
        Vector2 size = mapImage.RectTransform.SizeDelta;
        return new Rect(0, 0, size.X, size.Y);
    }
}
