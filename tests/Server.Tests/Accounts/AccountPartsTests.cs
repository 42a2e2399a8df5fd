/*
 * Checks the building blocks of the account flow directly, without starting a server. Each test
 * builds the objects it needs, so none depends on another having run. Where a result depends on
 * time, the test moves a ManualClock forward instead of waiting, and the key file is made in a
 * fresh temporary folder.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Server.Accounts;

namespace Server.Tests.Accounts;

/// <summary>The pieces under the account flow: hashing, tokens, the key file, names and the login count.</summary>
public sealed class AccountPartsTests
{
    private static readonly Account Ann = new(7, "Ann", new PasswordHash([], [], 1), 0, DateTimeOffset.UnixEpoch);

    [Fact]
    public async Task A_hash_checks_its_password_only_and_salts_differ()
    {
        var hasher = new PasswordHasher(1000, 2);
        var one = await hasher.HashAsync("password1", CancellationToken.None);
        var two = await hasher.HashAsync("password1", CancellationToken.None);
        // The same password hashed twice must differ in salt and so in hash; equal passwords
        // cannot be spotted by comparing stored values.
        Assert.NotEqual(one.Salt, two.Salt);
        Assert.NotEqual(one.Hash, two.Hash);
        Assert.Equal(1000, one.Iterations);
        Assert.True(await hasher.VerifyAsync("password1", one, CancellationToken.None));
        Assert.False(await hasher.VerifyAsync("password2", one, CancellationToken.None));
        // With no stored hash the answer is a plain false, not an exception.
        Assert.False(await hasher.VerifyAsync("password1", null, CancellationToken.None));
    }

    [Fact]
    public void The_default_rounds_are_at_least_100000() =>
        Assert.True(new Server.Hosting.ServerOptions().PasswordIterations >= 100_000);

    [Fact]
    public async Task A_token_is_valid_until_it_expires_and_only_with_its_key()
    {
        var clock = new ManualClock(DateTimeOffset.Parse("2026-06-01T12:00:00Z"));
        var key = new byte[32];
        var tokens = new TokenService(key, TimeSpan.FromHours(1), clock);
        var token = tokens.Issue(Ann);
        Assert.Equal((7L, 0), await tokens.ValidateAsync(token));

        // Lifetime and clock match the first service, so only the key can make this null.
        var otherKey = new TokenService(Enumerable.Repeat((byte)1, 32).ToArray(), TimeSpan.FromHours(1), clock);
        Assert.Null(await otherKey.ValidateAsync(token));

        clock.Now += TimeSpan.FromMinutes(59);
        Assert.NotNull(await tokens.ValidateAsync(token));
        // 59 + 2 = 61 minutes, just past the one-hour lifetime.
        clock.Now += TimeSpan.FromMinutes(2);
        Assert.Null(await tokens.ValidateAsync(token));
    }

    [Fact]
    public void The_key_file_is_made_once_owner_only_and_tightened_when_loose()
    {
        string folder = Directory.CreateTempSubdirectory("rts-key-").FullName;
        string file = Path.Combine(folder, "signing.key");
        var key = SigningKeyStore.Load("", file, NullLogger.Instance);
        Assert.Equal(SigningKeyStore.KeySize, key.Length);
        // A second load must return the same bytes, or tokens signed before a restart would no
        // longer validate.
        Assert.Equal(key, SigningKeyStore.Load("", file, NullLogger.Instance));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // Adds read access for others; the next Load has to take it away again, not merely
            // read the key.
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
            SigningKeyStore.Load("", file, NullLogger.Instance);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        // A configured key wins over the file.
        var configured = Convert.ToBase64String(Enumerable.Repeat((byte)9, 32).ToArray());
        Assert.Equal(Enumerable.Repeat((byte)9, 32), SigningKeyStore.Load(configured, file, NullLogger.Instance));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The length bounds are 3 and 24: both pass, while 2 and 25 characters fail.
    /// </summary>
    [Theory]
    [InlineData("abc", true)]
    [InlineData("Ann-1.!", true)]
    [InlineData("abcdefghijklmnopqrstuvwx", true)]
    [InlineData("ab", false)]
    [InlineData("abcdefghijklmnopqrstuvwxy", false)]
    [InlineData("Ann Lee", false)]
    [InlineData("Ann,Lee", false)]
    [InlineData("Änne", false)]
    [InlineData("", false)]
    public void Names_take_the_login_fields_characters(string name, bool valid) =>
        Assert.Equal(valid, AccountNames.IsValidName(name));

    [Fact]
    public void Login_attempts_are_counted_per_address_over_a_sliding_minute()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        // Two attempts are allowed, at 0 s and 30 s. At 61 s only the first has aged out, so one
        // more passes and the next fails. A window that reset each minute would allow two there,
        // and counting the refused attempt would allow none.
        var throttle = new LoginThrottle(2, clock);
        Assert.True(throttle.TryAttempt("10.0.0.1"));
        clock.Now += TimeSpan.FromSeconds(30);
        Assert.True(throttle.TryAttempt("10.0.0.1"));
        Assert.False(throttle.TryAttempt("10.0.0.1"));
        Assert.True(throttle.TryAttempt("10.0.0.2"));
        clock.Now += TimeSpan.FromSeconds(31);
        Assert.True(throttle.TryAttempt("10.0.0.1"));
        Assert.False(throttle.TryAttempt("10.0.0.1"));
    }
}
