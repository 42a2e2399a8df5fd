/*
 * Tests the two schemes of JsonCompress, LZMA when the flag is true and GZip when it is false. The
 * tests cover round trips, exact header and trailer bytes, damaged input, size limits and exchange
 * with the xz and gzip tools. Bad input is mostly expected to give the empty text and one logged
 * error, which the tests read from _log. xUnit builds a new instance for each case, so every
 * capture starts empty. Tool and RunTool drive the outside programs, and LzmaWithEndMarker builds
 * a form that states no length.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Game;

namespace Game.Tests.Data.Json;

public sealed class JsonCompressTests : IDisposable
{
    // A world of the test's own keeps other tests' lines out of its capture.
    private readonly LogCapture _log = new(new World());
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The opening quote is closed at the end of the logged line, so an exact comparison needs
    /// Prefix, the reason and one more quote. The spelling is part of the text compared.
    /// </summary>
    private const string Prefix = "Use another compresion: \"Error with decompressed:";

    /// <summary>About 20 KB of JSON with text outside ASCII.</summary>
    private static readonly string LargeJson = "{" + string.Join(",", Enumerable.Range(0, 400).Select(i =>
        $"\"Einheit-{i}\":{{\"name\":\"Ritter äöü 騎士 🛡 {i}\",\"health\":{i * 7},\"range\":{i / 3.0:0.###}}}")) + "}";

    [Fact]
    public void TheEmptyTextIsTheHeaderWithLengthZeroThenTheCodersFinalBytes()
    {
        var bytes = JsonCompress.CompressJson("", true);

        // The header takes 13 bytes: one for properties, four for the dictionary size and eight
        // for the length, here zero. The total of 18 leaves five bytes for the coder.
        Assert.Equal(new byte[] { 0x5D, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, bytes[..13]);
        Assert.Equal(18, bytes.Length);
        Assert.Equal("", JsonCompress.DecompressJson(bytes, true));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"a\":\"é\"}")]
    [InlineData("[1,2,3,4,5,6,7,8,9,10]")]
    public void LzmaOutputCarriesTheFixedPropertiesAndTheUtf8Length(string json)
    {
        var bytes = JsonCompress.CompressJson(json, true);
        Assert.Equal(new byte[] { 0x5D, 0x01, 0x00, 0x00, 0x00 }, bytes[..5]);
        // The length counts bytes, not characters: {"a":"é"} has 9 characters, but é takes two
        // bytes in UTF-8, so the field must hold 10.
        Assert.Equal(Encoding.UTF8.GetByteCount(json), BitConverter.ToInt64(bytes, 5));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TextComesBackUnchangedFromEitherScheme(bool best)
    {
        foreach (var text in new[] { "{\"name\":\"Ritter äöü 騎士 🛡\"}", LargeJson })
            Assert.Equal(text, JsonCompress.DecompressJson(JsonCompress.CompressJson(text, best), best));
        // Guards the sample itself: it must exceed 16,384 bytes, so that the round trip covers
        // more than a small text.
        Assert.True(Encoding.UTF8.GetByteCount(LargeJson) > 4096 * 4);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void GzipOutputIsOneRfc1952Member()
    {
        var bytes = JsonCompress.CompressJson(LargeJson, false);
        Assert.Equal(new byte[] { 0x1F, 0x8B, 8 }, bytes[..3]);
        // A GZip member ends with the uncompressed length in four bytes.
        Assert.Equal((uint)Encoding.UTF8.GetByteCount(LargeJson), BitConverter.ToUInt32(bytes, bytes.Length - 4));
    }

    [Theory]
    [InlineData(4, "input .lzma is too short")]
    [InlineData(9, "Can't Read 1")]
    public void ShortLzmaInputLogsWhatIsMissing(int length, string reason)
    {
        // Four bytes do not even fill the five of properties and dictionary size. Nine complete
        // those but leave only four of the eight length bytes, so a different reason is expected.
        var bytes = JsonCompress.CompressJson("{\"a\":1}", true)[..length];
        Assert.Equal("", JsonCompress.DecompressJson(bytes, true));
        Assert.Equal(Prefix + reason + "\"", Assert.Single(_log.Errors));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BytesOfTheOtherSchemeLogAndGiveTheEmptyText(bool best)
    {
        var bytes = JsonCompress.CompressJson(LargeJson, !best);
        Assert.Equal("", JsonCompress.DecompressJson(bytes, best));
        Assert.StartsWith(Prefix, Assert.Single(_log.Errors));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TruncatedDataIsAnErrorNeverAShortenedText(bool best)
    {
        var bytes = JsonCompress.CompressJson(LargeJson, best);
        // The cuts fall in different regions. 13 keeps exactly the LZMA header and no coded data;
        // dropping 1 or 4 bytes damages only GZip's eight-byte trailer, and dropping 9 also takes
        // a byte of its compressed data.
        foreach (int keep in new[] { 13, 14, 20, bytes.Length / 3, bytes.Length / 2, bytes.Length - 9, bytes.Length - 4, bytes.Length - 1 })
        {
            Assert.Equal("", JsonCompress.DecompressJson(bytes[..keep], best));
        }
        // One error for each of the eight cuts, all gathered in the same capture.
        Assert.Equal(8, _log.Errors.Count(e => e.StartsWith(Prefix)));
    }

    [Fact]
    public void ACorruptGzipChecksumIsAnError()
    {
        var bytes = JsonCompress.CompressJson(LargeJson, false);
        // The trailer is four checksum bytes followed by four length bytes, so the sixth byte from
        // the end lies in the checksum and the text itself stays intact.
        bytes[^6] ^= 0x40;
        Assert.Equal("", JsonCompress.DecompressJson(bytes, false));
        Assert.StartsWith(Prefix, Assert.Single(_log.Errors));
    }

    /// <summary>
    /// Each case is a 13-byte header and five bytes of data. The length is little-endian: 0x40 in
    /// its last byte means 2^62, and 0xFE followed by seven 0xFF means -2.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x5D, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0, 1, 2, 3, 4 })] // 4 GB window, unknown length
    [InlineData(new byte[] { 0x5D, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0x40, 0, 1, 2, 3, 4 })] // claims 2^62 bytes of output
    [InlineData(new byte[] { 0xFF, 1, 0, 0, 0, 5, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4 })] // impossible properties
    [InlineData(new byte[] { 0x5D, 1, 0, 0, 0, 0xFE, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0, 1, 2, 3, 4 })] // negative length
    public void ForeignLzmaHeadersAreRefusedWithoutHugeAllocations(byte[] bytes)
    {
        Assert.Equal("", JsonCompress.DecompressJson(bytes, true));
        Assert.StartsWith(Prefix, Assert.Single(_log.Errors));
    }

    /// <summary>
    /// Null is a caller's mistake, so the exception must surface instead of becoming a logged line
    /// and an empty result.
    /// </summary>
    [Fact]
    public void CompressionOfNoneReachesTheCaller() =>
        Assert.Throws<ArgumentNullException>(() => JsonCompress.CompressFileLzmaMemoryStream(null!));

    [Fact]
    public void AStandardLzmaAloneDecoderReadsOurOutput()
    {
        // The empty text is included because its header and few coder bytes must also make a
        // complete stream for another decoder.
        foreach (var text in new[] { LargeJson, "" })
        {
            var ours = JsonCompress.CompressJson(text, true);
            var decoded = RunTool(Tool("xz"), ours, "--format=lzma", "--decompress", "--stdout");
            Assert.Equal(text, Encoding.UTF8.GetString(decoded));
        }
    }

    [Fact]
    public void WeReadTheOutputOfAStandardLzmaAloneEncoder()
    {
        // xz streams with an end marker and writes the length as unknown (all ones).
        var theirs = RunTool(Tool("xz"), Encoding.UTF8.GetBytes(LargeJson), "--format=lzma", "--compress", "--stdout");
        // Confirms that the tool really left the length unknown; otherwise the next line would not
        // test reading up to an end marker.
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }, theirs[5..13]);
        Assert.Equal(LargeJson, JsonCompress.DecompressJson(theirs, true));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void GzipInteroperatesWithTheGzipTool()
    {
        var gzip = Tool("gzip");
        Assert.Equal(LargeJson, Encoding.UTF8.GetString(RunTool(gzip, JsonCompress.CompressJson(LargeJson, false), "--decompress", "--stdout")));
        Assert.Equal(LargeJson, JsonCompress.DecompressJson(RunTool(gzip, Encoding.UTF8.GetBytes(LargeJson), "--stdout"), false));
    }

    private static string Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            // An empty PATH entry would make the candidate a bare file name, looked up in the
            // working directory, so it is skipped.
            if (dir.Length > 0 && File.Exists(candidate)) return candidate;
        }
        // A missing tool fails the test instead of passing it silently.
        Assert.Fail($"'{name}' is not on PATH; this interoperability check needs it (Debian: apt-get install xz-utils gzip)");
        // Never reached, since Assert.Fail throws, but the compiler requires a return.
        return "";
    }

    private static byte[] RunTool(string path, byte[] input, params string[] args)
    {
        var info = new ProcessStartInfo(path) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = new MemoryStream();
        // Reading starts before the input is written. The tool may emit output while it still
        // takes input, and with nobody draining a full pipe both processes would wait for each
        // other.
        var reading = p.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardInput.BaseStream.Write(input);
        // Closing the input signals its end, without which the tool would keep waiting for more.
        p.StandardInput.Close();
        reading.Wait(TimeSpan.FromSeconds(60));
        Assert.True(p.WaitForExit(60_000), path + " did not finish");
        Assert.True(p.ExitCode == 0, $"{path} failed: {errors.Result}");
        return output.ToArray();
    }

    /// <summary>
    /// The bomb cases expand to 100,000 characters against a limit of 1000; they differ in what the
    /// length field says and whether there is one.
    /// </summary>
    public enum Input { Whole, Truncated, FlippedTrailer, FlippedHeader, BombWithHonestLength, BombWithLyingLength, BombStreamingToItsEndMarker, AtTheLimit, Empty }

    public enum Outcome { Text, StatedLengthOnly, EmptyWithError }

    /// <summary>
    /// Each compressed input, with the limit lowered to 1000 bytes: the text back, the empty text
    /// and one logged error, or (LZMA, whose header length is the authority) no more than the
    /// length the header states.
    /// </summary>
    [Theory]
    [InlineData(false, Input.Whole, Outcome.Text)]
    [InlineData(false, Input.AtTheLimit, Outcome.Text)]
    [InlineData(false, Input.Empty, Outcome.Text)]
    [InlineData(false, Input.Truncated, Outcome.EmptyWithError)]
    [InlineData(false, Input.FlippedTrailer, Outcome.EmptyWithError)]
    [InlineData(false, Input.FlippedHeader, Outcome.EmptyWithError)]
    [InlineData(false, Input.BombWithHonestLength, Outcome.EmptyWithError)]
    [InlineData(false, Input.BombWithLyingLength, Outcome.EmptyWithError)]
    [InlineData(true, Input.Whole, Outcome.Text)]
    [InlineData(true, Input.AtTheLimit, Outcome.Text)]
    [InlineData(true, Input.Empty, Outcome.Text)]
    [InlineData(true, Input.Truncated, Outcome.EmptyWithError)]
    [InlineData(true, Input.FlippedHeader, Outcome.EmptyWithError)]
    [InlineData(true, Input.BombWithHonestLength, Outcome.EmptyWithError)]
    [InlineData(true, Input.BombWithLyingLength, Outcome.StatedLengthOnly)]
    [InlineData(true, Input.BombStreamingToItsEndMarker, Outcome.EmptyWithError)]
    public void CompressedInputsGiveTheTextOrTheEmptyTextWithAnError(bool best, Input input, Outcome outcome)
    {
        const int limit = 1000;
        string text = input switch
        {
            Input.AtTheLimit => new string('a', limit),
            Input.Empty => "",
            Input.Whole or Input.Truncated or Input.FlippedTrailer or Input.FlippedHeader => "{\"units\":[1,2,3],\"name\":\"Ritter\"}",
            _ => new string('{', 100_000),
        };
        // JsonCompress writes the true length into the LZMA header, so the case that relies on an
        // end marker needs an encoder of its own.
        var bytes = input == Input.BombStreamingToItsEndMarker ? LzmaWithEndMarker(Encoding.UTF8.GetBytes(text)) : JsonCompress.CompressJson(text, best);
        switch (input)
        {
            // Three bytes are missing from GZip's trailer or from the end of LZMA's coded data.
            case Input.Truncated: bytes = bytes[..^3]; break;
            // Hits GZip's length field: the second byte from the end is worth 65,536 per unit, so
            // the flip changes the stated length by 1,048,576.
            case Input.FlippedTrailer: bytes[^2] ^= 0x10; break;
            // The first byte of GZip's magic, or LZMA's length field.
            case Input.FlippedHeader: bytes[best ? 7 : 0] ^= 0x40; break;
            // The length fields claim a small text.
            case Input.BombWithLyingLength when best: BitConverter.GetBytes(10L).CopyTo(bytes, 5); break;
            // GZip keeps its length in the last four bytes, LZMA in the eight from offset 5; both
            // now claim 10.
            case Input.BombWithLyingLength: BitConverter.GetBytes(10).CopyTo(bytes, bytes.Length - 4); break;
        }

        var result = JsonCompress.DecompressJson(bytes, best, limit);

        // The AtTheLimit case, exactly 1000 bytes, must pass here without an error, so the limit
        // is inclusive.
        if (outcome == Outcome.Text)
        {
            Assert.Equal(text, result);
            Assert.Empty(_log.Errors);
        }
        else if (outcome == Outcome.StatedLengthOnly)
        {
            // The header claims 10 bytes, so the first ten characters of the 100,000 must come
            // back and no more.
            Assert.Equal(text[..10], result);
        }
        else
        {
            Assert.Equal("", result);
            Assert.StartsWith(Prefix, Assert.Single(_log.Errors));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABombIsRefusedByTheDefaultLimit(bool best)
    {
        // LZMA is refused on its header's length alone, so a short input shows it; GZip is refused while it inflates.
        var bytes = best
            ? new byte[] { 0x5D, 1, 0, 0, 0 }.Concat(BitConverter.GetBytes((long)JsonCompress.MaxDecompressedBytes + 1)).Concat(new byte[8]).ToArray()
            : JsonCompress.CompressJson(new string(' ', JsonCompress.MaxDecompressedBytes + 1), best);
        Assert.Equal("", JsonCompress.DecompressJson(bytes, best));
        // Checks the reason too: the LZMA input ends in eight filler bytes, so it could otherwise
        // be refused merely as corrupt data.
        Assert.Contains("larger than the limit", Assert.Single(_log.Errors));
    }

    [Fact]
    public void GzipOfTheEmptyTextIsAMemberThePlatformReads()
    {
        var bytes = JsonCompress.CompressJson("", false);
        Assert.Equal(new byte[] { 0x1F, 0x8B, 0x08 }, bytes[..3]);
        using var gzip = new System.IO.Compression.GZipStream(new MemoryStream(bytes), System.IO.Compression.CompressionMode.Decompress);
        // -1 means the end comes at once. A stream of no bytes would read the same, which is why
        // the magic bytes are checked first.
        Assert.Equal(-1, gzip.ReadByte());
        Assert.Equal("", JsonCompress.DecompressJson(bytes, false));
        Assert.Empty(_log.Errors);
    }

    private static byte[] LzmaWithEndMarker(byte[] raw)
    {
        using var body = new MemoryStream();
        byte[] properties;
        // The encoder must be disposed before body is read, because closing it writes the pending
        // bytes and the end marker. ToArray still works if the memory stream has been closed.
        using (var encoder = SharpCompress.Compressors.LZMA.LzmaStream.Create(new SharpCompress.Compressors.LZMA.LzmaEncoderProperties(eos: true, dictionary: 1 << 16, numFastBytes: 64), false, body))
        {
            properties = encoder.Properties;
            encoder.Write(raw, 0, raw.Length);
        }
        // Puts the parts in header order: five property bytes, the length, then the data. -1 is
        // eight bytes of 0xFF, the mark for an unknown length.
        return properties.Concat(BitConverter.GetBytes(-1L)).Concat(body.ToArray()).ToArray();
    }
}
