/*
 * Run builds valid packets once, then repeatedly has Make copy and damage one, appends it to a
 * rented buffer and parses it, counting the outcome as refused, malformed, ignored or accepted.
 * Accepted packets go through Rewrites, which rents a second buffer from the same pool. A second
 * loop, a tenth as long, sends damaged account texts from MutateText to the account message
 * readers. One seeded generator drives both loops, so the order of its draws decides the inputs.
 * The exit code is 0 only when neither loop caught an exception, the rewrites held and the pool
 * got its buffers back.
 */
using System.Diagnostics;
using System.Numerics;
using Protocol.Accounts;
using Protocol.Buffers;
using Protocol.Packets;
using Protocol.Values;

namespace Bench;

/// <summary>
/// Feeds random and mutated valid packets to the packet reader the way a receiver does (into a
/// pooled buffer, parse, return) and counts exceptions, which must be none. A packet that parses
/// must also write back and parse again. Bounded by an input count and a time limit.
/// Run: dotnet run -c Release --project bench -- --fuzz-protocol [--inputs N] [--seconds S] [--seed N]
/// </summary>
public static class ProtocolFuzz
{
    /// <summary>
    /// Limits printing, not counting: the packet loop and the text loop each print up to five, and
    /// their totals keep rising.
    /// </summary>
    private const int MaxCrashesShown = 5;

    public static int Run(string[] args)
    {
        long inputs = 2_000_000;
        double seconds = 120;
        int seed = Environment.TickCount;
        // Stops one short of the end so that an option has a value after it, which ++i then
        // consumes. A trailing option without a value is ignored, as is an unknown one.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--inputs") inputs = long.Parse(args[++i]);
            else if (args[i] == "--seconds") seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--seed") seed = int.Parse(args[++i]);
        }

        // The seed is printed because the default comes from the clock; passing it back with
        // --seed replays the same packets.
        Console.WriteLine($"Protocol fuzz: up to {inputs:N0} packets and {inputs / 10:N0} texts, at most {seconds} s, seed {seed}");
        var rng = new Random(seed);
        var corpus = Corpus();
        var pool = new PacketBufferPool();
        var errors = new Dictionary<ReadError, long>();
        long accepted = 0, ignored = 0, refused = 0, crashes = 0, rewriteFailures = 0, bytes = 0, done = 0;
        // One array serves all packets. The 16 spare bytes leave room for the oversized message
        // from Make, which is at most 8 bytes over the limit.
        var input = new byte[PacketFrame.MaxMessageSize + 16];
        var watch = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(seconds);

        for (; done < inputs; done++)
        {
            // Reads the clock once per 4096 packets to keep timing cheap. Breaking here, before
            // the packet is made, leaves done equal to the number of packets tried.
            if ((done & 0xFFF) == 0 && watch.Elapsed > limit) break;
            int length = Make(rng, corpus, input);
            var message = input.AsSpan(0, length);
            bytes += length;
            try
            {
                // Disposal at the end of the try block returns the buffer on each path, the
                // continues and a thrown exception included; the pool check at the end depends on
                // it.
                using var buffer = pool.Rent();
                if (!buffer.TryAppend(message))
                {
                    refused++;
                    continue;
                }
                if (!PacketParser.TryParse(buffer.Span, out _, out var packet, out var error))
                {
                    errors[error] = errors.GetValueOrDefault(error) + 1;
                    continue;
                }
                // A successful parse with a null packet counts as an unknown identifier, not as an
                // error, and leaves nothing to write back.
                if (packet == null)
                {
                    ignored++;
                    continue;
                }
                accepted++;
                // An exception inside Rewrites lands in the catch below, so that packet counts as
                // accepted and as a crash, not as a rewrite failure.
                if (!Rewrites(pool, packet)) rewriteFailures++;
            }
            catch (Exception e)
            {
                // Prints at most the first 64 bytes, so a longer input has to be replayed from the
                // seed.
                if (++crashes <= MaxCrashesShown) Console.WriteLine($"CRASH on {Convert.ToHexString(message[..Math.Min(length, 64)])}: {e}");
            }
        }
        watch.Stop();
        double secs = watch.Elapsed.TotalSeconds;

