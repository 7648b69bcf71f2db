using Shardfall.Rooms.Protocol;

namespace Shardfall.Rooms.Server;

/// <summary>One room's state: members, properties, network views and the cache replayed to joiners.</summary>
internal sealed class Room(GameApp app, string name, int maxPlayers, RoomOptions options)
{
    public GameApp App { get; } = app;

    public string Name { get; } = name;

    public int MaxPlayers { get; } = maxPlayers;

    public bool IsOpen { get; set; } = options.IsOpen;

    public bool IsVisible { get; set; } = options.IsVisible;

    public List<string> ListedKeys { get; } = options.LobbyListedKeys;

    public PropertyTable Properties { get; } = options.CustomProperties;

    /// <summary>Members in join order.</summary>
    public List<Session> Players { get; } = [];

    public int NextActorNumber { get; set; } = 1;

    public int MasterActorNumber { get; set; }

    /// <summary>The scene the master loaded; joiners load the same one.</summary>
    public string Scene { get; set; } = "";

    /// <summary>View id to owner actor number (0 for the room's own scene views).</summary>
    public Dictionary<int, int> Views { get; } = [];

    /// <summary>Per view, the writer and sequence number of the last unreliable state update relayed.</summary>
    private readonly Dictionary<int, (int Writer, ushort Sequence)> _streamSequences = [];

    /// <summary>Instantiations and buffered calls in send order; change it only through the methods below.</summary>
    public List<CachedEvent> Cache { get; } = [];

    public bool IsFull => Players.Count >= MaxPlayers;

    /// <summary>When the last warning about this room's cache was written, in server ticks; one per interval.</summary>
    public long? LastCacheWarningTicks { get; set; }

    public Session? FindPlayer(int actorNumber)
    {
        foreach (Session player in Players)
        {
            if (player.ActorNumber == actorNumber)
                return player;
        }
        return null;
    }

    /// <summary>Who may act as the owner of a view: its creator, or the master for the room's own views.</summary>
    public bool IsOwner(int viewId, int actorNumber, out bool exists)
    {
        exists = Views.TryGetValue(viewId, out int owner);
        return exists && (owner == actorNumber || (owner == 0 && actorNumber == MasterActorNumber));
    }

    /// <summary>
    /// Whether an unreliable update of a view is newer than the last one relayed; a new writer (a scene view that
    /// followed a new master) starts its own count.
    /// </summary>
    public bool AcceptStreamSequence(int viewId, int writer, ushort sequence)
    {
        if (_streamSequences.TryGetValue(viewId, out (int Writer, ushort Sequence) last) && last.Writer == writer
            && !StatePack.IsNewer(sequence, last.Sequence))
        {
            return false;
        }
        _streamSequences[viewId] = (writer, sequence);
        return true;
    }

    /// <summary>
    /// Keeps an instantiation or a buffered call for joiners, within the bounds. At a bound, the oldest call of the
    /// same name on the same view makes room for the new one (the end state such calls set is kept); at the room's
    /// bound, the oldest entry of a member who has left makes room. Otherwise the entry is not kept.
    /// </summary>
    public CacheOutcome AddToCache(CachedEvent entry, CacheBounds bounds)
    {
        bool senderFull = CountWhere(e => e.SenderActor == entry.SenderActor) >= bounds.PerSender;
        bool viewFull = CountWhere(e => e.ViewId == entry.ViewId) >= bounds.PerView;
        bool roomFull = Cache.Count >= bounds.PerRoom;
        if (!senderFull && !viewFull && !roomFull)
        {
            Cache.Add(entry);
            return CacheOutcome.Kept;
        }
        if (entry.Name is not null)
        {
            // Replacing one of its own calls leaves the sender's count as it is; another sender's only if below its bound.
            int older = Cache.FindIndex(e => e.ViewId == entry.ViewId && e.Name == entry.Name
                && (e.SenderActor == entry.SenderActor || !senderFull));
            if (older >= 0)
            {
                Cache.RemoveAt(older);
                Cache.Add(entry);
                return CacheOutcome.Replaced;
            }
        }
        if (roomFull && !senderFull && !viewFull)
        {
            int departed = Cache.FindIndex(e => FindPlayer(e.SenderActor) is null);
            if (departed >= 0)
            {
                Cache.RemoveAt(departed);
                Cache.Add(entry);
                return CacheOutcome.Kept;
            }
        }
        return senderFull ? CacheOutcome.SenderBound : viewFull ? CacheOutcome.ViewBound : CacheOutcome.RoomBound;
    }

    /// <summary>
    /// Drops every object of a player with whatever is cached on them, and the calls it cached. When it leaves, its
    /// calls on the room's own scene views stay: the scene outlives the player (the master's sphere and loot seed).
    /// True when anything went.
    /// </summary>
    public bool RemovePlayerObjects(int actorNumber, bool keepSceneViewCalls)
    {
        var gone = new HashSet<int>();
        foreach (KeyValuePair<int, int> view in Views)
        {
            if (view.Value == actorNumber)
                gone.Add(view.Key);
        }
        foreach (int viewId in gone)
        {
            Views.Remove(viewId);
            _streamSequences.Remove(viewId);
        }
        int removed = Cache.RemoveAll(e => gone.Contains(e.ViewId)
            || (e.SenderActor == actorNumber && !(keepSceneViewCalls && ViewIds.IsSceneView(e.ViewId))));
        return gone.Count + removed > 0;
    }

    /// <summary>Drops one view with its instantiation and the calls buffered on it.</summary>
    public void RemoveView(int viewId)
    {
        Views.Remove(viewId);
        _streamSequences.Remove(viewId);
        Cache.RemoveAll(e => e.ViewId == viewId);
    }

    /// <summary>The longest-standing member becomes master; 0 when the room is empty.</summary>
    public int PickMaster() => Players.Count == 0 ? 0 : Players[0].ActorNumber;

    /// <summary>
    /// The next actor number: counting up, and once past <paramref name="maxActorNumber"/> starting again from 1,
    /// skipping the numbers of present members. A number comes back only after every other one was handed out, so
    /// nothing of its last holder (views, calls in flight) is still about.
    /// </summary>
    public int AllocateActorNumber(int maxActorNumber)
    {
        for (int tries = 0; tries <= Players.Count; tries++)
        {
            if (NextActorNumber > maxActorNumber || NextActorNumber < 1)
                NextActorNumber = 1;
            int number = NextActorNumber++;
            if (FindPlayer(number) is null)
                return number;
        }
        throw new InvalidOperationException("no actor number free");
    }

    public RoomInfo ToInfo() => new(Name, Players.Count, MaxPlayers, IsOpen, Properties.Filter(ListedKeys));

    private int CountWhere(Predicate<CachedEvent> match)
    {
        int count = 0;
        foreach (CachedEvent e in Cache)
        {
            if (match(e))
                count++;
        }
        return count;
    }
}

/// <summary>
/// A server message kept for joiners: who sent it, on which view, the call's name (null for an instantiation) and its
/// bytes ready to send.
/// </summary>
internal sealed record CachedEvent(int SenderActor, int ViewId, string? Name, byte[] Message);

/// <summary>How many cached entries one sender, one view and the whole room may hold.</summary>
internal readonly record struct CacheBounds(int PerSender, int PerView, int PerRoom);

/// <summary>What became of an entry offered to the cache.</summary>
internal enum CacheOutcome
{
    Kept,
    Replaced,
    SenderBound,
    ViewBound,
    RoomBound,
}
