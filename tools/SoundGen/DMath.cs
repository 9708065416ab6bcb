namespace SoundGen;

/// <summary>
/// Sine, exp and log built from plain IEEE arithmetic only. The runtime's Math.Sin/Exp/Pow go to the
/// platform C library, whose last-bit results differ between machines; that would be enough to flip a
/// rounded sample now and then and make the generated WAVs differ from one machine to the next.
/// Floor, ScaleB, ILogB and Sqrt are exact (or correctly rounded) everywhere, so they are safe.
/// </summary>
public static class DMath
{
    public const double Pi = 3.14159265358979323846;
    public const double Ln2 = 0.69314718055994530942;

    /// <summary>sin(2π·turns).</summary>
    public static double SinTurns(double turns)
    {
        double s = turns - Math.Floor(turns);          // [0, 1)
        if (s >= 0.5) s -= 1.0;                        // [-0.5, 0.5)
        if (s > 0.25) s = 0.5 - s;                     // fold onto [-0.25, 0.25]
        else if (s < -0.25) s = -0.5 - s;
        double a = 2.0 * Pi * s;                       // |a| ≤ π/2, Taylor to a^15 is good to ~1e-11
        double a2 = a * a;
        double p = 1.0 / 1307674368000.0;
        p = p * -a2 + 1.0 / 6227020800.0;
        p = p * -a2 + 1.0 / 39916800.0;
        p = p * -a2 + 1.0 / 362880.0;
        p = p * -a2 + 1.0 / 5040.0;
        p = p * -a2 + 1.0 / 120.0;
        p = p * -a2 + 1.0 / 6.0;
        p = p * -a2 + 1.0;
        return a * p;
    }

    public static double CosTurns(double turns) => SinTurns(turns + 0.25);

    public static double Exp2(double x)
    {
        if (x > 1000) return double.PositiveInfinity;
        if (x < -1000) return 0.0;
        double n = Math.Floor(x);
        double y = (x - n) * Ln2;                      // [0, ln 2)
        double term = 1.0, sum = 1.0;
        for (int k = 1; k <= 14; k++)
        {
            term = term * y / k;
            sum += term;
        }
        return Math.ScaleB(sum, (int)n);
    }

    public static double Exp(double x) => Exp2(x / Ln2);

    public static double Log2(double x)
    {
        if (!(x > 0) || double.IsInfinity(x)) throw new ArgumentOutOfRangeException(nameof(x));
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e);                 // [1, 2)
        if (m > 1.4142135623730951)
        {
            m *= 0.5;
            e++;
        }
        double z = (m - 1.0) / (m + 1.0);              // |z| ≤ 0.172
        double z2 = z * z;
        double term = z, sum = 0.0;
        for (int k = 1; k <= 25; k += 2)
        {
            sum += term / k;
            term *= z2;
        }
        return e + 2.0 * sum / Ln2;
    }

    public static double DbToGain(double db) => Exp2(db / 20.0 * 3.32192809488736234787);

    public static double GainToDb(double gain) => gain <= 0 ? double.NegativeInfinity : 20.0 * Log2(gain) / 3.32192809488736234787;

    /// <summary>Equal temperament, A4 = 440 Hz, MIDI numbering (A4 = 69).</summary>
    public static double MidiToHz(double midi) => 440.0 * Exp2((midi - 69.0) / 12.0);
}
