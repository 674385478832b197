/*
 * Walks both texts in step, a digit run or a single character at a time, and returns at the first
 * difference.
 */
namespace Quirk.Server.Dashboard;

/// <summary>Texts with their runs of digits compared as numbers: Level2 before Level10.</summary>
public sealed class NaturalOrder : IComparer<string>
{
    public static readonly NaturalOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (x is null || y is null) return string.CompareOrdinal(x, y);
        int i = 0, j = 0;
        while (i < x.Length && j < y.Length)
        {
            if (char.IsAsciiDigit(x[i]) && char.IsAsciiDigit(y[j]))
            {
                var si = i;
                var sj = j;
                while (i < x.Length && char.IsAsciiDigit(x[i])) i++;
                while (j < y.Length && char.IsAsciiDigit(y[j])) j++;
                // With leading zeros gone, the longer run is the larger number, so nothing is
                // parsed and long runs can't overflow: "10" beats "2" by length.
                var a = x[si..i].TrimStart('0');
                var b = y[sj..j].TrimStart('0');
                if (a.Length != b.Length) return a.Length.CompareTo(b.Length);
                var byDigits = string.CompareOrdinal(a, b);
                if (byDigits != 0) return byDigits;
            }
            else
            {
                if (x[i] != y[j]) return x[i].CompareTo(y[j]);
                i++;
                j++;
            }
        }
        // The text with more left sorts later; "a02" and "a2" both end here and compare as 0.
        return (x.Length - i).CompareTo(y.Length - j);
    }
}
