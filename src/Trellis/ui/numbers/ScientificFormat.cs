using System.Globalization;

/// <summary>Shortens an integer with a hundred-million and a ten-thousand unit, dropping the remainder.</summary>
public static class ScientificFormat
{
    public static string Format(long num, long yi, long wan, string yiUnit, string wanUnit)
    {
        var q = yi != 0 ? num / yi : 0;
        if (q != 0) return q.ToString(CultureInfo.InvariantCulture) + yiUnit;
        q = wan != 0 ? num / wan : 0;
        if (q != 0) return q.ToString(CultureInfo.InvariantCulture) + wanUnit;
        return num.ToString(CultureInfo.InvariantCulture);
    }
}
