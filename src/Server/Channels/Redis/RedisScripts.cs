namespace Server.Channels.Redis;

/// <summary>
/// The channel rules as Lua scripts that Redis runs one at a time, so every decision about a
/// channel (a number, a seat, the end of a grace period) is taken once for all nodes. Each script
/// also publishes what the players must be told to the stream of each node that holds them;
/// one Redis orders those streams, so every player sees one order of events.
/// Keys (P is the prefix): P:c:{channel} the channel's settings and counters, :s its seats by
/// player number, :u player numbers by account, :k saved calls, :o:{player} their order per
/// player, :b their bytes per player; P:g dropped seats by the end of their grace; P:nodes and
/// P:n:{node} (the heartbeat, expiring) and P:n:{node}:c (channels where the node holds seats);
/// P:t:{node} the node's event stream.
/// </summary>
internal static class RedisScripts
{
    // Shared helpers; ARGV[1] is always the prefix. A seat is "account\tname\tnode\tconnection\tstate\tsince",
    // state c (connected) or d (dropped), since in Redis's own clock (ms), so all nodes share one.
    private const string Prelude = """
        local P = ARGV[1]
        local function now_ms()
          local t = redis.call('TIME')
          return tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        end
        local function ck(c) return P .. ':c:' .. c end
        local function parse(player, s)
          local u, n, node, conn, st, since = string.match(s, '^([^\t]*)\t([^\t]*)\t([^\t]*)\t([^\t]*)\t([^\t]*)\t([^\t]*)$')
          return {player = tonumber(player), user = u, name = n, node = node, conn = conn, state = st, since = tonumber(since)}
        end
        local function fmt(s) return s.user .. '\t' .. s.name .. '\t' .. s.node .. '\t' .. s.conn .. '\t' .. s.state .. '\t' .. s.since end
        local function get_seat(c, player)
          local s = redis.call('HGET', ck(c) .. ':s', player)
          if not s then return nil end
          return parse(player, s)
        end
        local function seats(c)
          local all = redis.call('HGETALL', ck(c) .. ':s')
          local r = {}
          for i = 1, #all, 2 do r[#r + 1] = parse(all[i], all[i + 1]) end
          table.sort(r, function(a, b) return a.player < b.player end)
          return r
        end
        local function field(s) s = tostring(s) return #s .. ':' .. s end
        local function emit(list, kind, c, body)
          local by_node = {}
          local order = {}
          for _, s in ipairs(list) do
            if s.state == 'c' then
              local l = by_node[s.node]
              if not l then l = {} by_node[s.node] = l order[#order + 1] = s.node end
              l[#l + 1] = s.conn
            end
          end
          for _, node in ipairs(order) do
            redis.call('PUBLISH', P .. ':t:' .. node, field(kind) .. field(c) .. field(table.concat(by_node[node], ',')) .. body)
          end
        end
        local function others(all, player)
          local r = {}
          for _, s in ipairs(all) do if s.player ~= player then r[#r + 1] = s end end
          return r
        end
        local function connected_count(all)
          local n = 0
          for _, s in ipairs(all) do if s.state == 'c' then n = n + 1 end end
          return n
        end
        local function holds(s, node, conn) return s ~= nil and s.node == node and s.conn == conn and s.state == 'c' end
        local function note_company(c, all, now)
          if connected_count(all) <= 1 then redis.call('HSET', ck(c), 'company', now) end
        end
        local function saved_length(v)
          local a = string.find(v, '|', 1, true)
          local b = string.find(v, '|', a + 1, true)
          return #v - b
        end
        local function clear_saved(c, player)
          local k = ck(c)
          local keys = redis.call('ZRANGE', k .. ':o:' .. player, 0, -1)
          for _, key in ipairs(keys) do redis.call('HDEL', k .. ':k', key) end
          redis.call('DEL', k .. ':o:' .. player)
          redis.call('HDEL', k .. ':b', player)
        end
        local function remove_seat(c, s, now)
          local k = ck(c)
          redis.call('HDEL', k .. ':s', s.player)
          redis.call('HDEL', k .. ':u', s.user)
          redis.call('ZREM', P .. ':g', c .. ':' .. s.player)
          clear_saved(c, s.player)
          local rest = seats(c)
          emit(rest, 'L', c, field(s.player) .. field('0'))
          if s.state == 'c' then note_company(c, rest, now) end
          if #rest == 0 then redis.call('DEL', k, k .. ':s', k .. ':u', k .. ':k', k .. ':b') end
          return rest
        end
        local function drop_seat(c, s, now, grace)
          if grace <= 0 then remove_seat(c, s, now) return end
          s.state = 'd'
          s.since = now
          redis.call('HSET', ck(c) .. ':s', s.player, fmt(s))
          redis.call('ZADD', P .. ':g', now + grace, c .. ':' .. s.player)
          local all = seats(c)
          note_company(c, all, now)
          emit(others(all, s.player), 'L', c, field(s.player) .. field('1'))
        end
        """;

