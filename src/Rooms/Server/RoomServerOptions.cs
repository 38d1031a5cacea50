namespace Rooms;

/// <summary>Address, limits and registered templates of a <see cref="RoomServer"/>. Read once at start.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Default UDP port of the room service.</summary>
    public const int DefaultPort = 7790;

    /// <summary>IPv4 address to bind; loopback by default so that nothing is exposed by accident.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>UDP port; 0 picks a free one (read <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>
    /// Template names network creation accepts. An entry ending in '*' accepts every name with that prefix
    /// ("NCar*"). Anything else is refused.
    /// </summary>
    public IReadOnlyCollection<string> Templates { get; set; } = [];

    /// <summary>Most connected clients.</summary>
    public int MaxClients { get; set; } = 10_000;

    /// <summary>Most rooms at a time.</summary>
    public int MaxRooms { get; set; } = 5_000;

    /// <summary>Longest room name, nickname, game version string, template name or remote-call name (characters).</summary>
    public int MaxNameLength { get; set; } = 64;

    /// <summary>Longest property key (characters).</summary>
    public int MaxKeyLength { get; set; } = 32;

    /// <summary>Longest string value, and longest element of a string array (characters).</summary>
    public int MaxStringLength { get; set; } = 256;

    /// <summary>Most elements of a string array value.</summary>
    public int MaxArrayLength { get; set; } = 32;

    /// <summary>Most keys in one player's or the room's table.</summary>
    public int MaxPropertiesPerTable { get; set; } = 64;

    /// <summary>Most encoded bytes of one table.</summary>
    public int MaxTableBytes { get; set; } = 8 * 1024;

    /// <summary>Most encoded bytes of an event payload or of the arguments of a remote call.</summary>
    public int MaxPayloadBytes { get; set; } = 2 * 1024;

    /// <summary>Most bytes one object writes into its stream per send tick.</summary>
    public int MaxStreamBytesPerObject { get; set; } = 256;

    /// <summary>Most live networked objects per player; a room holds at most eight players' worth, those of players who left included.</summary>
    public int MaxObjectsPerPlayer { get; set; } = 64;

    /// <summary>Longest message accepted after reassembly, in bytes; longer ones are dropped as malformed.</summary>
    public int MaxMessageBytes { get; set; } = 32 * 1024;

    /// <summary>Sustained messages per second a client may send; bursts of twice as many are absorbed.</summary>
    public int MaxMessagesPerSecond { get; set; } = 240;

    /// <summary>Malformed, oversized or over-rate messages within <see cref="OffenceWindow"/> before a client is disconnected.</summary>
    public int MaxOffences { get; set; } = 10;

    /// <summary>Window over which offences are counted.</summary>
    public TimeSpan OffenceWindow { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest seat-keeping time a room may ask for.</summary>
    public TimeSpan MaxPlayerTtl { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Longest empty-room time a room may ask for.</summary>
    public TimeSpan MaxEmptyRoomTtl { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Silence after which a connection counts as lost (milliseconds).</summary>
    public int DisconnectTimeoutMs { get; set; } = 5_000;

    /// <summary>Interval at which the network thread flushes queued packets (milliseconds); lower means less latency and more CPU.</summary>
    public int NetworkUpdateMs { get; set; } = 5;

    /// <summary>
    /// Streams relayed to one receiver within this interval travel in one packet (milliseconds). Fewer, fuller
    /// packets cost the server less; the price is up to this much more latency. With 0 (the default) what
    /// arrived in one pass over the incoming packets goes together at the end of the pass.
    /// </summary>
    public int StreamFlushMs { get; set; }

    /// <summary>
    /// Receive and send buffer of the server's UDP socket, in bytes (0: the transport's own 1 MB). A larger
    /// receive buffer rides out longer pauses of the receiving thread before the kernel drops datagrams; the
    /// memory is taken only while datagrams wait. Linux caps what an unprivileged process gets at
    /// net.core.rmem_max and wmem_max; <see cref="RoomServer.SocketBuffers"/> says what was granted.
    /// </summary>
    public int SocketBufferBytes { get; set; } = DefaultSocketBufferBytes;

    /// <summary>Default of <see cref="SocketBufferBytes"/>: 16 MB, about 200 ms of 1,000 full rooms' streams.</summary>
    public const int DefaultSocketBufferBytes = 16 * 1024 * 1024;

    /// <summary>Interval of room-list updates to clients in the lobby.</summary>
    public TimeSpan RoomListInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Most rooms in one room-list update.</summary>
    public int MaxListedRooms { get; set; } = 200;

    /// <summary>The game's rules: event authority, matches, creations per match, the master's start deadline.</summary>
    public RoomRules Rules { get; set; } = RoomRules.None;

    /// <summary>Longest nickname (text elements); longer ones are cut. Nicknames are also cleaned and made unique in a room.</summary>
    public int MaxNicknameLength { get; set; } = 24;

    /// <summary>Most connections from one IP address at a time.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 16;

    /// <summary>Most rooms one IP address may open in a minute.</summary>
    public int MaxRoomsPerAddressPerMinute { get; set; } = 20;

    /// <summary>Sustained messages per second from all connections of one IP address; bursts of twice as many are absorbed.</summary>
    public int MaxMessagesPerAddressPerSecond { get; set; } = 2_000;

    /// <summary>Most lines of the transport's own log passed on per second; the rest are counted in the status.</summary>
    public int MaxTransportLogLinesPerSecond { get; set; } = 5;

    /// <summary>The fleet this server belongs to; null (the default) for a server on its own, which matches players among its own rooms.</summary>
    public Fleet.FleetOptions? Fleet { get; set; }

    /// <summary>Receives a line for server start, rooms opened and closed, players joining and leaving, and disconnected offenders (on the server thread).</summary>
    public Action<string>? Log { get; set; }
}