        // Based on packets done, not asked for: 2,000,000 give 200,000 texts, and a run cut short
        // by the clock gives fewer. The text loop has no time limit of its own.
        long texts = done / 10, textCrashes = 0, usersRead = 0;
        var textWatch = Stopwatch.StartNew();
        var validTexts = new[]
        {
            AccountMessages.UserReply(new UserData { id = "u1", jwt = "eyJ.x.y", username = "Ann" }),
            AccountMessages.UserReply(null), AccountMessages.ErrorReply("wrong password"),
            AccountMessages.Login("ann", "pw"), AccountMessages.Logout(),
        };
        for (long i = 0; i < texts; i++)
        {
            var text = MutateText(rng, validTexts[rng.Next(validTexts.Length)]);
            try
            {
                // Each text goes to both readers, so replies are also read as requests and the
                // reverse. Only a throw fails the run: the results of TryReadRequest and Secrets
                // are dropped, and users read is just a statistic.
                if (AccountMessages.ReadUserMessage(text).Kind == UserMessageKind.LoggedIn) usersRead++;
                AccountMessages.TryReadRequest(text, out _);
                LogMask.Secrets(text);
            }
            catch (Exception e)
            {
                if (++textCrashes <= MaxCrashesShown) Console.WriteLine($"CRASH on text {text}: {e}");
            }
        }
        textWatch.Stop();

