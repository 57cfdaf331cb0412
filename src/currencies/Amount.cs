/*
 * Wraps a double as an immutable value with arithmetic, ordering and a short text form. Implicit
 * conversions to and from plain numbers let the two mix in expressions. The comparison operators
 * go through CompareTo and the equality operators through Equals, so they follow double's own
 * methods, where NaN equals itself and sorts below every number, unlike with the raw operators of
 * double.
 */
using System.Globalization;

namespace Korvane.Currencies;

/// <summary>
/// A number of some currency. It shows itself compactly: whole numbers below 1000, then two decimals and a suffix
/// per power of 1000 (1.50k, 2.00M, ... 100.00Gg), and "Infinity" past the last suffix.
/// </summary>
public readonly struct Amount : IEquatable<Amount>, IComparable<Amount>, IComparable
{
    /// <summary>The display suffix for each power of 1000.</summary>
    public static readonly string[] Postfixes = ["", "k", "M", "B", "T", "P", "E", "Z", "Y", "Aa", "Bb", "Cc", "Dd", "Ee", "Ff", "Gg"];

    private readonly double value;

    public Amount(double value) => this.value = value;

    public static implicit operator Amount(int value) => new(value);

    public static implicit operator Amount(double value) => new(value);

    public static implicit operator double(Amount amount) => amount.value;

    public static Amount operator +(Amount a, Amount b) => new(a.value + b.value);

    public static Amount operator -(Amount a, Amount b) => new(a.value - b.value);

    public static Amount operator *(Amount a, double k) => new(a.value * k);

    public static Amount operator /(Amount a, double k) => new(a.value / k);

    public static bool operator <=(Amount a, Amount b) => a.CompareTo(b) <= 0;

    public static bool operator >=(Amount a, Amount b) => a.CompareTo(b) >= 0;

    public static bool operator <(Amount a, Amount b) => a.CompareTo(b) < 0;

    public static bool operator >(Amount a, Amount b) => a.CompareTo(b) > 0;

    public static bool operator ==(Amount a, Amount b) => a.Equals(b);

    public static bool operator !=(Amount a, Amount b) => !a.Equals(b);

    public int CompareTo(Amount other) => value.CompareTo(other.value);

    /// <summary>
    /// Null sorts before an amount; a boxed double or int throws, because the type pattern does not
    /// apply the implicit conversions.
    /// </summary>
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        Amount other => CompareTo(other),
        _ => throw new ArgumentException("Object must be of type Amount"),
    };

    public bool Equals(Amount other) => value.Equals(other.value);

    public override bool Equals(object? obj) => obj is Amount other && Equals(other);

    public override int GetHashCode() => value.GetHashCode();

    public override string ToString()
    {
        var v = value;
        if (double.IsNaN(v))
        {
            return "NaN";
        }

        // Negative values take this branch whatever their size, so -5000 shows as -5000 with no
        // suffix, and 999.99 shows as 999.
        if (v < 1000)
        {
            // Truncated towards zero; far below the integer range it stays at the range's end.
            return ((int)Math.Clamp(v, int.MinValue, int.MaxValue)).ToString(CultureInfo.CurrentCulture);
        }

        var a = v;
        var k = 0;
        // The loop tests the rounded quotient, so a value just under the next power moves up:
        // 999500 gives 999.5, which rounds to 1000, so a second division makes 0.9995 and the text
        // is 1.00M. Infinity stays infinite until k runs past the table.
        do
        {
            a /= 1000;
            k++;
        }
        while (Math.Round(a, MidpointRounding.ToEven) >= 1000 && k < Postfixes.Length);

        if (k >= Postfixes.Length)
        {
            return "Infinity";
        }

        a = Math.Round(a * 100, MidpointRounding.ToEven) / 100;
        return string.Format(CultureInfo.CurrentCulture, "{0:F2}{1}", a, Postfixes[k]);
    }
}
