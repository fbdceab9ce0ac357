using System.Buffers;
using System.Text;
using System.Threading;
using StackExchange.Redis;

namespace TableFootball.Coordinator.State;

/// <summary>
/// The store several coordinator instances share, in Redis. Every call that reads and writes is one
/// Lua script, so it is atomic across instances; expiry is Redis's own (PX on the keys), and times
/// are the Redis server's, so instances with skewed clocks agree.
/// <para>
/// Keys: <c>code:{code}</c> (made with SET NX, so a code names one room only: the waiting room as one
/// packed string, host, record, session id, …, then the code's fate in one letter; it lives
/// <see cref="CodeMemory"/> longer than the room, so that a code is not made again soon and a late
/// guest hears what became of it);
/// <c>roomsession:{id}</c> (the code of a waiting room by its session id, for a host that moves; once
/// the room is taken it names none and is left to expire with it);
/// <c>queue</c> (players by ticket), <c>queue:until</c> (players by expiry), <c>queued:{player}</c>
/// (the entry, with its expiry), <c>queuesession:{id}</c>; <c>relay:{id}</c> (a pairing) and
/// <c>relay:{id}:grant</c> (its relay grant); <c>introduced:{claim}</c> (the pairing a player is in,
/// by its claim); <c>instance:{name}</c> (a heartbeat each live instance renews, holding the number
/// of rooms waiting on it) and <c>instances</c> (their names, for the count of rooms). Hand-offs travel on the
/// channel <c>handoff:{instance}</c>.
/// </para>
/// A room whose host's instance has stopped beating is not given to a guest at once: its host is
/// moving to another instance, so the join waits up to <see cref="HostMoveWait"/> for it.
/// A queued player whose instance is not alive is passed over (it keeps its place when it
/// comes back with the same session id).
/// </summary>
public sealed class RedisStore : ICoordinatorStore, ISharedStore, IDisposable
{
    // an instance lives while its heartbeat does and its hand-off channel has a listener (Redis sees
    // a killed process's connection close at once; the heartbeat catches one that hangs); the
    // instance asking (self, when given) lives without being looked at
    const string Alive = "local function alive(prefix, instance, self) if instance == self then return true end " +
        "return redis.call('EXISTS', prefix .. 'instance:' .. instance) == 1 " +
        "and redis.call('PUBSUB', 'NUMSUB', prefix .. 'handoff:' .. instance)[2] > 0 end ";

    const string Now = "local t = redis.call('TIME') local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000) ";

    // a room waits in its code's key: its host, the rest of its record (RecordCodec.RoomRest), its
    // session id, the host's half of the pairing a guest makes (RecordCodec.HostHalf, which the room's
    // record is made from too), the host's claim and how long the code is remembered
    // after the room (ms), as MessagePack strings (packed by RoomValue). The key lives that much
    // longer than the room, so its PTTL less the code's memory is what the room has left; the room
    // is over (expired) when that is gone. Once the room has been taken or closed, the key holds its
    // fate in one letter instead. room(key) answers the room's fields and the ms it has left, or nil
    // and the code's fate ('U' for a code never made or long forgotten)
    const string RoomOf = @"
local function room(key)
  local v = redis.call('GET', key)
  if not v then return nil, 'U' end
  if #v == 1 then return nil, v end
  local h = {cmsgpack.unpack(v)}
  local left = redis.call('PTTL', key) - tonumber(h[6])
  if left <= 0 then return nil, 'E' end
  return h, left
end
";

    const string AddRoomBody = @"
local function add(pointer)
  local life = tonumber(ARGV[3])
  if not redis.call('SET', KEYS[1], ARGV[1], 'PX', life + tonumber(ARGV[4]), 'NX') then return 0 end
  if pointer then redis.call('SET', KEYS[2], ARGV[2], 'PX', life) end
  return 1
end
";

    // the code's key is made with NX: it outlives the room, so no two rooms ever share a code
    const string AddRoom = AddRoomBody + "return add(true)";

