using System.Security.Cryptography;
using System.Text;

namespace Server.Accounts;

/// <summary>PBKDF2 with SHA-256, a fresh 16-byte salt per hash, compared in constant time.</summary>
public sealed class PasswordHasher
{
    public const int SaltSize = 16;
    public const int HashSize = 32;

    private readonly int _iterations;
    private readonly SemaphoreSlim _gate;
    // Checked against when the name is unknown, so a miss costs as long as a wrong password.
    private readonly PasswordHash _decoy;

    public PasswordHasher(int iterations, int concurrency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        _iterations = iterations;
        _gate = new SemaphoreSlim(concurrency, concurrency);
        _decoy = Compute("decoy password", RandomNumberGenerator.GetBytes(SaltSize), iterations);
    }

    public int Iterations => _iterations;

    public async Task<PasswordHash> HashAsync(string password, CancellationToken cancellationToken)
    {
        await _gate.WaitAsync(cancellationToken);
        try
        {
            return await Task.Run(() => Compute(password, RandomNumberGenerator.GetBytes(SaltSize), _iterations), cancellationToken);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Whether <paramref name="password"/> matches; with no stored hash it checks a decoy and says no.</summary>
    public async Task<bool> VerifyAsync(string password, PasswordHash? stored, CancellationToken cancellationToken)
    {
        var target = stored ?? _decoy;
        await _gate.WaitAsync(cancellationToken);
        try
        {
            var computed = await Task.Run(() => Compute(password, target.Salt, target.Iterations), cancellationToken);
            bool same = CryptographicOperations.FixedTimeEquals(computed.Hash, target.Hash);
            return same && stored != null;
        }
        finally
        {
            _gate.Release();
        }
    }

    private static PasswordHash Compute(string password, byte[] salt, int iterations)
    {
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashSize);
        return new PasswordHash(salt, hash, iterations);
    }
}
