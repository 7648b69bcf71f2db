using System.Numerics;
using Shardfall.Engine;
using Shardfall.Engine.Physics;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Game.Art;
using Shardfall.Game.Progression;

namespace Shardfall.Game.Scenes;

public static partial class MainMenuStage
{
    private const float BoardWidth = 2.5f;
    private const float RowHeight = 0.42f;

    private static Texture? _meterRamp;

    /// <summary>
    /// The mission board standing on the stage: a title, three rows (progress meter, description, reward, claim
    /// and skip buttons, weapon icon) and the time to the next reset. Its texts live in <paramref name="labels"/>.
    /// </summary>
    public static MissionsUI BuildBoard(Canvas labels)
    {
        var board = new GameObject("MissionBoard");
        board.SetActive(false);
        // Low on the left, nearer the camera than the weapon rack, whose upper slots stay in view above it.
        board.Transform.Position = new Vector3(-1.5f, 0.78f, -2.2f);
        board.Transform.Rotation = MathUtil.FromEulerDegrees(0, -16f, 0);
        board.Transform.LocalScale = new Vector3(0.56f);
        var ui = board.AddComponent<MissionsUI>();

        // Children 0-4 of the board: frame, title, timer caption, reserved, timer (the fifth element).
        Panel(board.Transform, "Frame", new Vector3(0, 0, 0.03f), new Vector2(BoardWidth + 0.1f, 1.62f), new Color(0.08f, 0.1f, 0.16f));
        Label(labels, board.Transform, "Title", new Vector3(-0.55f, 0.64f, 0), new Vector2(1.3f, 0.24f), "DAILY MISSIONS", 20, TextAnchor.MiddleLeft, Scenes.MenuStyle.Accent, bold: true);
        Label(labels, board.Transform, "TimerCaption", new Vector3(0.2f, 0.64f, 0), new Vector2(0.8f, 0.24f), "New in", 14, TextAnchor.MiddleRight, Scenes.MenuStyle.Muted);
        new GameObject("Reserved").Transform.SetParent(board.Transform, false);
        Label(labels, board.Transform, "Timer", new Vector3(0.9f, 0.64f, 0), new Vector2(0.6f, 0.24f), string.Empty, 16, TextAnchor.MiddleLeft, Color.White, bold: true);

        ui.m_Missions = new GameObject[ProgressionRepair.MissionSlots];
        for (int i = 0; i < ui.m_Missions.Length; i++)
        {
            ui.m_Missions[i] = Row(labels, board.Transform, i, 0.25f - (i * (RowHeight + 0.06f)));
        }
        board.SetActive(true);
        return ui;
    }

    /// <summary>A slot display: the row (first element) and its "claimed" stamp (second element).</summary>
    private static GameObject Row(Canvas labels, Transform board, int slot, float y)
    {
        var display = new GameObject("Slot" + slot);
        display.Transform.SetParent(board, false);
        display.Transform.LocalPosition = new Vector3(0, y, 0);
        var row = new GameObject("Row");
        row.Transform.SetParent(display.Transform, false);
        string index = slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // 0: the meter, cut off at its progress, with the count over it.
        GameObject meter = Quad(row.Transform, "Progress", new Vector3(-0.62f, -0.12f, -0.01f), new Vector2(1.1f, 0.08f),
            new Material(ShaderKind.Cutout, Color.White, "MissionMeter") { MainTexture = MeterRamp, DoubleSided = true });
        Label(labels, meter.Transform, "Count", new Vector3(0, 0.001f, -0.01f), new Vector2(1.1f, 0.12f), "0/0", 12, TextAnchor.MiddleCenter, Color.White, bold: true);
        // 1: the description.
        Label(labels, row.Transform, "Description", new Vector3(-0.62f, 0.07f, -0.01f), new Vector2(1.16f, 0.26f), string.Empty, 14, TextAnchor.MiddleLeft, Color.White);
        // 2, 3: coin and gem icons; 4: the amount.
        Quad(row.Transform, "Coin", new Vector3(0.12f, 0.1f, -0.01f), new Vector2(0.14f, 0.14f),
            new Material(ShaderKind.Unlit, Color.White, "MissionCoin") { MainTexture = ArtLibrary.CoinSprite.Texture, DoubleSided = true });
        Quad(row.Transform, "Gem", new Vector3(0.12f, 0.1f, -0.01f), new Vector2(0.14f, 0.14f),
            new Material(ShaderKind.Unlit, Color.White, "MissionGem") { MainTexture = ArtLibrary.GemSprite.Texture, DoubleSided = true });
        Label(labels, row.Transform, "Reward", new Vector3(0.38f, 0.1f, -0.01f), new Vector2(0.36f, 0.16f), "0", 16, TextAnchor.MiddleLeft, Color.White, bold: true);
        // 5: the highlight behind the claim button; 6: claim; 7: skip. Both buttons are named after the slot.
        GameObject glow = Panel(row.Transform, "Highlight", new Vector3(0.88f, 0, -0.005f), new Vector2(0.6f, 0.34f), Scenes.MenuStyle.Accent);
        glow.GetComponent<MeshRenderer>()!.Material = new Material(ShaderKind.Shine, Scenes.MenuStyle.Accent, "MissionGlow");
        glow.AddComponent<Menus.Presentation.Shiner>().m_Range = new Vector2(0.4f, 1.2f);
        Button3D(labels, row.Transform, index, MissionsUI.ClaimTag, "CLAIM", new Vector3(0.88f, 0, -0.02f), Color.FromBytes(60, 170, 90));
        Button3D(labels, row.Transform, index, MissionsUI.SkipTag, "SKIP", new Vector3(0.88f, 0, -0.02f), Scenes.MenuStyle.Secondary);
        // 8: the weapon of a weapon mission.
        Quad(row.Transform, "Weapon", new Vector3(0.3f, -0.1f, -0.01f), new Vector2(0.44f, 0.22f),
            new Material(ShaderKind.Unlit, Color.White, "MissionWeapon") { DoubleSided = true });
        // Behind it all, the row's plate and the meter's track.
        Panel(row.Transform, "Plate", new Vector3(0, 0, 0.01f), new Vector2(BoardWidth, RowHeight), new Color(0.14f, 0.17f, 0.26f));
        Panel(row.Transform, "Track", new Vector3(-0.62f, -0.12f, 0.006f), new Vector2(1.12f, 0.1f), new Color(0.05f, 0.06f, 0.1f));

        var stamp = new GameObject("Claimed");
        stamp.Transform.SetParent(display.Transform, false);
        Panel(stamp.Transform, "Stamp", new Vector3(0.88f, 0, -0.03f), new Vector2(0.56f, 0.28f), new Color(0.18f, 0.45f, 0.25f));
        Label(labels, stamp.Transform, "Text", new Vector3(0.88f, 0, -0.04f), new Vector2(0.56f, 0.2f), "CLAIMED", 14, TextAnchor.MiddleCenter, Color.White, bold: true);
        stamp.SetActive(false);
        foreach (int hidden in new[] { MissionsUI.HighlightChild, MissionsUI.ClaimChild, MissionsUI.SkipChild })
        {
            row.Transform.GetChild(hidden).GameObject.SetActive(false);
        }
        return display;
    }