    // {'I', pairing, grant} the host is in a match already; {'R', code, rest, ms left, host half} its room
    // waits (it moves); {'A'} added; {'T'} the code is taken. The session id's key is claimed with
    // the new code at once, unless it names a room already.
    const string Register = RoomOf + AddRoomBody + @"
if ARGV[5] ~= '' then
  local id = redis.call('GET', KEYS[3])
  if id then
    local p = redis.call('GET', ARGV[6] .. id)
    if p then return {'I', p, redis.call('HGET', ARGV[6] .. id .. ':grant', 'g')} end
  end
end
local code = redis.call('SET', KEYS[2], ARGV[2], 'PX', ARGV[3], 'NX', 'GET')
if code then
  local h, left = room(ARGV[7] .. code)
  if h then return {'R', code, h[2], left, h[4]} end
end
-- a pointer the NX made is this room's already; one left by a room that is gone is written over
if add(code) == 1 then return {'A'} end
redis.call('DEL', KEYS[2])
return {'T'}";

    // takes the room of KEYS[1] (its code's key) for a guest, leaving h (the room) for what follows;
    // answers {'A'} when its host's instance is gone, {'G', fate} when there is no room
    // (as RoomOf reads it, but the code is marked taken as it is read, SET … GET, and a room that
    // cannot be taken is put back as it was, with the time it had: the usual join costs one command
    // less.) The session id's pointer is left to its expiry: one naming a room that no longer waits
    // names none (Register writes over it, FindRoom finds nothing)
    const string TakeRoomSteps = Alive + @"
local ttl = redis.call('PTTL', KEYS[1])
if ttl == -2 then return {'G', 'U'} end
local v = redis.call('SET', KEYS[1], 'T', 'PX', ARGV[1], 'GET')
if not v then
  redis.call('DEL', KEYS[1])
  return {'G', 'U'}
end
local function back()
  if ttl > 0 then redis.call('SET', KEYS[1], v, 'PX', ttl) else redis.call('SET', KEYS[1], v) end
end
if #v == 1 then
  back()
  return {'G', v}
end
local h = {cmsgpack.unpack(v)}
if ttl - tonumber(h[6]) <= 0 then
  back()
  return {'G', 'E'}
end
if not alive(ARGV[2], string.match(h[1], '^(.*)/'), ARGV[3]) then
  back()
  return {'A'}
end
";

    // {'F', rest, host half} found and taken, or TakeRoomSteps' answers
    const string TakeRoom = TakeRoomSteps + "return {'F', h[2], h[4]}";

    // TakeRoom, and the pairing of the room's host with the guest kept at once (relay:{id} and
    // both players' introduced:{claim})
    const string TakeAndPair = TakeRoomSteps + @"
redis.call('SET', ARGV[2] .. 'relay:' .. ARGV[4], h[4] .. ARGV[5], 'PX', ARGV[6])
if h[5] ~= '' then redis.call('SET', ARGV[2] .. 'introduced:' .. h[5], ARGV[4], 'PX', ARGV[6]) end
if ARGV[7] ~= '' then redis.call('SET', ARGV[2] .. 'introduced:' .. ARGV[7], ARGV[4], 'PX', ARGV[6]) end
return {'F', h[2], h[4]}";

    const string RemoveRoom = RoomOf + @"
local h = room(KEYS[1])
if not h or h[1] ~= ARGV[1] then return 0 end
redis.call('DEL', ARGV[3] .. h[3])
redis.call('SET', KEYS[1], 'C', 'PX', ARGV[2])
return 1";

    // the rooms waiting on the live instances but the asking one (ARGV[2]), as their heartbeats
    // say; an instance whose heartbeat is gone leaves the set (its next beat, if any, adds it again)
    const string CountRooms = @"
local sum = 0
for _, m in ipairs(redis.call('SMEMBERS', KEYS[1])) do
  if m ~= ARGV[2] then
    local n = redis.call('GET', ARGV[1] .. 'instance:' .. m)
    if not n then redis.call('SREM', KEYS[1], m)
    elseif redis.call('PUBSUB', 'NUMSUB', ARGV[1] .. 'handoff:' .. m)[2] > 0 then sum = sum + tonumber(n) end
  end
end
return sum";

    // {code, rest, ms left, host half} of the waiting room with this session id
    const string FindRoom = RoomOf + @"
local code = redis.call('GET', KEYS[1])
if not code then return {} end
local h, left = room(ARGV[1] .. code)
if not h then return {} end
return {code, h[2], left, h[4]}";

    const string MoveRoom = RoomOf + @"
local h, left = room(KEYS[1])
if not h or h[3] ~= ARGV[1] then return -1 end
redis.call('SET', KEYS[1], cmsgpack.pack(ARGV[2], ARGV[3], h[3], ARGV[4], h[5], h[6]), 'KEEPTTL')
return left";