    /// <summary>ARGV: prefix, channel, node, connection, account, name, password hash, limit, persistent, level, new epoch.
    /// Returns {status (0 joined, 1 wrong password, 2 full), player, rejoined, epoch}.</summary>
    public const string Join = Prelude + "\n" + """
        local c, node, conn, user, name = ARGV[2], ARGV[3], ARGV[4], ARGV[5], ARGV[6]
        local now = now_ms()
        local k = ck(c)
        if redis.call('EXISTS', k) == 0 then
          redis.call('HSET', k, 'epoch', ARGV[11], 'pw', ARGV[7], 'limit', ARGV[8], 'persistent', ARGV[9], 'level', ARGV[10],
            'next', 1, 'order', 0, 'company', now)
        end
        local all = seats(c)
        local seat = nil
        for _, s in ipairs(all) do if s.user == user then seat = s end end
        local rejoined = 0
        if not holds(seat, node, conn) then
          if redis.call('HGET', k, 'pw') ~= ARGV[7] then return {1, 0, 0, ''} end
          if seat then
            rejoined = 1
            if seat.state == 'c' then emit({seat}, 'M', c, field(seat.player)) end
            redis.call('ZREM', P .. ':g', c .. ':' .. seat.player)
          else
            if #all >= tonumber(redis.call('HGET', k, 'limit')) then return {2, 0, 0, ''} end
            seat = {player = redis.call('HINCRBY', k, 'next', 1) - 1, user = user, name = name}
            redis.call('HSET', k .. ':u', user, seat.player)
            all[#all + 1] = seat
          end
          seat.node, seat.conn, seat.state, seat.since = node, conn, 'c', now
          redis.call('HSET', k .. ':s', seat.player, fmt(seat))
          redis.call('SADD', P .. ':n:' .. node .. ':c', c)
          emit(others(all, seat.player), 'J', c, field(seat.player) .. field(seat.name))
        end
        -- The answer goes through the joiner's own stream, in order with everything after it.
        local parts = {field(seat.player)}
        local list = others(all, seat.player)
        parts[#parts + 1] = field(#list)
        for _, s in ipairs(list) do
          parts[#parts + 1] = field(s.player) .. field(s.state == 'c' and '1' or '0') .. field(s.name)
        end
        local saved = redis.call('HGETALL', k .. ':k')
        local calls = {}
        for i = 1, #saved, 2 do
          local key, v = saved[i], saved[i + 1]
          local sender = tonumber(string.match(key, '^(%d+):'))
          local a = string.find(v, '|', 1, true)
          local b = string.find(v, '|', a + 1, true)
          local includes = string.sub(v, a + 1, b - 1) == '1'
          if sender ~= seat.player or includes then
            calls[#calls + 1] = {tonumber(string.sub(v, 1, a - 1)), string.sub(v, b + 1)}
          end
        end
        table.sort(calls, function(x, y) return x[1] < y[1] end)
        parts[#parts + 1] = field(#calls)
        for _, call in ipairs(calls) do parts[#parts + 1] = field(call[2]) end
        emit({seat}, 'A', c, table.concat(parts))
        return {0, seat.player, rejoined, redis.call('HGET', k, 'epoch')}
        """;

