/*
 * Measures relay traffic in two halves, the second with a login flood on top. RunAsync starts or
 * adopts the servers, registers the clients, joins them in pairs, and then runs the beats, a
 * memory sampler and Flood side by side under one stop token. Senders and receiving handlers meet
 * in a shared table of send times: the sender stores one, the receiver removes it and files the
 * latency under the current phase. UsageAsync is called before, at half time and after, and the
 * CPU figures are differences between those snapshots. The exit code rests on sender numbers,
 * delivery and running servers, not on latency.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Protocol.Accounts;
using Protocol.Packets;

namespace Bench;

/// <summary>
/// A load run against the game server: N connections register, join N/2 channels in pairs and
/// each forward a "SyncPos" every few seconds for a bounded time; the second half also carries a
/// flood of wrong passwords. Reports the server's CPU and memory (from its /health) and the relay
/// latency, sender to receiver, median and 99th percentile, before and during the flood.
/// With --nodes N (2 or more) it starts a PostgreSQL, a Redis and N server nodes on them; client i
/// goes to node i mod N, so the two players of a channel sit on different nodes, and it reports
/// each node's CPU and memory and those of Redis and PostgreSQL.
/// Run: dotnet run -c Release --project bench -- --server-load [--connections 200] [--seconds 60]
///      [--interval 3] [--flood 1000] [--nodes 1] [--url ws://127.0.0.1:1338] [--iterations N] [--set Server:KEY=VALUE]…
/// </summary>
public static class ServerLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        int connections = 200, flood = 1000, nodeCount = 1;
        double seconds = 60, interval = 3;
        string? url = null, iterations = null;
        var extra = new List<string>();
        // Later values replace earlier ones, except for --set, which gathers each setting it is
        // given. A final option with no value after it is not read.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--connections": connections = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--interval": interval = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--flood": flood = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                // Held between 1 and 16: 0 gives one node, 40 gives sixteen.
                case "--nodes": nodeCount = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 16); break;
                case "--url": url = args[++i]; break;
                case "--iterations": iterations = args[++i]; break;
                case "--set": extra.Add("--" + args[++i]); break;
            }
        }
        // Clearing the lowest bit makes the count even so that each client has a partner: 201
        // becomes 200, and 1 becomes 0 and is then raised to 2.
        connections = Math.Max(2, connections & ~1);
        // The limit is each node's share of the registrations, rounded up, plus 50. For 200
        // connections one node gets 250; with three nodes it is 202 / 3 = 67, plus 50, so 117.
        var settings = new List<string>
        {
            // Every bench client registers from this one address (a node's share of them); the flood gets what is left over.
            "--Server:LoginAttemptsPerMinute=" + ((connections + nodeCount - 1) / nodeCount + 50),
        };
        if (iterations != null) settings.Add("--Server:PasswordIterations=" + iterations);
        settings.AddRange(extra);
        // Databases start only for several nodes of our own. With --url this stays null, which
        // await using accepts, and the node count starts nothing.
        await using var databases = nodeCount > 1 && url == null ? await BenchDatabases.StartAsync() : null;
        var servers = new List<ServerProcess>();
        if (url != null) servers.Add(ServerProcess.Existing(url));
        else if (databases == null) servers.Add(await ServerProcess.StartAsync(settings.ToArray()));
        else
        {
            // Made once per run and handed to each node, so that they all sign with the same key.
            string key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            for (int n = 0; n < nodeCount; n++)
                servers.Add(await ServerProcess.StartAsync([.. settings, "--Server:AccountStore=postgres", "--Server:Postgres=" + databases.Postgres,
                    "--Server:ChannelService=redis", "--Server:Redis=" + databases.Redis, "--Server:SigningKey=" + key, $"--Server:NodeName=node-{n + 1}"]));
        }
        // Declared after the databases because disposal runs in reverse: the nodes stop first,
        // while the stores they use are still up, even when the run ends in an exception.
        await using var stopServers = new ServersStop(servers);
        var server = servers[0];
        Console.WriteLine($"Server load: {connections} connections in {connections / 2} channels, a SyncPos each every {interval} s for {seconds} s, " +
                          $"{flood} wrong passwords in the second half; {servers.Count} node(s): " +
                          string.Join(", ", servers.Select(sv => sv.WebSocketUrl + (sv.LogFile != null ? " (log " + sv.LogFile + ")" : ""))));

        // Part of each account name, so that a second run against a server that kept its accounts
        // doesn't ask for names already registered.
        string run = Guid.NewGuid().ToString("N")[..6];
        // Arrays are indexed by client number, and each registration task writes only its own
        // slots, so they need no lock.
        var clients = new BenchClient[connections];
        var players = new int[connections];
        var tokens = new string[connections];
        // Key is (sending client, sequence number), value the timestamp taken just before the
        // send. Entries left at the end belong to calls that no handler matched.
        var sentAt = new ConcurrentDictionary<(int, int), long>();
        // Index 0 collects latencies before the flood, index 1 those during it; phase selects the
        // bag.
        var latencies = new[] { new ConcurrentBag<double>(), new ConcurrentBag<double>() };
        long wrongSender = 0, received = 0;
        int phase = 0;

        // Register everyone, a few at a time.
        var setup = Stopwatch.StartNew();
        // At most 32 registrations run at once. The slot is given back in the finally block, so a
        // failed one doesn't hold up the others, and the gate is disposed only after all have
        // ended.
        using (var gate = new SemaphoreSlim(32))
        {
            await Task.WhenAll(Enumerable.Range(0, connections).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    clients[i] = await BenchClient.ConnectAsync(servers[i % servers.Count].WebSocketUrl);
                    var user = await clients[i].AccountAsync(AccountMessages.Register($"L{run}-{i}", "load-password"));
                    tokens[i] = user?.jwt ?? throw new InvalidOperationException($"registration {i} failed");
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        double registerSeconds = setup.Elapsed.TotalSeconds;

        // Join in pairs: clients 2k and 2k+1 share channel 1000 + k.
        for (int i = 0; i < connections; i++)
        {
            // The handler outlives this round and a for loop has a single i, so without the copy
            // each handler would write to the slot of the final i.
            int me = i;
            // Lets the join loop continue on another thread; otherwise TrySetResult could run it
            // inside the client's receive handler.
            var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            clients[i].OnBinary = bytes =>
            {
                if (!PacketParser.TryParse(bytes, out _, out var packet, out _)) return;
                switch (packet)
                {
                    // The player number comes in this packet, while the join counts as finished on
                    // the next case; the number is kept for checking the sender of later calls.
                    case JoiningChannelResponse j:
                        players[me] = j.PlayerId;
                        break;
                    case ChannelPlayerPacket { Id: PacketId.ResponseJoinChannel }:
                        joined.TrySetResult();
                        break;
                    case ForwardedCall { FunctionName: "SyncPos" } call when call.Args.Count == 1 && call.Args[0] is Vector3 pos:
                        // Read first, so that the table lookup is not counted as latency.
                        long now = Stopwatch.GetTimestamp();
                        // Undoes the i + 1 used as object id when sending. Client 4's call number
                        // 7 carries object id 5 and X = 7; its partner computes 5 - 1 = 4 and
                        // looks up (4, 7).
                        int sender = (int)call.ObjectId - 1;
                        // Removing the entry means a call delivered twice gives one latency
                        // sample, though it still counts twice as received. The bag is chosen by
                        // the phase at arrival, not at sending.
                        if (sentAt.TryRemove((sender, (int)pos.X), out long at))
                            latencies[Volatile.Read(ref phase)].Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
                        Interlocked.Increment(ref received);
                        // The range tests must come first, because they guard the array index. The
                        // sender wrote player 0, so a match shows that the server put in the
                        // number it gave that client.
                        if (sender < 0 || sender >= connections || call.PlayerId != players[sender]) Interlocked.Increment(ref wrongSender);
                        break;
                }
            };
            await clients[i].SendPacketAsync(new JoinChannelRequest(1000 + i / 2, "", "", true, 2));
            // Joins go one after another, each waiting up to 10 s, so both players of a pair are
            // in their channel before any position is sent.
            if (await Task.WhenAny(joined.Task, Task.Delay(10_000)) != joined.Task) throw new TimeoutException($"join {i} got no answer");
        }
        double joinSeconds = setup.Elapsed.TotalSeconds - registerSeconds;
        Console.WriteLine($"setup: registered {connections} in {registerSeconds:F1} s, joined in {joinSeconds:F1} s");

        // Relay: each client on its own 3-second beat, starting at a random point of the first beat.
        var before = await UsageAsync(servers, databases);
        var wall = Stopwatch.StartNew();
        long sent = 0, peakWorkingSet = before.Nodes.Max(n => n.WorkingSet);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        // Select is lazy: ToList is what starts the beats now. Without it they would begin only at
        // the WhenAll below, after half the time had gone.
        var beats = Enumerable.Range(0, connections).Select(async i =>
        {
            // Seeding with the client number gives each client the same starting offset in each
            // run, which keeps runs comparable.
            var rng = new Random(i);
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(rng.NextDouble() * interval), stop.Token);
                for (int seq = 0; !stop.IsCancellationRequested; seq++)
                {
                    // Stored before the send, since the partner may receive the call before the
                    // send returns and would then find no entry and lose the sample.
                    sentAt[(i, seq)] = Stopwatch.GetTimestamp();
                    // The packet claims player 0 of channel 0: the server must set the real numbers.
                    await clients[i].SendPacketAsync(ForwardedCall.ByName(DeliveryTarget.OthersSaved, 0, 0, (uint)(i + 1), "SyncPos", new Vector3(seq, 0, i)));
                    Interlocked.Increment(ref sent);
                    // The pause starts after the send completes, so a slow send lengthens the beat
                    // instead of letting calls pile up.
                    await Task.Delay(TimeSpan.FromSeconds(interval), stop.Token);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }).ToList();
        // Looks at memory every two seconds to catch peaks between the snapshots. While it runs,
        // only this task writes peakWorkingSet, and it is awaited before the value is printed.
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await Task.Delay(2000, stop.Token);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                var u = await UsageAsync(servers, databases);
                peakWorkingSet = Math.Max(peakWorkingSet, u.Nodes.Max(n => n.WorkingSet));
            }
        });
        FloodResult? floodResult = null;
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds / 2), stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        // The snapshot comes before the phase switch and the flood, so that none of the flood's
        // CPU time falls into the first half.
        var half = await UsageAsync(servers, databases);
        double halfWall = wall.Elapsed.TotalSeconds;
        Volatile.Write(ref phase, 1);
        // Aims at the first node and at client 0's account, a name that exists, so only the
        // password is wrong. A flood of 0 gives a null result and no flood line in the report.
        var floodTask = flood > 0 ? Flood(server.WebSocketUrl, $"L{run}-0", flood, stop.Token) : Task.FromResult<FloodResult?>(null);
        await Task.WhenAll(beats);
        await sampler;
        floodResult = await floodTask;
        // Gives the last calls half a second to arrive before the totals are read.
        await Task.Delay(500);
        var after = await UsageAsync(servers, databases);
        double elapsed = wall.Elapsed.TotalSeconds;

        Console.WriteLine($"relay: {sent:N0} SyncPos sent, {Interlocked.Read(ref received):N0} received ({sent - received:N0} missing), " +
                          $"{wrongSender} with a sender number other than the server's");
        Report("latency before the flood", latencies[0]);
        Report("latency during the flood", latencies[1]);
        for (int n = 0; n < servers.Count; n++)
        {
            string who = servers.Count == 1 ? "server" : $"node-{n + 1}";
            // The server's CPU counter is a running total, so each half is a difference: 1.5 s
            // used over 30 s is 5 % of one core. Work on several cores can exceed 100 %.
            double cpu1 = half.Nodes[n].CpuSeconds - before.Nodes[n].CpuSeconds, cpu2 = after.Nodes[n].CpuSeconds - half.Nodes[n].CpuSeconds;
            Console.WriteLine($"{who} CPU, relay only: {cpu1:F2} s over {halfWall:F1} s = {100 * cpu1 / halfWall:F1} % of one core ({Environment.ProcessorCount} cores here)");
            Console.WriteLine($"{who} CPU, relay and flood: {cpu2:F2} s over {elapsed - halfWall:F1} s = {100 * cpu2 / (elapsed - halfWall):F1} % of one core");
            Console.WriteLine($"{who} memory: working set {before.Nodes[n].WorkingSet / 1e6:F0} MB before, {after.Nodes[n].WorkingSet / 1e6:F0} MB after; " +
                              $"managed heap {after.Nodes[n].Heap / 1e6:F0} MB");
        }
        Console.WriteLine($"peak working set of a node: {peakWorkingSet / 1e6:F0} MB");
        if (databases != null)
        {
            Console.WriteLine($"redis CPU: {after.Redis.CpuSeconds - before.Redis.CpuSeconds:F2} s over {elapsed:F1} s = " +
                              $"{100 * (after.Redis.CpuSeconds - before.Redis.CpuSeconds) / elapsed:F1} % of one core; memory {after.Redis.Rss / 1e6:F0} MB resident");
            Console.WriteLine($"postgres CPU (all its processes): {after.Postgres.CpuSeconds - before.Postgres.CpuSeconds:F2} s over {elapsed:F1} s; " +
                              $"private memory {after.Postgres.Rss / 1e6:F0} MB");
        }
        if (floodResult != null)
            Console.WriteLine($"flood: {floodResult.Sent} wrong passwords sent, {floodResult.Refused} answered 'wrong name or password', " +
                              $"{floodResult.Throttled} connections told 'too many login attempts' and closed");

        foreach (var c in clients) await c.DisposeAsync();
        // Allows one call in a hundred to be missing, such as those still on their way at the end:
        // of 4,000 sent, 3,960 must arrive. One wrong sender number fails the run.
        bool ok = wrongSender == 0 && servers.All(sv => !sv.HasExited) && received >= sent * 0.99;
        Console.WriteLine(ok ? "server load: OK" : "server load: FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Nodes keeps the order of the server list, so index n means the same node in each snapshot.
    /// </summary>
    private sealed record Usage(List<(double CpuSeconds, long WorkingSet, long Heap)> Nodes, (double CpuSeconds, long Rss) Redis, (double CpuSeconds, long Rss) Postgres);

    private static async Task<Usage> UsageAsync(List<ServerProcess> servers, BenchDatabases? databases)
    {
        var nodes = new List<(double, long, long)>();
        foreach (var sv in servers) nodes.Add(await sv.UsageAsync());
        // Without databases both pairs are zeros; the report prints them only when databases were
        // started.
        return new Usage(nodes, databases?.RedisProcess is { } r ? BenchDatabases.Usage(r) : default, databases?.PostgresUsage() ?? default);
    }

    /// <summary>Stops the nodes (before their databases go).</summary>
    private sealed class ServersStop(List<ServerProcess> servers) : IAsyncDisposable
    {
        /// <summary>
        /// Stops the nodes at the same time, so one slow stop doesn't add to the others.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await Task.WhenAll(servers.Select(s => s.DisposeAsync().AsTask()));
        }
    }

    private static void Report(string what, ConcurrentBag<double> samples)
    {
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        if (sorted.Length == 0)
        {
            Console.WriteLine($"{what}: no samples");
            return;
        }
        // Nearest rank on the sorted samples: of 150, the median is ceil(75) - 1 = index 74 and
        // the 99th percentile ceil(148.5) - 1 = index 148. One sample gives index 0 for both.
        double Pct(double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        Console.WriteLine($"{what}: {sorted.Length:N0} samples, median {Pct(0.5):F2} ms, p99 {Pct(0.99):F2} ms, max {sorted[^1]:F2} ms");
    }

    private sealed record FloodResult(int Sent, int Refused, int Throttled);

    /// <summary>Wrong passwords for <paramref name="name"/> from ten connections, each reconnecting when closed, until <paramref name="total"/> are sent.</summary>
    private static async Task<FloodResult?> Flood(Uri url, string name, int total, CancellationToken stop)
    {
        // Shared by the ten workers, hence the interlocked updates.
        int sent = 0, refused = 0, throttled = 0;
        await Task.WhenAll(Enumerable.Range(0, 10).Select(async _ =>
        {
            while (!stop.IsCancellationRequested && Volatile.Read(ref sent) < total)
            {
                await using var client = await BenchClient.ConnectAsync(url);
                // Told apart by the server's wording: the first must match exactly, the second
                // only at its start. If those texts change in the server, these counts stay at
                // zero.
                client.OnText = t =>
                {
                    var m = AccountMessages.ReadUserMessage(t);
                    if (m.Error == "wrong name or password") Interlocked.Increment(ref refused);
                    else if (m.Error?.StartsWith("too many login attempts", StringComparison.Ordinal) == true) Interlocked.Increment(ref throttled);
                };
                // Claims a number before sending. Each worker can claim one too many, so 1,000 may
                // end as 1,010; the result caps it at the total.
                while (client.Open && !stop.IsCancellationRequested && Interlocked.Increment(ref sent) <= total)
                {
                    await client.SendTextAsync(AccountMessages.Login(name, "not-the-password"));
                    await Task.Delay(5);
                }
                // Stay for the answers until the server closes (or the run ends).
                while (client.Open && !stop.IsCancellationRequested) await Task.Delay(50);
            }
        }));
        return new FloodResult(Math.Min(sent, total), refused, throttled);
    }
}
