using System.Globalization;
using System.Text.Json;

namespace Ringrise.Platform.Services;

public sealed partial class FileSettings
{
    /// <summary>A 32-bit integer, written as the game writes it or as an integral number in another form (4.0, 4e0).</summary>
    private static bool TryInteger(JsonElement value, out int result)
    {
        result = 0;
        return value.ValueKind == JsonValueKind.Number && (value.TryGetInt32(out result) || TryIntegral(value.GetRawText(), out result));
    }

    /// <summary>
    /// Reads a JSON number exactly, digit by digit: <c>1e-400</c> is no integer even though it rounds to 0, and
    /// <c>2147483647.0000000001</c> none though it rounds to one.
    /// </summary>
    private static bool TryIntegral(string number, out int result)
    {
        result = 0;
        var e = number.AsSpan().IndexOfAny('e', 'E');
        var mantissa = e < 0 ? number : number[..e];
        var negative = mantissa.StartsWith('-');
        var digits = negative ? mantissa[1..] : mantissa;
        var dot = digits.IndexOf('.', StringComparison.Ordinal);
        var fraction = dot < 0 ? "" : digits[(dot + 1)..];
        var significant = ((dot < 0 ? digits : digits[..dot]) + fraction).TrimStart('0');
        if (significant.Length == 0)
        {
            return true;
        }

        // An exponent beyond long's range, on digits that are not all zero, is nothing a 32-bit integer holds.
        var exponent = 0L;
        if (e >= 0 && !long.TryParse(number.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out exponent))
        {
            return false;
        }

        var shift = exponent - fraction.Length;
        var trimmed = significant.TrimEnd('0');
        shift += significant.Length - trimmed.Length;
        if (shift < 0 || trimmed.Length + shift > 10)
        {
            return false;
        }

        var v = long.Parse(trimmed, CultureInfo.InvariantCulture);
        for (var i = 0; i < shift; i++)
        {
            v *= 10;
        }

        v = negative ? -v : v;
        if (v is < int.MinValue or > int.MaxValue)
        {
            return false;
        }

        result = (int)v;
        return true;
    }
}
