namespace Game.Data.Saves;

/// <summary>Random identities and file-name parts from an alphabet without look-alike characters.</summary>
public static class RandomUtil
{
    /// <summary>Digits 2-9, capitals without I, O, U, V, small letters without l.</summary>
    public const string alphabet = "23456789ABCDEFGHJKLMNPQRSTWXYZabcdefghijkmnopqrstuvwxyz";
    public const int alphabetLength = 55;

    /// <summary>One character of <see cref="alphabet"/>, uniformly (not for secrets).</summary>
    public static char Choice()
    {
        double r = Random.Shared.NextDouble();
        return alphabet[Math.Min((int)(r * alphabetLength), alphabetLength - 1)];
    }

    /// <summary><paramref name="charsCount"/> random characters; the empty text for 0 or less.</summary>
    public static string RandomString(int charsCount)
    {
        if (charsCount <= 0) return "";
        return string.Create(charsCount, 0, static (span, _) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = Choice();
        });
    }

    public static string Id(int charsCount) => RandomString(charsCount);
}
