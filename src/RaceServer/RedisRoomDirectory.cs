/*
 * Matches players to rooms across a fleet of servers by running Lua scripts against shared Redis
 * keys. Servers report through HeartbeatAsync and PublishRoomsAsync; ReserveAsync reads what they
 * wrote to pick a room or a server and leaves a timed hold, which ClaimAsync later replaces with a
 * player count. Rooms and servers leave through RemoveRoomAsync, LeaveAsync or, once a server's
 * hash has expired, SweepAsync. Script arguments are matched by position, so a change to an
 * argument list in C# has to be made in its script as well. The object itself keeps only the
 * connection and the key prefix.
 */
using Rooms.Fleet;
using StackExchange.Redis;

namespace RaceServer;

/// <summary>
/// The fleet's room directory in Redis. Each step that must not interleave with another server's (holding
/// a seat, making a room, sweeping a stopped server) is one Lua script, which Redis runs atomically.
/// </summary>
/// <remarks>
/// Keys, under a prefix ("fleet:" unless told otherwise): s:ADDRESS, a server's hash, expiring with its
/// heartbeat; servers, the set of addresses; sr:ADDRESS, the keys of a server's rooms; r:VERSION:NAME, a
/// room's hash (server, players, max, open, visible, p:KEY properties); h:VERSION:NAME, the seats held for
/// players on their way (ticket id scored by its expiry); open:VERSION, the open visible rooms with space,
/// oldest first; drain:ADDRESS, an operator's request to drain. Scripts name their keys from the prefix, so
/// the directory wants one Redis primary (with replicas), not a cluster that spreads keys over nodes.
/// </remarks>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    /// <summary>
    /// Takes the time from Redis, so that hold expiries written for one server and checked for
    /// another follow one clock, in milliseconds. TIME answers seconds and microseconds: 1000 and
    /// 250999 become 1000 * 1000 + 250 = 1000250. P is ARGV[1], put there by Run, so a script's own
    /// arguments start at ARGV[2].
    /// </summary>
    private const string Clock = """
        local P = ARGV[1]
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        """;

    /// <summary>
    /// Filter pairs start at ARGV[10], after their count. Players and unexpired holds both take
    /// seats: with max 4, 2 players and 1 hold, c is 3, so the new hold fills the room and it
    /// leaves the open list. Named and Create answer directly; the other modes scan up to 100 open
    /// rooms, oldest first, and without a match Random gives up while the rest create. A new room
    /// goes to the server with the lowest rooms / capacity that is neither draining nor full, ties
    /// to the smaller address.
    /// </summary>
    private const string ReserveScript = Clock + "\n" + """
        local mode, ver, name, maxp, visible, tid, hold = ARGV[2], ARGV[3], ARGV[4], tonumber(ARGV[5]), ARGV[6], ARGV[7], tonumber(ARGV[8])
        local nf = tonumber(ARGV[9])
        local openk = P .. 'open:' .. ver
        local function live(id) return redis.call('HGET', P .. 's:' .. id, 'draining') == '0' end
        local function hold_seat(hk)
          redis.call('ZADD', hk, now + hold, tid)
          redis.call('PEXPIRE', hk, hold + 5000)
        end
        local function try_seat(n)
          local rk, hk = P .. 'r:' .. ver .. ':' .. n, P .. 'h:' .. ver .. ':' .. n
          local f = redis.call('HMGET', rk, 'server', 'max', 'open', 'players')
          if not f[1] or not live(f[1]) then return nil, 'missing' end
          if f[3] ~= '1' then return nil, 'closed' end
          redis.call('ZREMRANGEBYSCORE', hk, '-inf', now)
          local m, c = tonumber(f[2]), tonumber(f[4]) + redis.call('ZCARD', hk)
          if c >= m then return nil, 'full' end
          hold_seat(hk)
          if c + 1 >= m then redis.call('ZREM', openk, n) end
          return f[1]
        end
        local function create(n)
          local rk = P .. 'r:' .. ver .. ':' .. n
          if redis.call('EXISTS', rk) == 1 then return {'NameInUse'} end
          local best, least
          for _, id in ipairs(redis.call('SMEMBERS', P .. 'servers')) do
            local f = redis.call('HMGET', P .. 's:' .. id, 'draining', 'rooms', 'capacity')
            if f[1] == '0' and tonumber(f[2]) < tonumber(f[3]) then
              local load = tonumber(f[2]) / math.max(1, tonumber(f[3]))
              if not best or load < least or (load == least and id < best) then best, least = id, load end
            end
          end
          if not best then return {'NoServer'} end
          redis.call('HSET', rk, 'server', best, 'version', ver, 'name', n, 'players', 0, 'max', maxp, 'open', '1', 'visible', visible)
          redis.call('SADD', P .. 'sr:' .. best, rk)
          hold_seat(P .. 'h:' .. ver .. ':' .. n)
          if visible == '1' and maxp > 1 then redis.call('ZADD', openk, now, n) end
          -- Counted at once, so that the next new room goes elsewhere; the heartbeat brings the true count.
          redis.call('HINCRBY', P .. 's:' .. best, 'rooms', 1)
          return {'Created', best, n}
        end
        if mode == 'Named' then
          local id, why = try_seat(name)
          if id then return {'Seated', id, name} end
          if why == 'missing' then return {'RoomNotFound'} elseif why == 'closed' then return {'RoomClosed'} end
          return {'RoomFull'}
        elseif mode == 'Create' then
          return create(name)
        end
        for _, n in ipairs(redis.call('ZRANGE', openk, 0, 99)) do
          local ok = true
          for i = 0, nf - 1 do
            if redis.call('HGET', P .. 'r:' .. ver .. ':' .. n, 'p:' .. ARGV[10 + 2 * i]) ~= ARGV[11 + 2 * i] then ok = false break end
          end
          if ok then
            local id = try_seat(n)
            if id then return {'Seated', id, n} end
            -- Gone, closed or full: the owner lists it again when it opens.
            redis.call('ZREM', openk, n)
          end
        end
        if mode == 'Random' then return {'NoMatch'} end
        return create(name)
        """;

    /// <summary>
    /// Each room takes 7 values plus 2 per property: the first starts at ARGV[3], and if it has 2
    /// properties the next starts at 3 + 7 + 4 = 14. The index moves on even for a room skipped
    /// because another server owns it, or the rest would be read out of step. NX keeps the score of
    /// the first listing, so publishing again does not send a room to the back of the oldest-first
    /// scan.
    /// </summary>
    private const string PublishScript = Clock + "\n" + """
        local id, i = ARGV[2], 3
        while i <= #ARGV do
          local ver, n, players, maxp, open, visible, np = ARGV[i], ARGV[i + 1], tonumber(ARGV[i + 2]), tonumber(ARGV[i + 3]), ARGV[i + 4], ARGV[i + 5], tonumber(ARGV[i + 6])
          i = i + 7
          local rk = P .. 'r:' .. ver .. ':' .. n
          local owner = redis.call('HGET', rk, 'server')
          if not owner or owner == id then
            redis.call('HSET', rk, 'server', id, 'version', ver, 'name', n, 'players', players, 'max', maxp, 'open', open, 'visible', visible)
            for j = 0, np - 1 do redis.call('HSET', rk, 'p:' .. ARGV[i + 2 * j], ARGV[i + 2 * j + 1]) end
            redis.call('SADD', P .. 'sr:' .. id, rk)
            local hk = P .. 'h:' .. ver .. ':' .. n
            redis.call('ZREMRANGEBYSCORE', hk, '-inf', now)
            if open == '1' and visible == '1' and players + redis.call('ZCARD', hk) < maxp then
              redis.call('ZADD', P .. 'open:' .. ver, 'NX', now, n)
            else
              redis.call('ZREM', P .. 'open:' .. ver, n)
            end
          end
          i = i + 2 * np
        end
        return 0
        """;

    /// <summary>
    /// Drops the hold and writes the player count in one step, so that no reservation in between
    /// counts the arriving player twice or not at all. Without the EXISTS test, HSET would bring a
    /// removed room back as a hash holding nothing but a player count.
    /// </summary>
    private const string ClaimScript = """
        local P, ver, n = ARGV[1], ARGV[2], ARGV[3]
        redis.call('ZREM', P .. 'h:' .. ver .. ':' .. n, ARGV[4])
        local rk = P .. 'r:' .. ver .. ':' .. n
        if redis.call('EXISTS', rk) == 1 then redis.call('HSET', rk, 'players', ARGV[5]) end
        return 0
        """;

    /// <summary>
    /// The owner is checked first: a server removing a name that another server holds gets 0 and
    /// changes nothing. The hash, the holds and both list entries then go together, so that neither
    /// the matchmaking scan nor a heartbeat meets a half-removed room.
    /// </summary>
    private const string RemoveScript = """
        local P, id, ver, n = ARGV[1], ARGV[2], ARGV[3], ARGV[4]
        local rk = P .. 'r:' .. ver .. ':' .. n
        if redis.call('HGET', rk, 'server') ~= id then return 0 end
        redis.call('DEL', rk, P .. 'h:' .. ver .. ':' .. n)
        redis.call('ZREM', P .. 'open:' .. ver, n)
        redis.call('SREM', P .. 'sr:' .. id, rk)
        return 1
        """;

    /// <summary>
    /// Renews the server's hash and expiry, then walks its rooms. A room without players or
    /// unexpired holds is deleted unless its name is among the local rooms, from ARGV[9] on; one
    /// where a lapsed hold freed a seat is listed again. The hash says draining when the server
    /// reports it or the operator's key exists, but the reply is 1 for the key alone, which is how
    /// the server learns of the request.
    /// </summary>
    private const string HeartbeatScript = Clock + "\n" + """
        local id = ARGV[2]
        local drain = redis.call('EXISTS', P .. 'drain:' .. id) == 1
        local sk = P .. 's:' .. id
        redis.call('HSET', sk, 'address', id, 'version', ARGV[3], 'rooms', ARGV[4], 'players', ARGV[5], 'capacity', ARGV[6],
          'draining', (ARGV[7] == '1' or drain) and '1' or '0')
        redis.call('PEXPIRE', sk, tonumber(ARGV[8]))
        redis.call('SADD', P .. 'servers', id)
        local here = {}
        for i = 9, #ARGV do here[ARGV[i]] = true end
        local srk = P .. 'sr:' .. id
        for _, rk in ipairs(redis.call('SMEMBERS', srk)) do
          local f = redis.call('HMGET', rk, 'version', 'name', 'players', 'max', 'open', 'visible', 'server')
          if not f[1] or f[7] ~= id then
            redis.call('SREM', srk, rk)
          else
            local hk = P .. 'h:' .. f[1] .. ':' .. f[2]
            redis.call('ZREMRANGEBYSCORE', hk, '-inf', now)
            local seats = tonumber(f[3]) + redis.call('ZCARD', hk)
            if seats == 0 and not here[f[2]] then
              -- Made here for a player who never came.
              redis.call('DEL', rk, hk)
              redis.call('ZREM', P .. 'open:' .. f[1], f[2])
              redis.call('SREM', srk, rk)
            elseif f[5] == '1' and f[6] == '1' and seats < tonumber(f[4]) then
              -- A seat whose player never came is free again.
              redis.call('ZADD', P .. 'open:' .. f[1], 'NX', now, f[2])
            end
          end
        end
        return drain and 1 or 0
        """;

    /// <summary>
    /// Defines drop(id) for the sweep and leave scripts, which must set P before it. A server's
    /// room set may still name a room that another server owns, so the owner is compared before
    /// anything is deleted. The server's own hash is left to the caller.
    /// </summary>
    private const string DropServers = """
        local function drop(id)
          local gone = 0
          for _, rk in ipairs(redis.call('SMEMBERS', P .. 'sr:' .. id)) do
            local f = redis.call('HMGET', rk, 'version', 'name', 'server')
            if f[1] and f[3] == id then
              redis.call('DEL', rk, P .. 'h:' .. f[1] .. ':' .. f[2])
              redis.call('ZREM', P .. 'open:' .. f[1], f[2])
              gone = gone + 1
            end
          end
          redis.call('DEL', P .. 'sr:' .. id)
          redis.call('SREM', P .. 'servers', id)
          return gone
        end
        """;

    /// <summary>
    /// An address outlives its hash in the servers set, because only the hash expires; that
    /// difference is what marks a server as stopped. Returns the number of rooms dropped, 0 when
    /// all servers are alive.
    /// </summary>
    private const string SweepScript = "local P = ARGV[1]\n" + DropServers + "\n" + """
        local gone = 0
        for _, id in ipairs(redis.call('SMEMBERS', P .. 'servers')) do
          if redis.call('EXISTS', P .. 's:' .. id) == 0 then gone = gone + drop(id) end
        end
        return gone
        """;

    /// <summary>
    /// Deletes the drain request along with the server's hash, so that a server starting later at
    /// the same address is not drained by an old request.
    /// </summary>
    private const string LeaveScript = "local P = ARGV[1]\n" + DropServers + "\n" + """
        redis.call('DEL', P .. 's:' .. ARGV[2], P .. 'drain:' .. ARGV[2])
        return drop(ARGV[2])
        """;

    /// <summary>
    /// Owned by this object and closed in Dispose; _db works through it and has no life of its own.
    /// </summary>
    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    /// <summary>
    /// Goes in front of every key, so servers see each other only when they use the same prefix.
    /// </summary>
    private readonly string _prefix;

    private RedisRoomDirectory(ConnectionMultiplexer redis, string prefix)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _prefix = prefix;
    }

    /// <summary>
    /// Connects to Redis: "HOST:PORT", or any StackExchange.Redis configuration string (password=... and
    /// ssl=true among its options). Throws <see cref="RedisConnectionException"/> when Redis cannot be reached.
    /// </summary>
    public static async Task<RedisRoomDirectory> ConnectAsync(string configuration, string prefix = "fleet:")
    {
        // The three options below are set after parsing and therefore override the same options in
        // the configuration string.
        var options = ConfigurationOptions.Parse(configuration);
        // Makes a failed first connection throw here; otherwise the multiplexer would be returned
        // unconnected and keep retrying in the background.
        options.AbortOnConnectFail = true;
        options.ConnectTimeout = 5000;
        options.ClientName = "raceserver";
        return new RedisRoomDirectory(await ConnectionMultiplexer.ConnectAsync(options), prefix);
    }

    private Task<RedisResult> Run(string script, List<RedisValue> args)
    {
        // Becomes ARGV[1], which the scripts read as P. The caller's list is changed, so each call
        // needs a fresh one; reusing a list would shift its arguments by one.
        args.Insert(0, _prefix);
        return _db.ScriptEvaluateAsync(script, null, [.. args]);
    }

    /// <summary>
    /// Returns true when an operator has asked for this server to be drained. It has to be called
    /// again before the ttl runs out, or the hash expires and the next sweep drops the server with
    /// its rooms.
    /// </summary>
    public async Task<bool> HeartbeatAsync(FleetServer server, TimeSpan ttl, IReadOnlyCollection<string> localRooms)
    {
        // Room for the seven values below and the prefix that Run inserts, plus one entry per
        // local room.
        var args = new List<RedisValue>(8 + localRooms.Count)
        {
            server.Address, server.Version, server.Rooms, server.Players, server.Capacity, server.Draining ? "1" : "0",
            (long)ttl.TotalMilliseconds,
        };
        foreach (var name in localRooms) args.Add(name);
        return (long)await Run(HeartbeatScript, args) == 1;
    }

    public Task LeaveAsync(string serverAddress) => Run(LeaveScript, [serverAddress]);

    /// <summary>
    /// An empty list is harmless: the script's loop does not run. Rooms left out of the list are
    /// not removed; that takes RemoveRoomAsync.
    /// </summary>
    public Task PublishRoomsAsync(string serverAddress, IReadOnlyList<FleetRoom> rooms)
    {
        var args = new List<RedisValue> { serverAddress };
        foreach (var r in rooms)
        {
            // The property count comes last because the script uses it to find where this room's
            // pairs end and the next room begins.
            args.AddRange([r.GameVersion, r.Name, r.Players, r.MaxPlayers, r.IsOpen ? "1" : "0", r.IsVisible ? "1" : "0", r.Properties.Count]);
            foreach (var (key, value) in r.Properties) args.AddRange([key, value]);
        }
        return Run(PublishScript, args);
    }

    public Task RemoveRoomAsync(string serverAddress, string gameVersion, string name) =>
        Run(RemoveScript, [serverAddress, gameVersion, name]);

    public async Task<SeatReservation> ReserveAsync(SeatRequest request)
    {
        // The mode travels by its enum name, which the script compares with 'Named', 'Create' and
        // 'Random'; renaming a member means changing the script. Without a filter the count is 0
        // and the first open room with a free seat is taken.
        var args = new List<RedisValue>
        {
            request.Mode.ToString(), request.GameVersion, request.Name, request.MaxPlayers, request.IsVisible ? "1" : "0",
            request.TicketId, (long)request.Hold.TotalMilliseconds, request.Filter?.Count ?? 0,
        };
        if (request.Filter != null)
            foreach (var (key, value) in request.Filter) args.AddRange([key, value]);
        var answer = (RedisResult[])(await Run(ReserveScript, args))!;
        // The script's first value must be the exact name of a SeatOutcome member, or Enum.Parse
        // throws.
        var outcome = Enum.Parse<SeatOutcome>((string)answer[0]!);
        // Seated and Created answer three values (outcome, server, room); refusals such as
        // RoomFull answer the outcome alone.
        return answer.Length == 3 ? new SeatReservation(outcome, (string)answer[1]!, (string)answer[2]!) : new SeatReservation(outcome);
    }

    public Task ClaimAsync(string gameVersion, string room, string ticketId, int players) =>
        Run(ClaimScript, [gameVersion, room, ticketId, players]);

    public async Task<int> SweepAsync() => (int)await Run(SweepScript, []);

    /// <summary>
    /// Only leaves a request, which the server's next heartbeat picks up. It lapses after a day
    /// unless the server leaves first, which deletes it.
    /// </summary>
    public Task DrainAsync(string serverAddress) => _db.StringSetAsync(_prefix + "drain:" + serverAddress, "1", TimeSpan.FromDays(1));

    public async Task<FleetFigures> FiguresAsync()
    {
        var addresses = await _db.SetMembersAsync(_prefix + "servers");
        // The hashes are fetched in parallel, and WhenAll keeps their order, so entries[i] belongs
        // to addresses[i].
        var entries = await Task.WhenAll(addresses.Select(a => _db.HashGetAsync(_prefix + "s:" + a,
            ["version", "rooms", "players", "capacity", "draining"])));
        var servers = new List<FleetServer>();
        for (int i = 0; i < addresses.Length; i++)
        {
            var f = entries[i];
            // The hash has expired but no sweep has yet taken the address out of the set; such a
            // server is left out of the figures.
            if (f[0].IsNull) continue;
            servers.Add(new FleetServer(addresses[i]!, f[0]!, (int)f[1], (int)f[2], (int)f[3], f[4] == "1"));
        }
        // Redis sets have no order, so sorting keeps the list steady from one call to the next.
        servers.Sort((a, b) => string.CompareOrdinal(a.Address, b.Address));
        return new FleetFigures(servers);
    }

    public void Dispose() => _redis.Dispose();
}
