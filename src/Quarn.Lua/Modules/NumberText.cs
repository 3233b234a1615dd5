/*
 * Writes numbers as ASCII bytes into a span the caller supplies, returning how many bytes were
 * used; the room constants give the sizes to reserve. Both double formatters let .NET produce the
 * digits as chars, take that text apart into a sign, significant digits and a decimal exponent,
 * then lay those out by their own rules. FormatG rounds to a given precision and leaves whole
 * numbers bare, while FormatShortest keeps the round-trip digits, ends whole numbers in ".0" and
 * passes its exponent to WriteInt. No state is kept between calls.
 */
using System.Globalization;

namespace Quarn.Lua.Modules;

/// <summary>Number text as the C formats give it, in the invariant culture.</summary>
internal static class NumberText
{
    /// <summary>2^63, the first double above the range of <see cref="long"/>.</summary>
    public const double TwoTo63 = 9223372036854775808.0;

    /// <summary>2^64, the first double above the range of <see cref="ulong"/>.</summary>
    public const double TwoTo64 = 18446744073709551616.0;

    /// <summary>Room for <see cref="WriteInt"/>'s text.</summary>
    public const int IntegerRoom = 24;

    /// <summary>Room for <see cref="FormatG"/>'s text at any precision up to 17.</summary>
    public const int GeneralRoom = 32;

    /// <summary>Room for <see cref="FormatShortest"/>'s text.</summary>
    public const int ShortestRoom = 40;

    // The shortest form is written without an exponent while the decimal point falls after at
    // most this many digits, or at most this many zeros follow it before the digits.
    private const int MaxPlainIntegerDigits = 21;
    /// <summary>
    /// 1.5e-6 still comes out plain, as 0.0000015 with five zeros after the point; 1.5e-7 would
    /// need six and gets an exponent.
    /// </summary>
    private const int MaxPlainLeadingZeros = 5;

