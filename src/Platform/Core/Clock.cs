namespace TableFootball.Platform;

/// <summary>Wall-clock time, injectable so tests can move it.</summary>
public static class Clock
{
    [ThreadStatic] static Func<DateTime>? utcNow;

    public static DateTime UtcNow => utcNow?.Invoke() ?? DateTime.UtcNow;

    /// <summary>Local time, derived from <see cref="UtcNow"/>.</summary>
    public static DateTime Now => UtcNow.ToLocalTime();

    public static void Set(Func<DateTime> source) => utcNow = source;

    public static void Reset() => utcNow = null;
}
