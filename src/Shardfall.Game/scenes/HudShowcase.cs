using System.Globalization;
using System.Text;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Game.Art;
using Shardfall.Game.Core;
using Shardfall.Game.Hud;
using Shardfall.Game.Match;
using Shardfall.Game.Player;

namespace Shardfall.Game.Scenes;

/// <summary>
/// Stages one look of the HUD for a picture of the match scene, from <see cref="ScriptVariable"/>: "feed" (kill
/// lines with flags and a points toast), "map" (the minimap open), "pause" (the pause menu with the missions),
/// "death" (killed by another player: the kill camera and the results with the killer's card and a level-up),
/// "zone" (lost to the zone), "win" (the victory with a level-up) or "names" (a name tag held on the crosshair),
/// optionally "@frame" (default 300).
/// </summary>
public sealed class HudShowcase : Component
{
    public const string ScriptVariable = "SHARDFALL_HUD_SHOW";

    private static readonly (string Killer, string Killed, int Weapon, short KillerFlag, short KilledFlag)[] _kills =
    [
        ("Vesna", "Tomo", 0, 12, 40),
        ("Ilka", "Bruno", 3, 5, 77),
        ("Arvid", "Mira", 9, 101, 2),
        ("Alice", "Juno", 7, 140, 33),
    ];

    private string _look = string.Empty;
    private long _atFrame = 300;
    private bool _done;

    public static void AddIfAsked(GameObject parent)
    {
        string? script = Environment.GetEnvironmentVariable(ScriptVariable);
        if (string.IsNullOrWhiteSpace(script))
        {
            return;
        }
        HudShowcase show = parent.AddComponent<HudShowcase>();
        string[] parts = script.Split('@');
        show._look = parts[0].Trim();
        if (parts.Length > 1 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
        {
            show._atFrame = frame;
        }
    }

    protected override void OnUpdate()
    {
        if (_done || Host.Clock.FrameCount < _atFrame
            || Host.FindAll<PlayerController>().FirstOrDefault(p => p.IsOwn && p.IsStarted) is not { m_PlayerCanvasController: { } hud } me
            || me.m_Owner is not NetPlayer own)
        {
            return;
        }
        _done = true;
        Log.Info($"HUD showcase: {_look}");
        switch (_look)
        {
            case "feed":
                Feed(hud);
                hud.SetPointToUI(100, 2, 1, false);
                hud.SetKillInfo(2);
                break;
            case "map":
                Feed(hud);
                hud.ShowMap();
                break;
            case "pause":
                hud.Pause(false);
                break;
            case "death":
                NearLevelUp();
                if (Host.FindAll<NetPlayer>().FirstOrDefault(p => p != own && p.Exists() && p.IsVisible) is { View: { } killer })
                {
                    own.View!.Rpc(nameof(NetPlayer.OnHealthChanged), killer.ViewId, (byte)5, (byte)1);
                }
                break;
            case "zone":
                NearLevelUp();
                own.View!.Rpc(nameof(NetPlayer.OnHealthChanged), own.View.ViewId, (byte)7, (byte)0);
                break;
            case "win":
                NearLevelUp();
                hud.ShowResults(false, string.Empty, 0, "0", 0, 0, 0, false);
                break;
            case "names":
                var mark = new GameObject("Named mark");
                mark.AddComponent<CrosshairMark>();
                NameTags.For(Host).Register(mark.Transform, () => "Kestrel_77", CrosshairMark.Height);
                break;
            default:
                Log.Warning($"HUD showcase: no look called '{_look}'.");
                break;
        }
    }

    private static void Feed(PlayerCanvasController hud)
    {
        if (hud.m_UIContainer.m_PlayerMessenger is not { } feed)
        {
            return;
        }
        foreach ((string killer, string killed, int weapon, short killerFlag, short killedFlag) in _kills)
        {
            feed.SendMessageToPlayer(Encoding.ASCII.GetBytes(killer), Encoding.ASCII.GetBytes(killed),
                ArtLibrary.WeaponIcon(weapon), killerFlag, killedFlag);
        }
    }

    // A match's reward then completes the level, so the pop-up shows.
    private static void NearLevelUp()
    {
        if (InventoryController.m_PlayerData?.m_PlayerStatistics is { } statistics)
        {
            int threshold = Progression.LevelTable.At(statistics.m_CurrentLevel).Threshold;
            statistics.m_CurrentXP = Math.Max(statistics.m_CurrentXP, threshold - 3);
        }
    }
}

/// <summary>Keeps a name tag's point on the crosshair, a few metres ahead of the drawing camera.</summary>
internal sealed class CrosshairMark : Component
{
    public const float Height = 0.5f;

    protected override void OnLateUpdate()
    {
        if (Camera.Main is { } camera)
        {
            Transform.Position = camera.Transform.Position + (camera.Transform.Forward * 5f) - new System.Numerics.Vector3(0, Height, 0);
        }
    }
}