    /// <summary>ARGV: prefix, channel, node, connection, player, tell (1/0). Returns 1 when the seat was left.</summary>
    public const string Leave = Prelude + "\n" + """
        local c = ARGV[2]
        local seat = get_seat(c, ARGV[5])
        if not holds(seat, ARGV[3], ARGV[4]) then return 0 end
        if ARGV[6] == '1' then emit({seat}, 'T', c, field(seat.player)) end
        remove_seat(c, seat, now_ms())
        return 1
        """;

    /// <summary>ARGV: prefix, channel, node, connection, player, grace (ms). Returns 1 when the seat was dropped.</summary>
    public const string Drop = Prelude + "\n" + """
        local c = ARGV[2]
        local seat = get_seat(c, ARGV[5])
        if not holds(seat, ARGV[3], ARGV[4]) then return 0 end
        drop_seat(c, seat, now_ms(), tonumber(ARGV[6]))
        return 1
        """;

    /// <summary>ARGV: prefix, channel, node, connection, player, message, saved (1/0), includes sender (1/0), key,
    /// max calls, max bytes. Returns 1 when relayed.</summary>
    public const string Forward = Prelude + "\n" + """
        local c, player, msg = ARGV[2], ARGV[5], ARGV[6]
        local seat = get_seat(c, player)
        if not holds(seat, ARGV[3], ARGV[4]) then return 0 end
        emit(others(seats(c), seat.player), 'F', c, field(msg))
        local max_calls, max_bytes = tonumber(ARGV[10]), tonumber(ARGV[11])
        if ARGV[7] == '1' and max_calls > 0 and #msg <= max_bytes then
          local k = ck(c)
          local order = redis.call('HINCRBY', k, 'order', 1)
          local key = player .. ':' .. ARGV[9]
          local old = redis.call('HGET', k .. ':k', key)
          if old then redis.call('HINCRBY', k .. ':b', player, -saved_length(old)) end
          redis.call('HSET', k .. ':k', key, order .. '|' .. ARGV[8] .. '|' .. msg)
          redis.call('ZADD', k .. ':o:' .. player, order, key)
          local bytes = redis.call('HINCRBY', k .. ':b', player, #msg)
          -- The oldest go first: the newest state matters most to a later joiner.
          while redis.call('ZCARD', k .. ':o:' .. player) > max_calls or bytes > max_bytes do
            local first = redis.call('ZRANGE', k .. ':o:' .. player, 0, 0)[1]
            bytes = redis.call('HINCRBY', k .. ':b', player, -saved_length(redis.call('HGET', k .. ':k', first)))
            redis.call('HDEL', k .. ':k', first)
            redis.call('ZREM', k .. ':o:' .. player, first)
          end
        end
        return 1
        """;

    /// <summary>ARGV: prefix, channel, node, connection, player, grace (ms).
    /// Returns {status (0 won, 1 not in channel, 2 not alone, 3 too early), ms remaining}.</summary>
    public const string Claim = Prelude + "\n" + """
        local c = ARGV[2]
        local seat = get_seat(c, ARGV[5])
        if not holds(seat, ARGV[3], ARGV[4]) then return {1, 0} end
        local all = seats(c)
        if connected_count(all) > 1 then return {2, 0} end
        local now = now_ms()
        local alone = math.max(seat.since, tonumber(redis.call('HGET', ck(c), 'company')))
        local remaining = alone + tonumber(ARGV[6]) - now
        if remaining > 0 then return {3, remaining} end
        -- The game is over: every other seat goes for good, which the winner's game shows as the victory.
        local rest = others(all, seat.player)
        for _, s in ipairs(rest) do remove_seat(c, s, now) end
        if #rest == 0 then emit({seat}, 'L', c, field('0') .. field('0')) end
        clear_saved(c, seat.player)
        return {0, 0}
        """;

    /// <summary>Ends the grace periods that are over, once for all nodes. ARGV: prefix. Returns the seats removed.</summary>
    public const string Expire = Prelude + "\n" + """
        local now = now_ms()
        local due = redis.call('ZRANGEBYSCORE', P .. ':g', '-inf', now)
        local removed = 0
        for _, m in ipairs(due) do
          redis.call('ZREM', P .. ':g', m)
          local c, player = string.match(m, '^(%d+):(%d+)$')
          local seat = c and get_seat(c, player)
          if seat and seat.state == 'd' then
            remove_seat(c, seat, now)
            removed = removed + 1
          end
        end
        return removed
        """;