    /// <summary>The value of a hex digit, or -1 for any other byte.</summary>
    public static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Writes <paramref name="d"/> as printf's <c>%.{precision}g</c>; finite values only.</summary>
    public static int FormatG(double d, int precision, Span<byte> dest)
    {
        if (d == 0)
        {
            // Negative zero also equals 0, so only the sign bit tells the two apart; it is written
            // "-0".
            if (double.IsNegative(d))
            {
                dest[0] = (byte)'-';
                dest[1] = (byte)'0';
                return 2;
            }
            dest[0] = (byte)'0';
            return 1;
        }
        Span<char> e = stackalloc char[40];
        Span<char> fmt = stackalloc char[3];
        fmt[0] = 'E';
        var fl = 1;
        // "E" counts the digits after the point, one fewer than the significant digits %g counts:
        // precision 14 builds "E13", precision 5 "E4". Precision must therefore be at least 1.
        var digitsAfter = precision - 1;
        if (digitsAfter >= 10)
        {
            fmt[1] = (char)('0' + (digitsAfter / 10));
            fmt[2] = (char)('0' + (digitsAfter % 10));
            fl = 3;
        }
        else
        {
            fmt[1] = (char)('0' + digitsAfter);
            fl = 2;
        }
        d.TryFormat(e, out var n, fmt[..fl], CultureInfo.InvariantCulture);
        e = e[..n];
        // e: [-]d[.ddd]E(+|-)ddd
        var pos = 0;
        var negative = e[0] == '-';
        var start = negative ? 1 : 0;
        var ePos = e.IndexOf('E');
        Span<char> digits = stackalloc char[20];
        var nd = 0;
        for (var i = start; i < ePos; i++)
        {
            if (e[i] != '.')
                digits[nd++] = e[i];
        }
        // The exponent is read from the rounded text because rounding can raise it: 99999.9 at
        // precision 5 becomes 1.0000E+005, so the choice below sees 5, not 4, and gives "1e+05".
        var exponent = int.Parse(e[(ePos + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // %g drops trailing zeros; the first digit always stays.
        while (nd > 1 && digits[nd - 1] == '0')
            nd--;
        if (negative)
            dest[pos++] = (byte)'-';
        if (exponent < -4 || exponent >= precision)
        {
            dest[pos++] = (byte)digits[0];
            if (nd > 1)
            {
                dest[pos++] = (byte)'.';
                for (var i = 1; i < nd; i++)
                    dest[pos++] = (byte)digits[i];
            }
            dest[pos++] = (byte)'e';
            dest[pos++] = exponent < 0 ? (byte)'-' : (byte)'+';
            // C prints at least two exponent digits, and a third only when needed: e+05, e-10,
            // e+100.
            var ax = Math.Abs(exponent);
            if (ax >= 100)
                dest[pos++] = (byte)('0' + (ax / 100));
            dest[pos++] = (byte)('0' + (ax / 10 % 10));
            dest[pos++] = (byte)('0' + (ax % 10));
            return pos;
        }
        if (exponent >= 0)
        {
            // Zeros trimmed above are put back up to the units place: 100 has the single digit 1
            // and exponent 2.
            for (var i = 0; i <= exponent; i++)
                dest[pos++] = i < nd ? (byte)digits[i] : (byte)'0';
            if (nd > exponent + 1)
            {
                dest[pos++] = (byte)'.';
                for (var i = exponent + 1; i < nd; i++)
                    dest[pos++] = (byte)digits[i];
            }
            return pos;
        }
        dest[pos++] = (byte)'0';
        dest[pos++] = (byte)'.';
        // 0.00012 has exponent -4, so three zeros precede the digits 12.
        for (var i = 0; i < -exponent - 1; i++)
            dest[pos++] = (byte)'0';
        for (var i = 0; i < nd; i++)
            dest[pos++] = (byte)digits[i];
        return pos;
    }

    /// <summary>The shortest text that reads back as <paramref name="d"/>, laid out as the usual
    /// C++ JSON writers do: "0.1", "0.000015", "1.5e-7", "1e21".</summary>
    public static int FormatShortest(double d, Span<byte> dest)
    {
        Span<char> s = stackalloc char[40];
        // "R" may answer in plain or in exponent form, so the parsing below accepts both. The
        // value must be finite, as other text holds no digits to parse.
        d.TryFormat(s, out var n, "R", CultureInfo.InvariantCulture);
        s = s[..n];
        var pos = 0;
        var i = 0;
        if (s[0] == '-')
        {
            dest[pos++] = (byte)'-';
            i = 1;
        }
        var ePos = s.IndexOf('E');
        var mantissaEnd = ePos < 0 ? n : ePos;
        var exp10 = ePos < 0 ? 0 : int.Parse(s[(ePos + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        Span<char> digits = stackalloc char[32];
        var nd = 0;
        var point = -1;
        for (; i < mantissaEnd; i++)
        {
            if (s[i] == '.')
                point = nd;
            else
                digits[nd++] = s[i];
        }
        // Without a point in the text, it belongs after the last digit.
        if (point < 0)
            point = nd;
        var lead = 0;
        // "0.001" yields digits 0001 with the point after one; dropping three zeros leaves digit 1
        // and point -2. A lone 0 is kept, so zero ends up as "0.0".
        while (lead < nd - 1 && digits[lead] == '0')
            lead++;
        point -= lead;
        digits = digits[lead..nd];
        nd = digits.Length;
        while (nd > 1 && digits[nd - 1] == '0')
            nd--;
        // The value is now 0.DIGITS times ten to the kk, and k is the number of zeros a whole
        // number needs after its digits. For 1500, kk is 4 and k is 2; for 12.5, kk is 2 and k is
        // -1. Trimming trailing zeros leaves kk unchanged.
        var kk = point + exp10;
        var k = kk - nd;
        if (k >= 0 && kk <= MaxPlainIntegerDigits)
        {
            for (var j = 0; j < nd; j++)
                dest[pos++] = (byte)digits[j];
            for (var j = 0; j < k; j++)
                dest[pos++] = (byte)'0';
            // The ".0" keeps a whole number recognisable as a float: 100 gives "100.0".
            dest[pos++] = (byte)'.';
            dest[pos++] = (byte)'0';
        }
        else if (kk > 0 && kk <= MaxPlainIntegerDigits)
        {
            // The point falls inside the digits here, since kk is above 0 but below nd.
            for (var j = 0; j < nd; j++)
            {
                if (j == kk)
                    dest[pos++] = (byte)'.';
                dest[pos++] = (byte)digits[j];
            }
        }
        else if (kk >= -MaxPlainLeadingZeros && kk <= 0)
        {
            dest[pos++] = (byte)'0';
            dest[pos++] = (byte)'.';
            for (var j = 0; j < -kk; j++)
                dest[pos++] = (byte)'0';
            for (var j = 0; j < nd; j++)
                dest[pos++] = (byte)digits[j];
        }
        else
        {
            dest[pos++] = (byte)digits[0];
            if (nd > 1)
            {
                dest[pos++] = (byte)'.';
                for (var j = 1; j < nd; j++)
                    dest[pos++] = (byte)digits[j];
            }
            dest[pos++] = (byte)'e';
            // One digit stands before the point, hence one less than kk. Unlike in FormatG, the
            // exponent gets no plus sign and no padding: "1e21", "1.5e-7".
            var x = kk - 1;
            if (x < 0)
            {
                dest[pos++] = (byte)'-';
                x = -x;
            }
            pos += WriteInt(x, dest[pos..]);
        }
        return pos;
    }

    public static int WriteInt(long v, Span<byte> dest)
    {
        // A long takes at most 20 bytes with its sign. If the text does not fit, n is 0.
        v.TryFormat(dest, out var n, default, CultureInfo.InvariantCulture);
        return n;
    }
}
