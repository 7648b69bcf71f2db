using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Match;

/// <summary>
/// Draws the names over the other players' heads in one pass (<see cref="NameTagLayout"/>): sized by distance,
/// fading far off, spread apart where they would overlap, and hidden while a wall stands between the camera and the
/// head, which a ray checks a few times a second per name. The own avatar never registers.
/// </summary>
public sealed class NameTags : Component, IImmediateGui
{
    public const string ObjectName = "NameTags";

    /// <summary>Seconds between two sight checks of one name.</summary>
    public const float SightInterval = 0.25f;

    private readonly List<Entry> _entries = [];
    private readonly List<NameTagInput> _inputs = [];
    private int _sightMask;

    /// <summary>Names belong to the world: the crosshair and the HUD draw over them.</summary>
    public bool UnderInterface => true;

    /// <summary>The names as laid out for the last drawn frame.</summary>
    public IReadOnlyList<NameTagPlacement> LastLayout { get; private set; } = [];

    /// <summary>The scene's name tags, created on first use.</summary>
    public static NameTags For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        GameObject? existing = host.Find(ObjectName);
        return existing?.GetComponent<NameTags>() ?? new GameObject(host, ObjectName).AddComponent<NameTags>();
    }

    /// <summary>Shows <paramref name="name"/> over <paramref name="head"/> (a point above which the name sits).</summary>
    public void Register(Transform head, Func<string> name, float height)
    {
        ArgumentNullException.ThrowIfNull(head);
        ArgumentNullException.ThrowIfNull(name);
        // Spread the first checks over the interval, so the rays of many names do not fall on one frame.
        _entries.Add(new Entry(head, name, height) { NextCheck = _entries.Count * SightInterval / 8f });
    }

    public void Unregister(Transform head) => _entries.RemoveAll(e => e.Head == head);

    protected override void OnCreate()
    {
        // Rays see walls and ground; players' capsules, hit boxes and the edge walls do not hide a name.
        int ignore = 0;
        foreach (string layer in (ReadOnlySpan<string>)["CharController", "Char", "InvisibleWall"])
        {
            ignore |= 1 << PhysicsLayers.Register(layer);
        }
        _sightMask = ~ignore;
    }

    /// <summary>The sight ray stops this far short of the head, clear of the head's own colliders, metres.</summary>
    private const float SightSlack = 0.3f;

    protected override void OnUpdate()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }
        float now = (float)Host.Clock.GameTime;
        Vector3 eye = camera.Transform.Position;
        PhysicsWorld world = PhysicsWorld.Of(Host);
        foreach (Entry e in _entries)
        {
            if (now < e.NextCheck || e.Head.GameObject.IsDestroyed)
            {
                continue;
            }
            e.NextCheck = now + SightInterval;
            Vector3 target = e.Head.Position + new Vector3(0, e.Height, 0);
            Vector3 to = target - eye;
            float distance = to.Length();
            // Within the ray's slack of the eye nothing can stand between.
            e.InSight = distance <= SightSlack || !world.Raycast(eye, to / distance, out RaycastHit _, distance - SightSlack, _sightMask);
        }
    }

    public void OnImmediateGui(ImmediateGui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (Camera.Main is not { } camera)
        {
            return;
        }
        _inputs.Clear();
        foreach (Entry e in _entries)
        {
            if (e.Head.GameObject.IsDestroyed || !e.Head.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            Vector3 screen = camera.WorldToScreenPoint(e.Head.Position + new Vector3(0, e.Height, 0));
            if (screen.Z <= 0.1f)
            {
                continue;
            }
            _inputs.Add(new NameTagInput(e.Name(), new Vector2(screen.X, screen.Y), screen.Z, e.InSight));
        }
        LastLayout = NameTagLayout.Arrange(_inputs);
        foreach (NameTagPlacement tag in LastLayout)
        {
            var shadow = new GuiStyle(tag.FontSize, new Color(0f, 0f, 0f, 0.7f * tag.Alpha), TextAnchor.MiddleCenter);
            gui.Label(tag.Box with { X = tag.Box.X + 1.5f, Y = tag.Box.Y + 1.5f }, tag.Name, shadow);
            gui.Label(tag.Box, tag.Name, new GuiStyle(tag.FontSize, new Color(1f, 0.95f, 0.8f, tag.Alpha), TextAnchor.MiddleCenter));
        }
    }

    private sealed class Entry(Transform head, Func<string> name, float height)
    {
        public Transform Head { get; } = head;

        public Func<string> Name { get; } = name;

        public float Height { get; } = height;

        public float NextCheck { get; set; }

        public bool InSight { get; set; } = true;
    }
}
