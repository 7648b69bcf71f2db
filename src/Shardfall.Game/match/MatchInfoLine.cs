using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.Rendering;
using Shardfall.Engine.UI;
using Shardfall.Rooms.Client;

namespace Shardfall.Game.Match;

/// <summary>A line at the top of the match view: the room, how many are in it, and the controls.</summary>
public sealed class MatchInfoLine : Component, IImmediateGui
{
    public void OnImmediateGui(ImmediateGui gui)
    {
        RoomClient? client = Host.GetSystem<NetworkSystem>()?.Client;
        ClientRoom? room = client?.CurrentRoom;
        if (room is null)
            return;
        string text = string.Create(CultureInfo.InvariantCulture,
            $"Room {room.Name}   players {room.PlayerCount}/{room.MaxPlayers}   WASD move, mouse look, Space jump");
        gui.Box(new Rect(0, 0, gui.ScreenWidth, 34), new Color(0, 0, 0, 0.45f));
        gui.Label(new Rect(12, 4, gui.ScreenWidth - 24, 28), text, new GuiStyle(20, Color.White));
    }
}
