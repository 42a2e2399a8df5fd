using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Server.Accounts;

/// <summary>
/// PBKDF2 with SHA-256, a fresh 16-byte salt per hash, compared in constant time. Hashes are
/// computed on a few threads of its own, so a flood of logins queues here and never takes the
/// threads that relay the games.
/// </summary>
public sealed class PasswordHasher : IDisposable
{
    public const int SaltSize = 16;
    public const int HashSize = 32;

    private readonly int _iterations;
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread[] _threads;
    // Checked against when the name is unknown, so a miss costs as long as a wrong password.
    private readonly PasswordHash _decoy;

    public PasswordHasher(int iterations, int concurrency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(concurrency, 1);
        _iterations = iterations;
        _decoy = Compute("decoy password", RandomNumberGenerator.GetBytes(SaltSize), iterations);
        _threads = new Thread[concurrency];
        for (int i = 0; i < concurrency; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = "password hashing " + i };
            _threads[i].Start();
        }
    }

    public int Iterations => _iterations;

    public Task<PasswordHash> HashAsync(string password, CancellationToken cancellationToken)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        return Run(() => Compute(password, salt, _iterations), cancellationToken);
    }

    /// <summary>Whether <paramref name="password"/> matches; with no stored hash it checks a decoy and says no.</summary>
    public async Task<bool> VerifyAsync(string password, PasswordHash? stored, CancellationToken cancellationToken)
    {
        var target = stored ?? _decoy;
        var computed = await Run(() => Compute(password, target.Salt, target.Iterations), cancellationToken);
        return CryptographicOperations.FixedTimeEquals(computed.Hash, target.Hash) && stored != null;
    }

    public void Dispose() => _work.CompleteAdding();

    private Task<T> Run<T>(Func<T> job, CancellationToken cancellationToken)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var registration = cancellationToken.Register(() => done.TrySetCanceled(cancellationToken));
        try
        {
            _work.Add(() =>
            {
                registration.Dispose();
                if (done.Task.IsCompleted) return;
                try
                {
                    done.TrySetResult(job());
                }
                catch (Exception e)
                {
                    done.TrySetException(e);
                }
            }, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            registration.Dispose();
            done.TrySetException(new ObjectDisposedException(nameof(PasswordHasher)));
        }
        return done.Task;
    }

    private void Work()
    {
        foreach (var job in _work.GetConsumingEnumerable()) job();
    }

    private static PasswordHash Compute(string password, byte[] salt, int iterations)
    {
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashSize);
        return new PasswordHash(salt, hash, iterations);
    }
}
