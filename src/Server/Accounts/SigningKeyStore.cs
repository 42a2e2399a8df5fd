/*
 * Supplies the secret bytes that sign login tokens, trying three sources in order: the configured
 * base64 text, an existing key file, then a newly generated file. Load makes the choice, and a
 * source that is present but unusable throws instead of falling through to the next. Keeping the
 * key in a file lets tokens outlive a restart.
 */
using System.Security.Cryptography;

namespace Server.Accounts;

/// <summary>
/// The token signing key: from configuration, or from a key file that the first start generates
/// with the owner's read and write rights only.
/// </summary>
public static class SigningKeyStore
{
    /// <summary>
    /// Bytes in a generated key; 64 bytes become 88 base64 characters in the file.
    /// </summary>
    public const int KeySize = 64;
    /// <summary>
    /// The least accepted from configuration or file, counted after decoding: 32 bytes equal the
    /// 256-bit output of HMAC-SHA256.
    /// </summary>
    public const int MinKeySize = 32;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// A blank configured key counts as none, and a configured one wins even when the key file
    /// exists.
    /// </summary>
    public static byte[] Load(string configuredKey, string keyFile, ILogger log)
    {
        if (!string.IsNullOrWhiteSpace(configuredKey))
        {
            byte[] key;
            try
            {
                key = Convert.FromBase64String(configuredKey.Trim());
            }
            catch (FormatException)
            {
                throw new InvalidOperationException("Server:SigningKey is not base64");
            }
            if (key.Length < MinKeySize) throw new InvalidOperationException($"Server:SigningKey must hold at least {MinKeySize} bytes");
            log.LogInformation("Token signing key from configuration");
            return key;
        }
        if (File.Exists(keyFile)) return ReadKeyFile(keyFile, log);
        return CreateKeyFile(keyFile, log);
    }

    private static byte[] ReadKeyFile(string keyFile, ILogger log)
    {
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(keyFile);
            // Any bit beyond owner read and write triggers the repair: 0644 leaves 0044 and is
            // tightened, while 0400 leaves 0 and is kept.
            if ((mode & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(keyFile, OwnerOnly);
                log.LogWarning("Token signing key file {File} was readable by others; now owner-only", keyFile);
            }
        }
        var key = Convert.FromBase64String(File.ReadAllText(keyFile).Trim());
        if (key.Length < MinKeySize) throw new InvalidOperationException($"The signing key file {keyFile} holds fewer than {MinKeySize} bytes");
        log.LogInformation("Token signing key from {File}", keyFile);
        return key;
    }

    private static byte[] CreateKeyFile(string keyFile, ILogger log)
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        // CreateNew fails if the file has appeared since Load looked, so a key written by another
        // process is not overwritten.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // The mode is given at creation, so the file never exists with wider rights. Windows does
        // not support this option, hence the check.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(keyFile, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(Convert.ToBase64String(key));
        log.LogInformation("Token signing key generated into {File} (owner-only)", keyFile);
        return key;
    }
}
