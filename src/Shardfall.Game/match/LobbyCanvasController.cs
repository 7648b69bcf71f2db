using System.Collections;
using Shardfall.Engine;
using Shardfall.Engine.UI;
using Shardfall.Game.Core;
using Shardfall.Game.Menus;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field names are the scene's wiring
#pragma warning disable CA1051 // set by the scene builder

/// <summary>
/// The match scene's lobby canvas: a second after the scene opens it says "let's go", hides itself and the lobby
/// camera, and creates the local player.
/// </summary>
public sealed partial class LobbyCanvasController : Component
{
    public const string CanvasTag = "LobbyCanvas";

    /// <summary>The three kill-bonus item templates.</summary>
    public List<Template> m_KillBonuses = [];

    public GameObject? m_LobbyCamera;

    public NetworkView? m_NetworkView;

    protected override void OnStart() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        m_NetworkView = GetComponent<NetworkView>();
        m_LobbyCamera = GameObject.Find("Main Camera");
        yield return new WaitSeconds(1f);
        SoundManager.Instance?.PlayLetsGo();
        Canvas? canvas = GetComponent<Canvas>();
        if (canvas is not null)
            canvas.Enabled = false;
        m_LobbyCamera?.SetActive(false);
        PlayerSpawner.CreateLocalPlayer(Team.None);
    }
}
