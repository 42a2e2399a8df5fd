/*
 * Pins down how a command line becomes launch options. Most tests send one line through the local
 * Parse helper, which splits it and passes it to LaunchOptions.Parse with a fixed list of maps,
 * then read the result: either Ok with Options filled in, or not Ok with Options null and a reason
 * in Error. The accepted and refused tables work as a pair, since many refused rows lie just past
 * a limit that an accepted row touches. The expected reasons are pieces of the real messages, so
 * rewording a message in the parser can break rows here.
 */
using Game.Desktop;

namespace Desktop.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// Order matters: the messages are expected to list "Village, Canyon", which is not
    /// alphabetical, so the parser has to keep the order it was given. Village is also the map
    /// expected when none is chosen.
    /// </summary>
    private static readonly string[] Maps = { "Village", "Canyon" };

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all; without it the parser would get
    /// one empty argument. There is no quoting, so a value with a space in it cannot be tested
    /// through this helper.
    /// </summary>
    private static LaunchParseResult Parse(string commandLine) =>
        LaunchOptions.Parse(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries), Maps);

    [Fact]
    public void NoArgumentsStartTheDefaultMapOnNormalUntilTheWindowCloses()
    {
        var r = Parse("");
        Assert.True(r.Ok);
        var o = r.Options!;
        Assert.Equal("Village", o.Map);
        Assert.Equal(LaunchDifficulty.Normal, o.Difficulty);
        // Zero stands for "no frame limit". It cannot clash with a typed value, because --frames 0
        // is refused.
        Assert.Equal(0, o.Frames);
        Assert.False(o.Headless);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.ReportPath);
        Assert.False(o.ShowHelp);
    }

    /// <summary>
    /// Values may follow after a space or an equals sign, and the difficulty is read without regard
    /// to case. The last row is the largest frame count that fits an int; 3000000000 in the refused
    /// table lies beyond it.
    /// </summary>
    [Theory]
    [InlineData("--map Canyon --difficulty hard --frames 60", "Canyon", LaunchDifficulty.Hard, 60, false)]
    [InlineData("--map=Canyon --difficulty=easy --frames=1", "Canyon", LaunchDifficulty.Easy, 1, false)]
    [InlineData("--difficulty EASY", "Village", LaunchDifficulty.Easy, 0, false)]
    [InlineData("--headless --frames 600", "Village", LaunchDifficulty.Normal, 600, true)]
    [InlineData("--frames 2147483647 --headless", "Village", LaunchDifficulty.Normal, int.MaxValue, true)]
    public void AcceptedFormsSetTheOptions(string commandLine, string map, LaunchDifficulty difficulty, int frames, bool headless)
    {
        var r = Parse(commandLine);
        // The parser's error is passed as the failure message, so a row that is wrongly refused
        // shows why.
        Assert.True(r.Ok, r.Error);
        Assert.Equal(map, r.Options!.Map);
        Assert.Equal(difficulty, r.Options.Difficulty);
        Assert.Equal(frames, r.Options.Frames);
        Assert.Equal(headless, r.Options.Headless);
    }

    /// <summary>
    /// Paths come back exactly as typed. The upper-case .PNG also shows that the extension check
    /// ignores case, while shot.jpg is refused elsewhere.
    /// </summary>
    [Fact]
    public void ScreenshotAndReportKeepTheirPaths()
    {
        var r = Parse("--frames 60 --screenshot out/smoke.PNG --report out/r.json");
        Assert.True(r.Ok, r.Error);
        Assert.Equal("out/smoke.PNG", r.Options!.ScreenshotPath);
        Assert.Equal("out/r.json", r.Options.ReportPath);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 10 --help")]
    // Asking for help wins over mistakes elsewhere on the line.
    [InlineData("--bogus --help")]
    public void HelpIsRecognisedAnywhere(string commandLine)
    {
        var r = Parse(commandLine);
        // Ok holds even for the row with an unknown option, so Ok together with ShowHelp does not
        // mean that the rest of the line was valid.
        Assert.True(r.Ok);
        Assert.True(r.Options!.ShowHelp);
    }

    /// <summary>
    /// Some rows differ only in which check catches them. -5, 0 and 3000000000 are read as whole
    /// numbers and fail the range, while 99999999999999999999 is too long even for a 64-bit integer
    /// and fails as a number. A following "--frames" is not swallowed as the value of --map, yet
    /// "-5" with its single dash is taken as a value. The refused seed 18446744073709551616 is one
    /// more than a ulong can hold.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--autoplay=yes", "--autoplay takes no value")]
    [InlineData("-map Village", "unexpected argument '-map'")]
    [InlineData("Village", "unexpected argument 'Village'")]
    [InlineData("--map", "--map needs a value")]
    [InlineData("--map=", "--map needs a value")]
    [InlineData("--map --frames 3", "--map needs a value")]
    [InlineData("--report", "--report needs a value")]
    [InlineData("--frames ten", "--frames needs a whole number")]
    [InlineData("--frames 1.5", "--frames needs a whole number")]
    [InlineData("--frames 99999999999999999999", "--frames needs a whole number")]
    [InlineData("--frames -5", "--frames must be between 1")]
    [InlineData("--frames 0", "--frames must be between 1")]
    [InlineData("--frames 3000000000", "--frames must be between 1")]
    [InlineData("--difficulty extreme", "--difficulty must be easy, normal or hard")]
    [InlineData("--map Atlantis", "unknown map 'Atlantis'")]
    // Map names are file names: exact case only, and never a path.
    [InlineData("--map village", "unknown map 'village'")]
    [InlineData("--map ../Village", "unknown map '../Village'")]
    [InlineData("--frames 3 --frames 4", "--frames is given more than once")]
    [InlineData("--headless=yes --frames 3", "--headless takes no value")]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--headless --frames 3 --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--screenshot shot.jpg", "must end in .png")]
    [InlineData("--server http://127.0.0.1:1338", "--server must start with ws:// or wss://")]
    [InlineData("--server localhost", "--server ")]
    [InlineData("--bench-units", "--bench-units needs a value")]
    [InlineData("--bench-units many", "--bench-units needs a whole number")]
    [InlineData("--bench-units 0", "--bench-units must be between 1 and 5000")]
    [InlineData("--bench-units 5001", "--bench-units must be between 1 and 5000")]
    [InlineData("--uncapped=1", "--uncapped takes no value")]
    [InlineData("--no-shadows --no-shadows", "--no-shadows is given more than once")]
    [InlineData("--keep-shadows=1", "--keep-shadows takes no value")]
    [InlineData("--no-shadows --keep-shadows", "contradict")]
    [InlineData("--record game.json", "--record writes a replay file")]
    [InlineData("--seed -1", "--seed needs a whole number")]
    [InlineData("--seed 18446744073709551616", "--seed needs a whole number")]
    [InlineData("--replay r.rpl --map Village", "cannot be used with --map")]
    [InlineData("--replay r.rpl --autoplay", "cannot be used with --autoplay")]
    [InlineData("--replay r.rpl --seed 4", "cannot be used with --seed")]
    [InlineData("--replay r.rpl --record s.rpl", "cannot be used with --record")]
    public void BadCommandLinesAreRefusedWithTheReason(string commandLine, string reason)
    {
        var r = Parse(commandLine);
        Assert.False(r.Ok);
        // A refused line gives no half-filled options, so callers have to check Ok before they
        // touch Options.
        Assert.Null(r.Options);
        Assert.Contains(reason, r.Error);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("--server ws://127.0.0.1:9000", "ws://127.0.0.1:9000")]
    [InlineData("--server=wss://games.example/rts", "wss://games.example/rts")]
    public void ServerAddressIsTakenOnlyWhenGiven(string commandLine, string? server)
    {
        var r = Parse(commandLine);
        Assert.True(r.Ok);
        Assert.Equal(server, r.Options!.Server);
        // The address alone does not skip the menu.
        Assert.False(r.Options.StartInGame);
    }

    [Fact]
    public void BenchmarkSwitchesAreOffUnlessGiven()
    {
        // Both shadow flags are false here, which is a third state: neither was asked for. Giving
        // both is refused as a contradiction.
        var plain = Parse("--frames 60").Options!;
        Assert.Equal(0, plain.BenchUnits);
        Assert.False(plain.Uncapped);
        Assert.False(plain.NoShadows);
        Assert.False(plain.KeepShadows);

        var bench = Parse("--bench-units=250 --uncapped --no-shadows --frames 300").Options!;
        Assert.Equal(250, bench.BenchUnits);
        Assert.True(bench.Uncapped);
        Assert.True(bench.NoShadows);
        Assert.False(bench.KeepShadows);

        var kept = Parse("--bench-units 250 --keep-shadows --frames 300").Options!;
        Assert.True(kept.KeepShadows);
        Assert.False(kept.NoShadows);
    }

    [Fact]
    public void AReplayStartsInTheGameAndNeedsNoFramesHeadless()
    {
        // A replay lifts the rule that --headless needs --frames: the same line without --replay
        // would be refused, and here Frames simply stays 0.
        var r = Parse("--replay last.rpl --headless --report r.json");
        Assert.True(r.Ok, r.Error);
        Assert.Equal("last.rpl", r.Options!.ReplayPath);
        Assert.True(r.Options.StartInGame);
        Assert.Equal(0, r.Options.Frames);
    }

    [Fact]
    public void SeedAndRecordAreTakenAsGiven()
    {
        // This seed is 2^64 - 1, the largest one accepted. The upper-case .RPL passes the replay
        // file check, which game.json does not.
        var o = Parse("--seed 18446744073709551615 --record out/game.RPL --frames 9").Options!;
        Assert.Equal(ulong.MaxValue, o.Seed);
        Assert.Equal("out/game.RPL", o.RecordPath);
        // Null keeps "no seed given" apart from a seed of 0.
        Assert.Null(Parse("--frames 9").Options!.Seed);
    }

    [Fact]
    public void UnknownMapErrorListsTheMapsThatExist()
    {
        var r = Parse("--map Atlantis");
        Assert.Contains("Village, Canyon", r.Error);
    }

    [Fact]
    public void MapIsRefusedWhenNoMapsAreInstalled()
    {
        // Calls the parser directly, since the helper would supply its own maps. Village is
        // refused too, so the name has no special standing when it is not in the list.
        var r = LaunchOptions.Parse(new[] { "--map", "Village" }, Array.Empty<string>());
        Assert.False(r.Ok);
        Assert.Contains("maps: none", r.Error);
    }

    [Fact]
    public void UsageNamesEveryFlagAndTheInstalledMaps()
    {
        var usage = LaunchOptions.Usage(Maps);
        // The flags are listed by hand, so a new option is checked here only once its name is
        // added.
        foreach (var flag in new[] { "--map", "--difficulty", "--frames", "--screenshot", "--headless", "--report", "--server", "--bench-units", "--uncapped", "--no-shadows", "--keep-shadows", "--seed", "--record", "--replay", "--help" })
            Assert.Contains(flag, usage);
        Assert.Contains("Village, Canyon", usage);
    }

    /// <summary>
    /// Choosing a map or difficulty, autoplay, headless and a benchmark each lead straight into the
    /// game. Frame limits, screenshots and drawing switches do not, so the menu itself can be run
    /// for 60 frames and captured.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("--frames 60 --screenshot menu.png", false)]
    [InlineData("--map Canyon", true)]
    [InlineData("--difficulty hard", true)]
    [InlineData("--autoplay --frames 90", true)]
    [InlineData("--headless --frames 90", true)]
    // A benchmark fight needs a map, so it starts in the game too.
    [InlineData("--bench-units 250 --frames 300", true)]
    [InlineData("--uncapped --no-shadows --frames 300", false)]
    public void OnlyRunsThatChooseOrPlayByThemselvesSkipTheMenu(string commandLine, bool inGame)
    {
        var r = Parse(commandLine);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(inGame, r.Options!.StartInGame);
        // Autoplay is expected exactly when the row's text contains the flag, which saves a column
        // but relies on the rows spelling it in full.
        Assert.Equal(commandLine.Contains("--autoplay"), r.Options.Autoplay);
    }
}
