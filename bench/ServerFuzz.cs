using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Numerics;
using Protocol.Accounts;
using Protocol.Buffers;
using Protocol.Packets;
using Protocol.Values;

namespace Bench;

/// <summary>
/// Mutated packets and texts against the game server over real connections, while two honest
/// players in the same channel keep relaying positions. Passes when the server stays up with no
/// failure in its log, the honest players miss none of each other's positions, and everything
/// the server relays parses. Bounded by an input count and a time limit.
/// Run: dotnet run -c Release --project bench -- --fuzz-server [--inputs 1000000] [--seconds 60] [--fuzzers 8] [--seed N]
/// </summary>
public static class ServerFuzz
{
    /// <summary>
    /// Fuzzers join this channel too, so calls the server relays from them reach Ann's handler and
    /// are parsed there.
    /// </summary>
    private const int Channel = 1;

    public static async Task<int> RunAsync(string[] args)
    {
        long inputs = 1_000_000;
        double seconds = 60;
        int fuzzers = 8, seed = Environment.TickCount;
        // Stops one short of the end so that args[++i] has a value to read; an option in last
        // place is ignored, as are unknown words.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--inputs": inputs = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--fuzzers": fuzzers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            }
        }
        // The rate and login limits would cut the fuzzers off at once; they have tests of their own.
        await using var server = await ServerProcess.StartAsync(
            "--Server:PasswordIterations=1000", "--Server:MessagesPerSecond=10000000", "--Server:MessageBurst=10000000",
            "--Server:LoginAttemptsPerMinute=10000000", "--Server:GracePeriodSeconds=2");
        // Printing the seed lets a later run pass it to --seed and draw the same random numbers;
        // timing between connections still differs.
        Console.WriteLine($"Server fuzz: up to {inputs:N0} inputs from {fuzzers} connections, at most {seconds} s, seed {seed}; log {server.LogFile}");

