namespace Game.Core;

/// <summary>Random identities and file-name parts from an alphabet without look-alike characters.</summary>
public static class RandomUtil
{
    /// <summary>Digits 2-9, capitals without I, O, U, V, small letters without l.</summary>
    public const string alphabet = "23456789ABCDEFGHJKLMNPQRSTWXYZabcdefghijkmnopqrstuvwxyz";
    public const int alphabetLength = 55;

    /// <summary>One character of <see cref="alphabet"/>, uniformly, drawn from <paramref name="source"/> (not for secrets).</summary>
    public static char Choice(GameRandom source)
    {
        double r = source.NextDouble();
        return alphabet[Math.Min((int)(r * alphabetLength), alphabetLength - 1)];
    }

    /// <summary><paramref name="charsCount"/> random characters from <paramref name="source"/>; the empty text for 0 or less.</summary>
    public static string RandomString(int charsCount, GameRandom source)
    {
        if (charsCount <= 0) return "";
        return string.Create(charsCount, source, static (span, random) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = Choice(random);
        });
    }

    public static string Id(int charsCount, GameRandom source) => RandomString(charsCount, source);
}