    /// <summary>Renews this node's heartbeat; ARGV: prefix, node, lifetime (ms). Returns 0 when the key was gone
    /// (Redis lost its data, or the others took this node for dead), then the node restores its seats.</summary>
    public const string Heartbeat = Prelude + "\n" + """
        local key = P .. ':n:' .. ARGV[2]
        local had = redis.call('EXISTS', key)
        redis.call('SET', key, '1', 'PX', ARGV[3])
        redis.call('SADD', P .. ':nodes', ARGV[2])
        return {had, redis.call('ZCARD', P .. ':g')}
        """;

    /// <summary>Drops the players of every node whose heartbeat expired; ARGV: prefix, node, grace (ms). Returns the nodes.</summary>
    public const string Reap = Prelude + "\n" + """
        local now = now_ms()
        local grace = tonumber(ARGV[3])
        local dead = {}
        for _, n in ipairs(redis.call('SMEMBERS', P .. ':nodes')) do
          if n ~= ARGV[2] and redis.call('EXISTS', P .. ':n:' .. n) == 0 then
            for _, c in ipairs(redis.call('SMEMBERS', P .. ':n:' .. n .. ':c')) do
              for _, s in ipairs(seats(c)) do
                if s.node == n and s.state == 'c' then drop_seat(c, s, now, grace) end
              end
            end
            redis.call('DEL', P .. ':n:' .. n .. ':c')
            redis.call('SREM', P .. ':nodes', n)
            dead[#dead + 1] = n
          end
        end
        return dead
        """;

    /// <summary>
    /// Puts a connected player's seat back after Redis lost it or the node was taken for dead.
    /// ARGV: prefix, channel, node, connection, account, name, player, epoch, password hash, limit, persistent, level.
    /// Returns 1 when the seat is held again, 0 when the player's game there is over.
    /// </summary>
    public const string Restore = Prelude + "\n" + """
        local c, node, conn, user, player = ARGV[2], ARGV[3], ARGV[4], ARGV[5], tonumber(ARGV[7])
        local k = ck(c)
        local now = now_ms()
        if redis.call('EXISTS', k) == 0 then
          redis.call('HSET', k, 'epoch', ARGV[8], 'pw', ARGV[9], 'limit', ARGV[10], 'persistent', ARGV[11], 'level', ARGV[12],
            'next', player + 1, 'order', 0, 'company', now, 'restored', '1')
        elseif redis.call('HGET', k, 'epoch') ~= ARGV[8] then
          return 0
        end
        local seat = get_seat(c, player)
        local back = false
        if seat then
          if seat.user ~= user then return 0 end
          if holds(seat, node, conn) then return 1 end
          if seat.state == 'c' then return 0 end
          back = true
          redis.call('ZREM', P .. ':g', c .. ':' .. player)
        else
          local other = redis.call('HGET', k .. ':u', user)
          if redis.call('HGET', k, 'restored') ~= '1' or other then return 0 end
          seat = {player = player, user = user, name = ARGV[6]}
          redis.call('HSET', k .. ':u', user, player)
          if tonumber(redis.call('HGET', k, 'next')) <= player then redis.call('HSET', k, 'next', player + 1) end
        end
        seat.node, seat.conn, seat.state, seat.since = node, conn, 'c', now
        redis.call('HSET', k .. ':s', player, fmt(seat))
        redis.call('SADD', P .. ':n:' .. node .. ':c', c)
        if back then emit(others(seats(c), player), 'J', c, field(player) .. field(seat.name)) end
        return 1
        """;

    /// <summary>A node that stops cleanly takes its heartbeat away; ARGV: prefix, node.</summary>
    public const string Depart = Prelude + "\n" + """
        redis.call('DEL', P .. ':n:' .. ARGV[2], P .. ':n:' .. ARGV[2] .. ':c')
        redis.call('SREM', P .. ':nodes', ARGV[2])
        return 1
        """;
}
