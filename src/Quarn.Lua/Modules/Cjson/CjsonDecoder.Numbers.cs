/*
 * Scans one JSON number at _pos and pushes it as a Lua integer or float. Number handles the sign,
 * the special words and the decimal form, and hands a 0x prefix to HexNumber when
 * DecodeInvalidNumbers is on. Both move _pos only on success, so after a false return the caller
 * can still report where the token starts. With push false they only test the token, which is how
 * Describe names it in an error message.
 */
using System.Globalization;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Cjson;

internal unsafe ref partial struct CjsonDecoder
{
    // Far past where any double under- or overflows; a longer exponent changes nothing.
    private const int MaxHexExponent = 100000;

    /// <summary>
    /// Looks at the first byte only, so Number must still decide. The '+' and the letters count
    /// only with DecodeInvalidNumbers on; in plain mode "nan" is therefore reported as an invalid
    /// token and not tried as a number.
    /// </summary>
    private readonly bool StartsNumber(byte c) =>
        c is (byte)'-' or (>= (byte)'0' and <= (byte)'9')
        || (_cfg.DecodeInvalidNumbers && c is (byte)'+' or (byte)'i' or (byte)'I' or (byte)'n' or (byte)'N');

    // Scans the number under _pos as strtod would; pushes it when asked.
    private bool Number(bool push)
    {
        var s = _json;
        var start = _pos;
        var i = _pos;
        var negative = false;
        if (i < s.Length && (s[i] == '-' || s[i] == '+'))
        {
            negative = s[i] == '-';
            i++;
        }
        var lenient = _cfg.DecodeInvalidNumbers;
        if (i < s.Length && lenient && (s[i] | 0x20) is (byte)'i' or (byte)'n')
        {
            double special;
            // The longer word goes first because "inf" is its prefix; the other way round,
            // "Infinity" would leave "inity" behind as stray text.
            if (MatchWord(s, i, "infinity"u8))
            {
                i += 8;
                special = double.PositiveInfinity;
            }
            else if (MatchWord(s, i, "inf"u8))
            {
                i += 3;
                special = double.PositiveInfinity;
            }
            else if (MatchWord(s, i, "nan"u8))
            {
                i += 3;
                // strtod's NaN has the sign bit clear; double.NaN has it set and prints as "-nan".
                special = BitConverter.Int64BitsToDouble(0x7FF8000000000000);
            }
            else
            {
                return false;
            }
            _pos = i;
            if (push)
                lua_pushnumber(_l, negative ? -special : special);
            return true;
        }
        if (i + 1 < s.Length && s[i] == '0' && ((s[i + 1] | 0x20) == 'x' || s[i + 1] is >= (byte)'0' and <= (byte)'9'))
        {
            // Plain JSON refuses hex and leading zeros before reading anything.
            if (!lenient)
                return false;
            // If no hex digit follows, _pos is untouched and the decimal scan below reads the "0"
            // alone. Leading zeros take that path too, so "012" gives 12.
            if ((s[i + 1] | 0x20) == 'x' && HexNumber(s, i + 2, negative, push))
                return true;
        }
        var digitsStart = i;
        while (i < s.Length && s[i] >= '0' && s[i] <= '9')
            i++;
        var intDigits = i - digitsStart;
        var isInteger = true;
        var fracDigits = 0;
        if (i < s.Length && s[i] == '.')
        {
            isInteger = false;
            i++;
            var f = i;
            while (i < s.Length && s[i] >= '0' && s[i] <= '9')
                i++;
            fracDigits = i - f;
        }
        if (intDigits == 0 && fracDigits == 0)
            return false;
        if (i < s.Length && (s[i] | 0x20) == 'e')
        {
            // The exponent is taken only if a digit follows. In "1.5e+" the cursor i stays on the
            // 'e', so the number is 1.5 and the caller meets "e+" as unexpected text.
            var e = i + 1;
            if (e < s.Length && (s[e] == '+' || s[e] == '-'))
                e++;
            if (e < s.Length && s[e] >= '0' && s[e] <= '9')
            {
                while (e < s.Length && s[e] >= '0' && s[e] <= '9')
                    e++;
                i = e;
                isInteger = false;
            }
        }
        var text = s[start..i];
        if (text[0] == '+')
            text = text[1..];
        _pos = i;
        if (!push)
            return true;
        // Lua integers have no negative zero, so "-0" goes on to the double path and keeps its
        // sign. TryParse fails on overflow, which sends 9223372036854775808 there too and yields
        // about 9.22e18.
        if (isInteger && !(negative && IsAllZero(s[digitsStart..i])) &&
            long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
        {
            lua_pushinteger(_l, integer);
            return true;
        }
        lua_pushnumber(_l, double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
        return true;
    }

    // strtod's hex form: digits, an optional point and fraction, an optional binary exponent. A "0x"
    // without digits is no hex number: strtod then reads the "0" alone.
    private bool HexNumber(ReadOnlySpan<byte> s, int h, bool negative, bool push)
    {
        double mantissa = 0;
        ulong integer = 0;
        var integral = true;
        var scale = 0;
        var any = false;
        while (h < s.Length && Uri.IsHexDigit((char)s[h]))
        {
            // Tested before the shift: once integer is above 0x07FFFFFFFFFFFFFF, another digit
            // would leave the signed 64-bit range. The flag then stays false and the result comes
            // from mantissa.
            integral &= integer <= long.MaxValue >> 4;
            integer = (integer << 4) | (uint)NumberText.HexDigit(s[h]);
            mantissa = mantissa * 16 + NumberText.HexDigit(s[h++]);
            any = true;
        }
        if (h < s.Length && s[h] == '.')
        {
            integral = false;
            h++;
            while (h < s.Length && Uri.IsHexDigit((char)s[h]))
            {
                mantissa = mantissa * 16 + NumberText.HexDigit(s[h++]);
                // Each fraction digit multiplied mantissa by 16, so four bits are taken off the
                // exponent. "0x1.8p1" has mantissa 24 and scale -4 + 1 = -3, which makes 3.0.
                scale -= 4;
                any = true;
            }
        }
        if (!any)
            return false;
        if (h < s.Length && (s[h] | 0x20) == 'p')
        {
            var e = h + 1;
            var expNegative = e < s.Length && s[e] == '-';
            if (e < s.Length && (s[e] == '+' || s[e] == '-'))
                e++;
            if (e < s.Length && s[e] >= '0' && s[e] <= '9')
            {
                var exp = 0;
                // Clamping at each digit keeps the product at 1000009 or less, so a long run of
                // digits can't overflow the int.
                while (e < s.Length && s[e] >= '0' && s[e] <= '9')
                    exp = Math.Min(MaxHexExponent, exp * 10 + (s[e++] - '0'));
                scale += expNegative ? -exp : exp;
                h = e;
                integral = false;
            }
        }
        _pos = h;
        if (push && integral && integer <= long.MaxValue)
        {
            lua_pushinteger(_l, negative ? -(long)integer : (long)integer);
        }
        else if (push)
        {
            var value = Math.ScaleB(mantissa, scale);
            lua_pushnumber(_l, negative ? -value : value);
        }
        return true;
    }

    private static bool IsLetter(byte c) => (c | 0x20) is >= (byte)'a' and <= (byte)'z';

    private static bool IsAllZero(ReadOnlySpan<byte> digits)
    {
        foreach (var d in digits)
        {
            if (d != '0')
                return false;
        }
        return true;
    }

    /// <summary>
    /// Setting bit 0x20 folds ASCII capitals to lower case, so word must be given in lower case.
    /// The byte after the word isn't looked at.
    /// </summary>
    private static bool MatchWord(ReadOnlySpan<byte> s, int i, ReadOnlySpan<byte> word)
    {
        if (i + word.Length > s.Length)
            return false;
        for (var k = 0; k < word.Length; k++)
        {
            if ((s[i + k] | 0x20) != word[k])
                return false;
        }
        return true;
    }

}