        // Two honest players: Bob sends a position every 100 ms, Ann checks each arrives, in order, from Bob's number.
        var ann = await Honest(server.WebSocketUrl, "Ann");
        var bob = await Honest(server.WebSocketUrl, "Bob");
        // Ann's handler alone changes expected; bobPlayer is written by Bob's handler and read by
        // Ann's, hence the volatile read there.
        int bobPlayer = 0, expected = 0;
        long annGot = 0, annOutOfOrder = 0, unparsable = 0, relayedToAnn = 0;
        var bobJoined = new TaskCompletionSource();
        // Set before the join request goes out, so the answer holding Bob's player number can't
        // slip past. The number is stored before the task completes, so whoever awaits bobJoined
        // sees it.
        bob.Client.OnBinary = bytes =>
        {
            if (!PacketParser.TryParse(bytes, out _, out var p, out _)) Interlocked.Increment(ref unparsable);
            else if (p is JoiningChannelResponse j) { bobPlayer = j.PlayerId; bobJoined.TrySetResult(); }
        };
        ann.Client.OnBinary = bytes =>
        {
            if (!PacketParser.TryParse(bytes, out _, out var p, out _))
            {
                Interlocked.Increment(ref unparsable);
                return;
            }
            if (p is not ForwardedCall call) return;
            Interlocked.Increment(ref relayedToAnn);
            // Calls from fuzzers arrive here as well; only those with both Bob's player number and
            // this function name enter the sequence check.
            if (call.PlayerId != Volatile.Read(ref bobPlayer) || call.FunctionName != "HonestPos") return;
            // X carries Bob's counter. If 5 is expected and 7 arrives, one fault is counted and 8
            // is expected next, so a gap counts once here, while annGot falls two short of
            // bobSent.
            int seq = (int)((Vector3)call.Args[0]!).X;
            if (seq != expected) annOutOfOrder++;
            expected = seq + 1;
            annGot++;
        };
        await ann.Client.SendPacketAsync(new JoinChannelRequest(Channel, "", "", true, 65535));
        await bob.Client.SendPacketAsync(new JoinChannelRequest(Channel, "", "", true, 65535));
        // Bob must not send before his number is known, or Ann would skip his first positions as
        // another player's.
        await bobJoined.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // The time limit starts here, after the server start and the honest joins, so those don't
        // use it up.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        int bobSent = 0;
        var honest = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // The counter goes up only after the send completes, and the send takes no stop
                // token, so a stop between rounds can't leave a position half sent or miscounted.
                await bob.Client.SendPacketAsync(ForwardedCall.ByName(DeliveryTarget.Others, 0, 0, 1, "HonestPos", new Vector3(bobSent, 0, 0)));
                bobSent++;
                try
                {
                    await Task.Delay(100, stop.Token);
                }
                catch (OperationCanceledException)
                {
                }
            }
        });

        long done = 0, reconnects = 0;
        var watch = Stopwatch.StartNew();
        var corpus = Corpus();
        var texts = Texts();
        // Each fuzzer has its own generator, because Random is not thread-safe, and its own seed:
        // with seed 100, fuzzer 3 uses 103.
        await Task.WhenAll(Enumerable.Range(0, fuzzers).Select(f => Task.Run(async () =>
        {
            var rng = new Random(seed + f);
            var fuzzer = await Honest(server.WebSocketUrl, $"Fuzz{f}");
            // One buffer per fuzzer, refilled each round; the 16 spare bytes allow inputs above
            // the maximum message size. It is reused only after the send has been awaited.
            var input = new byte[PacketFrame.MaxMessageSize + 16];
            try
            {
                await fuzzer.Client.SendPacketAsync(new JoinChannelRequest(Channel, "", "", true, 65535));
                // Each pass claims one number from the shared counter. The stop test comes first,
                // so a fuzzer that leaves on time claims nothing.
                while (!stop.IsCancellationRequested && Interlocked.Increment(ref done) <= inputs)
                {
                    if (!fuzzer.Client.Open)
                    {
                        // Broke a limit (an oversize message): back in with the token.
                        await fuzzer.Client.DisposeAsync();
                        // Keeps the token and replaces only the client, so the same account
                        // returns; the new connection then has to join the channel again.
                        fuzzer = fuzzer with { Client = await BenchClient.ConnectAsync(server.WebSocketUrl, fuzzer.Token) };
                        await fuzzer.Client.SendPacketAsync(new JoinChannelRequest(Channel, "", "", true, 65535));
                        Interlocked.Increment(ref reconnects);
                    }
                    // About one input in eight is text for the account messages; the rest are
                    // binary packets.
                    if (rng.Next(8) == 0)
                        await fuzzer.Client.SendTextAsync(ProtocolFuzz.MutateText(rng, texts[rng.Next(texts.Length)]));
                    else
                    {
                        int length = ProtocolFuzz.Make(rng, corpus, input);
                        await fuzzer.Client.SendAsync(input.AsMemory(0, length), WebSocketMessageType.Binary);
                    }
                }
            }
            finally
            {
                // A connection's messages are handled in order: the answer to this one means all before it were handled.
                if (fuzzer.Client.Open) await fuzzer.Client.AccountAsync(AccountMessages.Login("NobodyAtAll", "end-of-fuzz"));
                await fuzzer.Client.DisposeAsync();
            }
        })));
        // Taken after the fuzzers' closing login answers, so the rate covers inputs handled, not
        // merely written; it also includes the fuzzers' registration.
        double fuzzSeconds = watch.Elapsed.TotalSeconds;
        // Needed when the inputs run out before the time does, as Bob would otherwise go on until
        // the limit. Awaiting his task makes bobSent final.
        stop.Cancel();
        await honest;
        // Gives positions still on their way time to reach Ann before her count is compared with
        // Bob's.
        await Task.Delay(1000);

        var health = await server.HealthAsync();
        // Each fuzzer that leaves on the count has claimed one number too many: with 1,000 inputs
        // and 8 fuzzers the counter can end at 1,008, and 1,000 is reported.
        long sent = Math.Min(done, inputs);
        Console.WriteLine($"inputs: {sent:N0} in {fuzzSeconds:F1} s = {sent / fuzzSeconds:N0} per s, {reconnects} reconnections after a breach");
        Console.WriteLine($"honest: Bob sent {bobSent}, Ann got {annGot} ({annOutOfOrder} out of order), Ann received {relayedToAnn:N0} relayed calls in all, " +
                          $"{unparsable} relayed packets that did not parse");
        Console.WriteLine($"server: {health.GetProperty("status").GetString()}, {server.FailureLines} failure lines in its log, still running: {!server.HasExited}");
        // Equal counts with nothing out of order mean Ann got exactly 0, 1, 2 and so on up to
        // Bob's last number, with no loss or repeat.
        bool ok = !server.HasExited && server.FailureLines == 0 && annGot == bobSent && annOutOfOrder == 0 && unparsable == 0 && ann.Client.Open && bob.Client.Open;
        await ann.Client.DisposeAsync();
        await bob.Client.DisposeAsync();
        Console.WriteLine(ok ? "server fuzz: OK" : "server fuzz: FAILED");
        return ok ? 0 : 1;
    }

    private sealed record Player(BenchClient Client, string Token);

    /// <summary>
    /// Fuzzers register through here too. Six random hex digits after the name keep accounts apart
    /// between runs, and a missing user in the answer ends the run.
    /// </summary>
    private static async Task<Player> Honest(Uri url, string name)
    {
        var client = await BenchClient.ConnectAsync(url);
        var user = await client.AccountAsync(AccountMessages.Register(name + Guid.NewGuid().ToString("N")[..6], "fuzz-password"))
                   ?? throw new InvalidOperationException("registration failed");
        return new Player(client, user.jwt);
    }

    /// <summary>Valid packets a client sends, to mutate.</summary>
    private static List<byte[]> Corpus()
    {
        var node = new PropertyNode("build");
        node.AddChild("center", new Vector3(1, 0, 2));
        node.AddChild("path", "Templates/Buildings/Barracks");
        var packets = new IPacket[]
        {
            ForwardedCall.ByName(DeliveryTarget.OthersSaved, 2, 7, 5, "SyncPos", new Vector3(1, 0, 2.5f)),
            ForwardedCall.ByName(DeliveryTarget.AllSaved, 1, 3, 77, "MoveTo", new Vector3(4, 0, 1), false, node, null, "é", 3, 4u, 0.5f),
            new ForwardedCall(DeliveryTarget.Others, 1, 1, CallId.GetUID(9, 4), null, Enumerable.Range(0, 40).Select(i => (object?)i).ToArray()),
            ForwardedCall.ByName(DeliveryTarget.All, 0, 0, 3, "Hit", 5),
            new JoinChannelRequest(Channel, "", "", true, 65535),
            new JoinChannelRequest(2, "secret", "Crossroads", false, 2),
            new LeaveChannelRequest(Channel),
            new PlayerPacket(PacketId.RequestClaimVictory, 1, Channel),
            new CreateObjectRequest(1, 1, 5, 0, "CreateBuilding", "Templates/Buildings/Barracks", [node]),
        };
        var corpus = new List<byte[]>();
        foreach (var p in packets)
        {
            // The payload must sit between BeginPacket and EndPacket, and the bytes are copied out
            // because the buffer is disposed at the end of each round.
            using var buffer = PacketBuffer.Rent();
            buffer.BeginPacket(p.Id);
            p.WritePayload(buffer);
            buffer.EndPacket();
            corpus.Add(buffer.Span.ToArray());
        }
        return corpus;
    }

    /// <summary>
    /// The last text is written by hand, so that mutation also starts from a message with an extra
    /// object after the login data.
    /// </summary>
    private static string[] Texts() =>
    [
        AccountMessages.Login("Fuzz0abcdef", "fuzz-password"),
        AccountMessages.Register("Someone", "some-password"),
        AccountMessages.Logout(),
        """{"type":0,"data":["login","user",{"login":"a","password":"b"},{"extra":[1,2,3]}]}""",
    ];
}
