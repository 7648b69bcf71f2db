using System.Globalization;
using Shardfall.Engine;
using Shardfall.Engine.UI;

namespace Shardfall.Game.Match;

#pragma warning disable IDE1006 // field and operation names are the scene's wiring
#pragma warning disable CA1051 // texts are set by the scene builder

/// <summary>One row of a room list: name, players over the limit, map and game type.</summary>
public sealed class ServerListButton : Component
{
    public const string GameType = "BR";

    public Text? m_ServerName;
    public Text? m_PeopleCount;
    public Text? m_MapName;
    public Text? m_GameType;

    public void Init(int _MaxPlayer, int _PlayerCount, string _ServerName, string _MapName, string _GameType)
    {
        _ = _GameType;
        SetText(m_ServerName, _ServerName);
        SetText(m_PeopleCount, _PlayerCount.ToString(CultureInfo.InvariantCulture) + "/"
            + _MaxPlayer.ToString(CultureInfo.InvariantCulture));
        SetText(m_MapName, _MapName);
        SetText(m_GameType, GameType);
    }

    /// <summary>The row's click: reads the count apart at "/" and acts on nothing (rooms are joined instantly).</summary>
    public void OnClick() => _ = (m_PeopleCount?.Value ?? string.Empty).Split('/');

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
            text.Value = value;
    }
}