    const string Enqueue = Now + @"
if redis.call('EXISTS', KEYS[3]) == 1 then return 0 end
local life = tonumber(ARGV[3])
local score = nil
local old = redis.call('GET', KEYS[5])
if old and old ~= ARGV[1] and redis.call('EXISTS', ARGV[4] .. old) == 1 then
  score = redis.call('ZSCORE', KEYS[1], old)
  redis.call('ZREM', KEYS[1], old)
  redis.call('ZREM', KEYS[4], old)
  redis.call('DEL', ARGV[4] .. old)
end
if not score then score = redis.call('INCR', KEYS[2]) end
redis.call('ZADD', KEYS[1], score, ARGV[1])
redis.call('ZADD', KEYS[4], now + life, ARGV[1])
redis.call('SET', KEYS[3], ARGV[2], 'PX', life)
redis.call('SET', KEYS[5], ARGV[1], 'PX', life)
return 1";

    static readonly string EnqueueAndCount = Now + "local function enqueue() " + Enqueue[Now.Length..] + @"
end
enqueue()
return redis.call('ZCOUNT', KEYS[4], '(' .. now, '+inf')";

    const string Leave = @"
local live = redis.call('DEL', KEYS[2])
redis.call('ZREM', KEYS[1], ARGV[1])
redis.call('ZREM', KEYS[3], ARGV[1])
return live";

