namespace Game.Network;

/// <summary>The reconnection back-off: randomised, growing by <see cref="factor"/>, at most <see cref="max"/> ms.</summary>
public static class Recovery
{
    public const int factor = 2;
    public const int max = 5000;
    public const int min = 500;
    /// <summary>Attempts after which no more are made; in effect unlimited.</summary>
    public const int retries = int.MaxValue;

    /// <summary>
    /// The wait before attempt <paramref name="k"/> (0 for the first) in milliseconds, with
    /// <paramref name="r"/> drawn from [0, 1]: 500 for the first, then (1 + r) × 500 × 2^k.
    /// </summary>
    public static int Delay(int k, float r)
    {
        if (k <= 0) return min;
        r = Math.Clamp(r, 0f, 1f);
        return Round((1f + r) * min * MathF.Pow(factor, k));
    }

    /// <summary>
    /// Clamped to <see cref="max"/> while still a float (2^k alone passes int range near k = 31,
    /// and the product far sooner), then rounded to the nearest whole number, halves to even.
    /// </summary>
    public static int Round(float delay)
    {
        if (float.IsNaN(delay)) return max;
        float clamped = MathF.Min(delay, max);
        return (int)MathF.Round(MathF.Max(clamped, 0f), MidpointRounding.ToEven);
    }
}