        // Math.Max keeps the mean from dividing zero by zero when the time limit stops the loop
        // before its first packet.
        Console.WriteLine($"packets: {done:N0} in {secs:F2} s = {done / secs:N0} per s, {bytes / secs / 1e6:F1} MB/s (mean {(double)bytes / Math.Max(done, 1):F1} bytes)");
        Console.WriteLine($"  parsed {accepted:N0}, unknown id {ignored:N0}, over 1 MB {refused:N0}, malformed {errors.Values.Sum():N0}: " +
                          string.Join(", ", errors.OrderByDescending(e => e.Value).Select(e => $"{e.Key} {e.Value:N0}")));
        Console.WriteLine($"  crashes {crashes}, parsed packets that did not write back and parse again {rewriteFailures}");
        Console.WriteLine($"  buffers made {pool.Created}, waiting in the pool {pool.Available}");
        Console.WriteLine($"texts: {texts:N0} in {textWatch.Elapsed.TotalSeconds:F2} s = {texts / textWatch.Elapsed.TotalSeconds:N0} per s, users read {usersRead:N0}, crashes {textCrashes}");
        // Equal counts mean that the buffers made were all returned. Corpus rents from a pool of
        // its own, so it does not affect this one.
        bool ok = crashes == 0 && textCrashes == 0 && rewriteFailures == 0 && pool.Available == pool.Created;
        Console.WriteLine(ok ? "fuzz: OK" : "fuzz: FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Writes the packet with its own Id and payload, then parses the result. True when the parse
    /// succeeds and gives the same run-time type; field values are not compared, and a null reread
    /// gives false.
    /// </summary>
    private static bool Rewrites(PacketBufferPool pool, IPacket packet)
    {
        using var again = pool.Rent();
        again.BeginPacket(packet.Id);
        packet.WritePayload(again);
        again.EndPacket();
        return PacketParser.TryParse(again.Span, out _, out var reread, out _) && reread?.GetType() == packet.GetType();
    }

    /// <summary>
    /// Builds the seeds for Make. Each entry is a complete framed packet and must be longer than
    /// four bytes, since Make takes the identifier from index 4.
    /// </summary>
    private static List<byte[]> Corpus()
    {
        var node = new PropertyNode("build");
        node.AddChild("center", new Vector3(1, 0, 2));
        node.AddChild("health", 40).AddChild("max", 100u);
        node.AddChild("path", "Templates/Buildings/Barracks");
        node.AddChild(new PropertyNode());
        var packets = new IPacket[]
        {
            ForwardedCall.ByName(DeliveryTarget.OthersSaved, 2, 7, 5, "SyncPos", new Vector3(1, 0, 2.5f)),
            ForwardedCall.ByName(DeliveryTarget.All, 1, 3, 77, "MoveTo", new Vector3(4, 0, 1), false, node, null, "é", 3, 4u, 0.5f),
            new ForwardedCall(DeliveryTarget.Others, 1, 1, CallId.GetUID(9, 4), null, Enumerable.Range(0, 300).Select(i => (object?)i).ToArray()),
            new JoinChannelRequest(3, "", "", true, 65535),
            new JoinChannelRequest(-1, "secret", "Crossroads", false, 2),
            new JoiningChannelResponse(7, 3, new[] { new ChannelPlayer(1, true, "Ann"), new ChannelPlayer(2, false, "Bo"), new ChannelPlayer(4, true, "") }),
            new ChannelPlayerPacket(PacketId.ResponseJoinChannel, 7, 3),
            new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 7, 3),
            new PlayerJoinedResponse(7, 4, "Carol"),
            new PlayerLeftResponse(7, 4, true),
            new LeaveChannelRequest(7),
            new PlayerPacket(PacketId.RequestClaimVictory, 3, 7),
            new CreateObjectRequest(1, 7, 12, 0, "CreateBuilding", "Templates/Buildings/House", new object?[] { node }),
            new CreateObjectResponse(1, 7, 12),
        };
        var corpus = new List<byte[]>();
        using var buffer = new PacketBufferPool().Rent();
        foreach (var packet in packets)
        {
            // The one buffer is reused, so it is emptied before each packet and its bytes are
            // copied out; otherwise a seed would also hold the packets before it.
            buffer.Clear();
            buffer.BeginPacket(packet.Id);
            packet.WritePayload(buffer);
            buffer.EndPacket();
            corpus.Add(buffer.Span.ToArray());
        }
        // Nodes nested to the reader's limit and past it, written by hand since the writer refuses the latter.
        foreach (int depth in new[] { PacketReader.MaxDepth - 1, PacketReader.MaxDepth + 8 })
        {
            buffer.Clear();
            buffer.BeginPacket(PacketId.ForwardToAll);
            buffer.WriteInt32(1);
            buffer.WriteInt32(1);
            buffer.WriteUInt32(CallId.GetUID(3, 0));
            buffer.WriteString("Deep");
            buffer.WriteCount(1);
            // Each level opens a node whose value is the next node, so the nesting runs through
            // values, not children. Depth 2 writes Node n, Node n, None, 0, 0: the innermost
            // value, then one empty child count per level, inner first.
            for (int d = 0; d < depth; d++)
            {
                buffer.WriteByte(ValueTag.Node);
                buffer.WriteString("n");
            }
            buffer.WriteByte(ValueTag.None);
            for (int d = 0; d < depth; d++) buffer.WriteCount(0);
            buffer.EndPacket();
            corpus.Add(buffer.Span.ToArray());
        }
        return corpus;
    }

    // Interesting byte values: the count marker, sign and varint edges.
    private static readonly byte[] Edges = { 0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF, 0x0E, 0x09, 0x07 };