    // the two longest waiting whose instances live; expired entries go on the way
    const string TakePair = Alive + Now + @"
local gone = redis.call('ZRANGEBYSCORE', KEYS[2], '-inf', now, 'LIMIT', 0, 256)
for _, m in ipairs(gone) do
  redis.call('ZREM', KEYS[1], m)
  redis.call('ZREM', KEYS[2], m)
  redis.call('DEL', ARGV[1] .. m)
end
local found = {}
local start = 0
for round = 1, 64 do
  local batch = redis.call('ZRANGE', KEYS[1], start, start + 31)
  if #batch == 0 then break end
  for _, m in ipairs(batch) do
    local d = redis.call('GET', ARGV[1] .. m)
    if d and alive(ARGV[2], string.match(m, '^(.*)/'), ARGV[3]) then
      found[#found + 1] = m
      found[#found + 1] = d
      if #found == 4 then break end
    end
  end
  if #found == 4 then break end
  start = start + #batch
end
if #found < 4 then return {} end
redis.call('ZREM', KEYS[1], found[1], found[3])
redis.call('ZREM', KEYS[2], found[1], found[3])
redis.call('DEL', ARGV[1] .. found[1], ARGV[1] .. found[3])
return {found[2], found[4]}";

    const string QueueLength = Now + "return redis.call('ZCOUNT', KEYS[1], '(' .. now, '+inf')";

    const string PutPairing = @"
redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[2])
for i = 2, #KEYS do redis.call('SET', KEYS[i], ARGV[3], 'PX', ARGV[2]) end
return 1";

    // {pairing, grant} of the pairing a session key was introduced in, if it is still kept
    const string FindPairing = @"
local id = redis.call('GET', KEYS[1])
if not id then return {} end
local p = redis.call('GET', ARGV[1] .. id)
if not p then return {} end
return {p, redis.call('HGET', ARGV[1] .. id .. ':grant', 'g')}";

    const string MovePlayer = @"
if redis.call('SET', KEYS[1], ARGV[1], 'XX', 'KEEPTTL') then return 1 end
return 0";

    // a grant whose instance stopped beating is replaced: the match moves to a live relay
    const string GrantRelay = Alive + @"
local p = redis.call('GET', KEYS[1])
if not p then return {} end
local gi = redis.call('HGET', KEYS[2], 'gi')
if not gi or not alive(ARGV[3], gi) then
  redis.call('HSET', KEYS[2], 'g', ARGV[1], 'gi', ARGV[4])
end
redis.call('PEXPIRE', KEYS[1], ARGV[2])
redis.call('PEXPIRE', KEYS[2], ARGV[2])
return {p, redis.call('HGET', KEYS[2], 'g')}";

    readonly ConnectionMultiplexer redis;
    readonly IDatabase db;
    readonly ISubscriber subscriber;
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, Outbox> outboxes = new();
    readonly string prefix;
    readonly Action<string> say;
    readonly List<Timer> beats = new();
    readonly CancellationTokenSource closing = new();
    readonly string endPoint;
    int unreachable;
    /// <summary>The instance this store serves, once it has subscribed (its own players need no look at its heartbeat).</summary>
    volatile string self = "";
    /// <summary>The rooms waiting on that instance now, as its service counts them (null: none said).</summary>
    volatile Func<long>? waiting;

    /// <param name="endPoint">HOST:PORT of the Redis server.</param>
    /// <param name="keyPrefix">Put before every key and channel, so that several stores can share one server (tests).</param>
    /// <param name="codeMemory">How long a used code is kept from being made again (an hour unless given).</param>
    /// <param name="say">Where the store's one-line news goes: Redis lost, Redis back.</param>
    public RedisStore(string endPoint, string keyPrefix = "", TimeSpan? codeMemory = null, Action<string>? say = null)
    {
        this.endPoint = endPoint;
        prefix = keyPrefix;
        this.say = say ?? (_ => { });
        CodeMemory = codeMemory ?? TimeSpan.FromHours(1);
        var options = ConfigurationOptions.Parse(endPoint);
        options.AbortOnConnectFail = false;
        // while Redis is out of reach a request fails at once (and is refused), rather than waiting
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ConnectTimeout = 2000;
        options.SyncTimeout = 2000;
        options.AsyncTimeout = 2000;
        options.ReconnectRetryPolicy = new LinearRetry(500);
        options.ClientName = "table-football-coordinator";
        redis = ConnectionMultiplexer.Connect(options);
        db = redis.GetDatabase();
        subscriber = redis.GetSubscriber();
        if (!redis.IsConnected) Lost("not connected");
        redis.ConnectionFailed += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Interactive) Lost(e.FailureType.ToString());
        };
        redis.ConnectionRestored += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Interactive && Interlocked.Exchange(ref unreachable, 0) == 1)
                this.say($"Redis at {endPoint} is reachable again");
        };
    }

    /// <summary>How long a code that named a room is kept from being made again.</summary>
    public TimeSpan CodeMemory { get; }
    /// <summary>How long a guest's join waits for a host whose instance died to come back on another.</summary>
    public TimeSpan HostMoveWait { get; set; } = TimeSpan.FromSeconds(8);
    /// <summary>How often each subscribed instance renews its heartbeat; it is taken for dead after three missed.</summary>
    public TimeSpan BeatInterval { get; set; } = TimeSpan.FromMilliseconds(500);

    public string Describe => $"redis {endPoint}";
    public bool Available => redis.IsConnected;

    void Lost(string why)
    {
        if (Interlocked.Exchange(ref unreachable, 1) == 0)
            say($"Redis at {endPoint} is out of reach ({why}): new rooms, joins and queueing are refused until it is back");
    }

    RedisKey Key(string name) => prefix + name;
    string Queued => prefix + "queued:";
    static long Ms(TimeSpan t) => Math.Max(1, (long)Math.Ceiling(t.TotalMilliseconds));
    static string Hex(byte[] b) => Convert.ToHexString(b);

    Task<RedisResult> Run(string script, RedisKey[] keys, RedisValue[] values) => db.ScriptEvaluateAsync(script, keys, values);

    // ---------------------------------------------------------------- rooms

    public async Task<bool> TryAddRoomAsync(Room room, TimeSpan expiry)
    {
        var r = await Run(AddRoom, RoomKeys(room), RoomValues(room, expiry));
        return (long)r == 1;
    }

    RedisKey[] RoomKeys(Room room) =>
        [Key("code:" + room.Code), Key("roomsession:" + Hex(room.SessionId)), Key("introduced:" + Claim(room.Host))];

    RedisValue[] RoomValues(Room room, TimeSpan expiry) =>
        [RoomValue(room), room.Code, Ms(expiry), Ms(CodeMemory), Claim(room.Host), prefix + "relay:", prefix + "code:"];

    /// <summary>
    /// A room as the scripts keep it (see RoomOf), packed here rather than by the script: Redis's
    /// one thread is what the instances share, so what can be done beside it is.
    /// </summary>
    byte[] RoomValue(Room room) => MessagePackStrings(
        Encoding.UTF8.GetBytes(RecordCodec.Name(room.Host.Client)),
        RecordCodec.RoomRest(room),
        Encoding.ASCII.GetBytes(Hex(room.SessionId)),
        RecordCodec.HostHalf(room.Host, room.SessionId, room.Host.Reachable ? Rendezvous.PathMethod.Direct : Rendezvous.PathMethod.Punch),
        Encoding.ASCII.GetBytes(Claim(room.Host)),
        Encoding.ASCII.GetBytes(Ms(CodeMemory).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>MessagePack strings one after another, as Lua's cmsgpack.pack(a, b, …) makes them and cmsgpack.unpack reads them.</summary>
    static byte[] MessagePackStrings(params byte[][] fields)
    {
        var m = new System.IO.MemoryStream(256);
        foreach (var f in fields)
        {
            if (f.Length < 32) m.WriteByte((byte)(0xa0 | f.Length));
            else if (f.Length <= byte.MaxValue) { m.WriteByte(0xd9); m.WriteByte((byte)f.Length); }
            else if (f.Length <= ushort.MaxValue) { m.WriteByte(0xda); m.WriteByte((byte)(f.Length >> 8)); m.WriteByte((byte)f.Length); }
            else
            {
                m.WriteByte(0xdb);
                for (int shift = 24; shift >= 0; shift -= 8) m.WriteByte((byte)(f.Length >> shift));
            }
            m.Write(f);
        }
        return m.ToArray();
    }

    /// <summary>How a player's claim names its key; empty when it has none (it cannot be found by one).</summary>
    static string Claim(PlayerCard c) => c.Claim is { } claim ? Hex(claim) : "";

    public async Task<Registration> RegisterRoomAsync(Room room, TimeSpan expiry)
    {
        var r = (RedisResult[])(await Run(Register, RoomKeys(room), RoomValues(room, expiry)))!;
        switch ((string?)r[0])
        {
            case "A": return new(Registered.Added, room, expiry, null);
            case "T": return new(Registered.CodeTaken, null, default, null);
            case "I":
                if (await MoveInPairing((byte[])r[1]!, (RedisValue)r[2], room.Host.Claim!, room.Host.Client) is { } p)
                    return new(Registered.Introduced, null, default, p);
                break;
            case "R":
                if (await MoveRoomAsync(RecordCodec.Room((byte[])r[4]!, (byte[])r[2]!) with { Host = room.Host }, room.SessionId) is { } back)
                    return new(Registered.Reclaimed, back.Room, back.Left, null);
                break;
        }
        // the match or the room went meanwhile: as if they had not been there
        return await TryAddRoomAsync(room, expiry) ? new(Registered.Added, room, expiry, null) : new(Registered.CodeTaken, null, default, null);
    }

    public async Task<RoomLookup> TakeRoomAsync(string code) =>
        await TakeAsync(TakeRoom, code, [Ms(CodeMemory), prefix, self]);

    public async Task<(RoomLookup Found, Pairing? Pairing)> TakeRoomAndPairAsync(string code, PlayerCard guest, ulong id, TimeSpan expiry)
    {
        var found = await TakeAsync(TakeAndPair, code,
            [Ms(CodeMemory), prefix, self, PairingName(id), RecordCodec.GuestHalf(guest, id), Ms(expiry), Claim(guest)]);
        if (found.Room is not { } room) return (found, null);
        var method = room.Host.Reachable ? Rendezvous.PathMethod.Direct : Rendezvous.PathMethod.Punch;
        return (found, new Pairing(id, room.Host, guest, room.SessionId, method, null));
    }

    async Task<RoomLookup> TakeAsync(string script, string code, RedisValue[] values)
    {
        var deadline = DateTime.UtcNow + HostMoveWait;
        while (true)
        {
            var r = (RedisResult[])(await Run(script, [Key("code:" + code)], values))!;
            switch ((string?)r[0])
            {
                case "F": return RoomLookup.Found(RecordCodec.Room((byte[])r[2]!, (byte[])r[1]!));
                case "G": return RoomLookup.Missing(Fate((string?)r[1]));
            }
            // the host's instance is gone and the host is on its way to another
            if (DateTime.UtcNow >= deadline) return RoomLookup.Missing(RoomGone.Closed);
            await Task.Delay(100).ConfigureAwait(false);
        }
    }

    static string PairingName(ulong id) => id.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    static RoomGone Fate(string? mark) => mark switch
    {
        "E" => RoomGone.Expired,
        "C" => RoomGone.Closed,
        "T" => RoomGone.Taken,
        _ => RoomGone.Unknown,
    };

    public async Task<bool> RemoveRoomAsync(string code, ClientRef host)
    {
        var r = await Run(RemoveRoom, [Key("code:" + code)],
            [RecordCodec.Name(host), Ms(CodeMemory), prefix + "roomsession:"]);
        return (long)r == 1;
    }

    /// <summary>
    /// The rooms waiting on live instances, as each says in its heartbeat (this one's own counted
    /// now): a room of an instance that died is not counted, even while its host is on its way to
    /// another; a room added with no instance to say so is not counted either.
    /// </summary>
    public async Task<long> RoomCountAsync()
    {
        var waiting = this.waiting;
        long others = (long)await Run(CountRooms, [Key("instances")], [prefix, self]);
        return others + (waiting == null ? 0 : waiting());
    }

    public async Task<(Room Room, TimeSpan Left)?> ReclaimRoomAsync(byte[] sessionId, PlayerCard host)
    {
        var found = (RedisResult[])(await Run(FindRoom, [Key("roomsession:" + Hex(sessionId))], [prefix + "code:"]))!;
        if (found.Length == 0) return null;
        return await MoveRoomAsync(RecordCodec.Room((byte[])found[3]!, (byte[])found[1]!) with { Host = host }, sessionId);
    }

    async Task<(Room Room, TimeSpan Left)?> MoveRoomAsync(Room room, byte[] sessionId)
    {
        long left = (long)await Run(MoveRoom, [Key("code:" + room.Code)],
            [Hex(sessionId), RecordCodec.Name(room.Host.Client), RecordCodec.RoomRest(room),
                RecordCodec.HostHalf(room.Host, room.SessionId, room.Host.Reachable ? Rendezvous.PathMethod.Direct : Rendezvous.PathMethod.Punch)]);
        return left > 0 ? (room, TimeSpan.FromMilliseconds(left)) : null;
    }

    // ---------------------------------------------------------------- quick match

    public async Task EnqueueAsync(QueueEntry entry, TimeSpan expiry)
    {
        string name = RecordCodec.Name(entry.Player.Client);
        await Run(Enqueue, QueueKeys(entry, name), [name, RecordCodec.Entry(entry), Ms(expiry), Queued]);
    }

    public async Task<long> EnqueueAndCountAsync(QueueEntry entry, TimeSpan expiry)
    {
        string name = RecordCodec.Name(entry.Player.Client);
        return (long)await Run(EnqueueAndCount, QueueKeys(entry, name), [name, RecordCodec.Entry(entry), Ms(expiry), Queued]);
    }

    RedisKey[] QueueKeys(QueueEntry entry, string name) =>
        [Key("queue"), Key("queue:ticket"), Key("queued:" + name), Key("queue:until"), Key("queuesession:" + Hex(entry.SessionId))];

    public async Task<bool> LeaveQueueAsync(ClientRef player)
    {
        string name = RecordCodec.Name(player);
        return (long)await Run(Leave, [Key("queue"), Key("queued:" + name), Key("queue:until")], [name]) == 1;
    }

    public async Task<(QueueEntry First, QueueEntry Second)?> TakePairAsync()
    {
        var r = (RedisResult[])(await Run(TakePair, [Key("queue"), Key("queue:until")], [Queued, prefix, self]))!;
        if (r.Length < 2) return null;
        return (RecordCodec.Entry((byte[])r[0]!), RecordCodec.Entry((byte[])r[1]!));
    }

    public async Task<long> QueueLengthAsync() => (long)await Run(QueueLength, [Key("queue:until")], []);

    // ---------------------------------------------------------------- pairings and relays

    public Task PutPairingAsync(Pairing pairing, TimeSpan expiry)
    {
        var keys = new List<RedisKey>(3) { Key($"relay:{pairing.Id:x16}") };
        foreach (var card in (ReadOnlySpan<PlayerCard>)[pairing.Host, pairing.Guest])
            if (card.Claim != null) keys.Add(Key("introduced:" + Claim(card)));
        return Run(PutPairing, [.. keys], [RecordCodec.Pairing(pairing), Ms(expiry), PairingName(pairing.Id)]);
    }

    public async Task<Pairing?> FindPairingOfAsync(byte[] claim, ClientRef now)
    {
        var r = (RedisResult[])(await Run(FindPairing, [Key("introduced:" + Hex(claim))], [prefix + "relay:"]))!;
        return r.Length < 2 ? null : await MoveInPairing((byte[])((RedisValue)r[0])!, (RedisValue)r[1], claim, now);
    }

    /// <summary>The stored pairing (its own method, its relay grant beside it) with the claimant's connection changed to <paramref name="now"/>.</summary>
    async Task<Pairing?> MoveInPairing(byte[] record, RedisValue grant, byte[] claim, ClientRef now)
    {
        var stored = RecordCodec.Pairing(record, null);
        if (Claims(stored.Host, claim)) stored = stored with { Host = stored.Host with { Client = now } };
        else if (Claims(stored.Guest, claim)) stored = stored with { Guest = stored.Guest with { Client = now } };
        else return null;
        if ((long)await Run(MovePlayer, [Key($"relay:{stored.Id:x16}")], [RecordCodec.Pairing(stored)]) == 0) return null;
        return grant.IsNull ? stored : stored with { Method = Rendezvous.PathMethod.Relay, Relay = RecordCodec.Grant((byte[])grant!) };
    }

    static bool Claims(PlayerCard card, byte[] claim) => card.Claim is { } c && c.AsSpan().SequenceEqual(claim);

    public Task TouchPairingAsync(Pairing pairing, TimeSpan expiry)
    {
        long ms = Ms(expiry);
        var batch = db.CreateBatch();
        var touched = new List<Task>(4)
        {
            batch.KeyExpireAsync(Key($"relay:{pairing.Id:x16}"), TimeSpan.FromMilliseconds(ms)),
            batch.KeyExpireAsync(Key($"relay:{pairing.Id:x16}:grant"), TimeSpan.FromMilliseconds(ms)),
        };
        foreach (var card in (ReadOnlySpan<PlayerCard>)[pairing.Host, pairing.Guest])
            if (card.Claim != null) touched.Add(batch.KeyExpireAsync(Key("introduced:" + Claim(card)), TimeSpan.FromMilliseconds(ms)));
        var all = Task.WhenAll(touched);
        batch.Execute();
        return all;
    }

    public async Task<Pairing?> GetPairingAsync(ulong id)
    {
        var p = db.StringGetAsync(Key($"relay:{id:x16}"));
        var g = db.HashGetAsync(Key($"relay:{id:x16}:grant"), "g");
        return Pairing(await p, await g);
    }

    public async Task<Pairing?> GrantRelayOnceAsync(ulong id, RelayGrant grant, TimeSpan expiry)
    {
        var r = (RedisResult[])(await Run(GrantRelay, [Key($"relay:{id:x16}"), Key($"relay:{id:x16}:grant")],
            [RecordCodec.Grant(grant), Ms(expiry), prefix, grant.Instance]))!;
        return r.Length < 2 ? null : Pairing((RedisValue)r[0], (RedisValue)r[1]);
    }

    static Pairing? Pairing(RedisValue p, RedisValue g) =>
        p.IsNull ? null : RecordCodec.Pairing((byte[])p!, g.IsNull ? null : RecordCodec.Grant((byte[])g!));

    public Task RemovePairingAsync(ulong id) => db.KeyDeleteAsync([Key($"relay:{id:x16}"), Key($"relay:{id:x16}:grant")]);

    // ---------------------------------------------------------------- between instances

    /// <summary>
    /// Takes the instance's hand-offs, in the order they were sent, and keeps its heartbeat going.
    /// With Redis out of reach it keeps trying in the background (the library renews a subscription
    /// it once made by itself after a reconnection).
    /// </summary>
    public async Task SubscribeAsync(string instance, Action<HandOff> deliver, Func<long>? waitingRooms = null)
    {
        self = instance;
        waiting = waitingRooms;
        var life = BeatInterval * 3;
        lock (beats) beats.Add(new Timer(_ => _ = Beat(instance, waitingRooms, life), null, BeatInterval, BeatInterval));
        if (!await TryListen(instance, deliver)) _ = ListenLater(instance, deliver);
        await Beat(instance, waitingRooms, life);
    }

    async Task ListenLater(string instance, Action<HandOff> deliver)
    {
        while (!closing.IsCancellationRequested)
        {
            try { await Task.Delay(BeatInterval, closing.Token); }
            catch (OperationCanceledException) { return; }
            if (await TryListen(instance, deliver)) return;
        }
    }

    async Task<bool> TryListen(string instance, Action<HandOff> deliver)
    {
        ChannelMessageQueue queue;
        try { queue = await subscriber.SubscribeAsync(RedisChannel.Literal(prefix + "handoff:" + instance)); }
        catch (Exception e) when (e is RedisException or TimeoutException) { return false; }
        queue.OnMessage(m =>
        {
            List<HandOff> batch;
            try { batch = RecordCodec.HandOffs(instance, (byte[])m.Message!); }
            // a message this instance cannot read (cut short, or from an instance of another version) is dropped
            catch (Exception e) when (e is System.IO.IOException or System.IO.InvalidDataException or InvalidOperationException) { return; }
            foreach (var h in batch) deliver(h);
        });
        return true;
    }

    /// <summary>The heartbeat, with the rooms waiting on the instance; its name is (again) among the instances.</summary>
    async Task Beat(string instance, Func<long>? waitingRooms, TimeSpan life)
    {
        try
        {
            await db.StringSetAsync(Key("instance:" + instance), waitingRooms == null ? 0 : waitingRooms(), life);
            await db.SetAddAsync(Key("instances"), instance);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // out of reach: the log has said so; the next beat tries again
        }
    }

    /// <summary>
    /// Hands the message to its instance. One publish to an instance is in flight at a time; what is
    /// handed to it meanwhile goes out together in the next one, in order, so that under load many
    /// hand-offs cost Redis and the instance at the other end one message, while a lone one leaves at once.
    /// The task ends when the publish that carried the message has.
    /// </summary>
    public Task HandOffAsync(HandOff message)
    {
        var box = outboxes.GetOrAdd(message.To.Instance, (i, p) => new Outbox(RedisChannel.Literal(p + "handoff:" + i)), prefix);
        lock (box)
        {
            if (box.Sending)
            {
                if (box.Next == null)
                {
                    box.Next = new ArrayBufferWriter<byte>(256);
                    RecordCodec.StartHandOffs(box.Next);
                    box.NextSent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                }
                RecordCodec.AddHandOff(box.Next, message);
                return box.NextSent!.Task;
            }
            box.Sending = true;
        }
        return Publish(box, RecordCodec.HandOff(message));
    }

    Task Publish(Outbox box, byte[] batch)
    {
        Task sent;
        try { sent = subscriber.PublishAsync(box.Channel, batch); }
        catch (Exception e) { sent = Task.FromException(e); }
        sent.ContinueWith((_, b) => PublishNext((Outbox)b!), box, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return sent;
    }

    /// <summary>The previous publish to the box's instance is done: what gathered meanwhile goes now.</summary>
    void PublishNext(Outbox box)
    {
        byte[] batch;
        TaskCompletionSource sent;
        lock (box)
        {
            if (box.Next == null)
            {
                box.Sending = false;
                return;
            }
            batch = box.Next.WrittenSpan.ToArray();
            sent = box.NextSent!;
            box.Next = null;
            box.NextSent = null;
        }
        Publish(box, batch).ContinueWith((t, s) =>
        {
            var carried = (TaskCompletionSource)s!;
            if (t.Exception is { } e) carried.TrySetException(e.InnerExceptions);
            else if (t.IsCanceled) carried.TrySetCanceled();
            else carried.TrySetResult();
        }, sent, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The hand-offs on their way to one instance (see <see cref="HandOffAsync"/>).</summary>
    sealed class Outbox(RedisChannel channel)
    {
        public readonly RedisChannel Channel = channel;
        /// <summary>A publish to the instance is in flight.</summary>
        public bool Sending;
        /// <summary>What goes in the next publish, and the task of those waiting for it.</summary>
        public ArrayBufferWriter<byte>? Next;
        public TaskCompletionSource? NextSent;
    }

    /// <summary>The server's command counts (INFO commandstats), for the benchmark's operations per join.</summary>
    public async Task<long> CommandsServedAsync()
    {
        var server = redis.GetServer(redis.GetEndPoints()[0]);
        var info = await server.InfoAsync("commandstats");
        long calls = 0;
        foreach (var group in info)
            foreach (var pair in group)
            {
                // cmdstat_get: calls=12,usec=…
                var v = pair.Value;
                int at = v.IndexOf("calls=", StringComparison.Ordinal);
                if (at < 0) continue;
                int end = v.IndexOf(',', at);
                calls += long.Parse(v.AsSpan(at + 6, (end < 0 ? v.Length : end) - at - 6), System.Globalization.CultureInfo.InvariantCulture);
            }
        return calls;
    }

    /// <summary>Stops the heartbeats (other instances then take this one for dead) and closes the connection.</summary>
    public void Dispose()
    {
        closing.Cancel();
        lock (beats)
        {
            foreach (var t in beats) t.Dispose();
            beats.Clear();
        }
        redis.Dispose();
    }
}
