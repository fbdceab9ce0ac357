using System.Globalization;

namespace TableFootball.Match;

/// <summary>Numbers as the diagnostic log lines write them.</summary>
public static class LogText
{
    /// <summary>Seven significant digits: 39.6 rather than the 39.599995 a float's shortest form would give.</summary>
    public static string Of(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>A position as "(x, y, z)" with two decimals.</summary>
    public static string Of(Vec3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
}