    /// <summary>
    /// Fills the front of into and returns the message length; bytes past it are leftovers the
    /// caller must slice off. About one message in ten is noise, one in 20,000 is oversized and the
    /// rest are seeds with one to four mutations. A mutation adds at most 256 bytes, so into needs
    /// 1024 bytes beyond the longest seed.
    /// </summary>
    internal static int Make(Random rng, List<byte[]> corpus, byte[] into)
    {
        int kind = rng.Next(10);
        if (kind == 0)
        {
            // Pure noise, now and then with a known identifier in place.
            int n = rng.Next(0, 96);
            rng.NextBytes(into.AsSpan(0, n));
            // Index 4 holds the packet identifier, so about half of the noise longer than four
            // bytes can reach a payload reader.
            if (n > 4 && rng.Next(2) == 0) into[4] = corpus[rng.Next(corpus.Count)][4];
            return n;
        }
        // The second draw happens just for kind 1; when it misses, kind 1 falls through to the
        // mutations below.
        if (kind == 1 && rng.Next(2000) == 0)
        {
            // Now and then a message just over the size limit.
            int n = PacketFrame.MaxMessageSize + 1 + rng.Next(8);
            into.AsSpan(0, n).Clear();
            return n;
        }

        var seed = corpus[rng.Next(corpus.Count)];
        int length = seed.Length;
        // Mutating a copy leaves the corpus entry valid for later packets.
        seed.CopyTo(into, 0);
        int mutations = 1 + rng.Next(4);
        for (int m = 0; m < mutations; m++)
        {
            switch (rng.Next(7))
            {
                case 0: // flip a bit
                    // Truncation and deletion can leave length at 0, and rng.Next(0) returns 0, so
                    // without the guard this would alter a byte outside the message.
                    if (length > 0) into[rng.Next(length)] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1: // an edge byte
                    if (length > 0) into[rng.Next(length)] = Edges[rng.Next(Edges.Length)];
                    break;
                case 2: // truncate
                    // The + 1 allows any result from 0 to the present length, so a cut may also
                    // change nothing.
                    length = rng.Next(length + 1);
                    break;
                case 3: // a huge or negative int32 somewhere
                    if (length >= 4)
                    {
                        // The upper bound is exclusive, which keeps the four bytes inside the
                        // message: length 10 gives offsets 0 to 6, length 4 gives just 0.
                        int at = rng.Next(length - 3);
                        int value = rng.Next(3) switch { 0 => int.MaxValue, 1 => -1, _ => rng.Next() };
                        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(into.AsSpan(at), value);
                    }
                    break;
                case 4: // append noise
                {
                    int extra = rng.Next(1, 16);
                    rng.NextBytes(into.AsSpan(length, extra));
                    length += extra;
                    break;
                }
                case 5: // delete a byte
                    if (length > 0)
                    {
                        int at = rng.Next(length);
                        // Closes the gap: with length 10 and at 3, the six bytes from index 4 move
                        // down by one. Removing the last byte moves none.
                        Array.Copy(into, at + 1, into, at, length - at - 1);
                        length--;
                    }
                    break;
                default: // splice the tail of another packet
                {
                    var other = corpus[rng.Next(corpus.Count)];
                    int from = rng.Next(other.Length);
                    int at = rng.Next(length + 1);
                    // Bounds the growth from large seeds. With 300 bytes in other, from 20 and at
                    // 10, 280 remain, 256 are copied and the length becomes 266.
                    int count = Math.Min(other.Length - from, 256);
                    Array.Copy(other, from, into, at, count);
                    length = at + count;
                    break;
                }
            }
        }
        return length;
    }

    /// <summary>
    /// Works on a copy and can shorten the text but never lengthen it. The loop ends early at
    /// length 0, where no character is left to pick.
    /// </summary>
    internal static string MutateText(Random rng, string text)
    {
        var chars = text.ToCharArray();
        int mutations = 1 + rng.Next(3);
        int length = chars.Length;
        for (int m = 0; m < mutations && length > 0; m++)
        {
            switch (rng.Next(3))
            {
                // The 12 must match the number of characters in the literal, which holds JSON
                // punctuation and pieces of its tokens.
                case 0: chars[rng.Next(length)] = "{}[]\",:nul0\\"[rng.Next(12)]; break;
                case 1: length = rng.Next(length + 1); break;
                default: chars[rng.Next(length)] = (char)rng.Next(32, 127); break;
            }
        }
        return new string(chars, 0, length);
    }
}