    private static void Button3D(Canvas labels, Transform row, string name, string tag, string caption, Vector3 at, Color color)
    {
        GameObject button = Panel(row, name, at, new Vector2(0.5f, 0.26f), color);
        button.Tag = tag;
        button.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.26f, 0.04f);
        Label(labels, button.Transform, "Caption", new Vector3(0, 0, -0.03f), new Vector2(0.5f, 0.2f), caption, 14, TextAnchor.MiddleCenter, Color.White, bold: true);
    }

    private static GameObject Panel(Transform parent, string name, Vector3 at, Vector2 size, Color color)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(new Vector3(size.X, size.Y, 0.02f));
        r.Material = new Material(ShaderKind.Unlit, color, name);
        return o;
    }

    private static GameObject Quad(Transform parent, string name, Vector3 at, Vector2 size, Material material)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = FacingQuad(size);
        r.Material = material;
        return o;
    }

    private static void Label(Canvas labels, Transform parent, string name, Vector3 at, Vector2 worldSize, string text,
        float fontSize, TextAnchor alignment, Color color, bool bold = false)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        Text shown = Widgets.Label(labels.Transform, name, text, fontSize, alignment);
        shown.Color = color;
        shown.Bold = bold;
        shown.RaycastTarget = false;
        shown.GameObject.SetActive(false);
        BoardLabel label = o.AddComponent<BoardLabel>();
        label.Text = shown;
        label.WorldSize = worldSize;
    }

    /// <summary>A quad in the XY plane facing −Z (the camera), texture upright.</summary>
    private static Mesh FacingQuad(Vector2 size)
    {
        var b = new MeshBuilder();
        Vector2 h = size * 0.5f;
        b.AddVertex(new Vector3(-h.X, h.Y, 0), -Vector3.UnitZ, new Vector2(0, 0));
        b.AddVertex(new Vector3(h.X, h.Y, 0), -Vector3.UnitZ, new Vector2(1, 0));
        b.AddVertex(new Vector3(-h.X, -h.Y, 0), -Vector3.UnitZ, new Vector2(0, 1));
        b.AddVertex(new Vector3(h.X, -h.Y, 0), -Vector3.UnitZ, new Vector2(1, 1));
        b.AddTriangle(0, 1, 2);
        b.AddTriangle(1, 3, 2);
        return b.Build("FacingQuad");
    }

    /// <summary>A green meter whose alpha falls from left to right, so a cut-off of 1 − p shows the left part p.</summary>
    /// <remarks>Sampled without filtering, so neighbouring texels never blend their alphas across the cut.</remarks>
    private static Texture MeterRamp => _meterRamp ??= MakeRamp(64);

    private static Texture MakeRamp(int width)
    {
        var pixels = new Color32[width * 4];
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < width; x++)
            {
                byte alpha = (byte)Math.Clamp((int)((1f - ((x + 0.5f) / width)) * 255f), 0, 254);
                pixels[(y * width) + x] = new Color32(70, 200, 95, alpha);
            }
        }
        return new Texture(width, 4, pixels, "MissionMeter") { Bilinear = false };
    }
}
