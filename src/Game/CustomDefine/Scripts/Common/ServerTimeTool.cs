using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// The time base in Unix seconds that every request timestamp reads. It is set once from the device clock and
/// from then on advances with the unscaled real-time clock, so changing the device's clock later does not move it.
/// All values are kept in 64 bits; the accessor named Int32 keeps its name but does not stop in 2038.
/// </summary>
public static class ServerTimeTool
{
    static double serverTimeSpanSeconds;
    static double realtimeSinceStartup;
    static double serverLoginTimeSpanSeconds;
    static double realtimeLoginSinceStartup;

    static ServerTimeTool()
    {
        EngineRuntime.StaticsReset += static () =>
        {
            serverTimeSpanSeconds = realtimeSinceStartup = 0;
            serverLoginTimeSpanSeconds = realtimeLoginSinceStartup = 0;
        };
    }

    static double RealNow => EngineRuntime.CurrentOrNull?.Clock.RealTime ?? 0;

    /// <summary>Sets the base. A value not above 0, or the value already set, is ignored (the stamp is kept too).</summary>
    public static void Set(double stss)
    {
        if (!(stss > 0)) return;
        if (stss == serverTimeSpanSeconds) return;
        serverTimeSpanSeconds = stss;
        realtimeSinceStartup = RealNow;
    }

    public static double ServerTimeSpanSeconds => serverTimeSpanSeconds + realDeltaTimeSinceStartup;

    /// <summary>The time base in whole seconds, halves to even (100.5 gives 100, 101.5 gives 102).</summary>
    public static long ServerTimeSpanSecondsInt32 => (long)Math.Round(ServerTimeSpanSeconds, MidpointRounding.ToEven);

    public static double realDeltaTimeSinceStartup => RealNow - realtimeSinceStartup;

    public static void SetLogin(double stss)
    {
        serverLoginTimeSpanSeconds = stss;
        realtimeLoginSinceStartup = RealNow;
    }

    public static double ServerLoginTimeSpanSeconds => serverLoginTimeSpanSeconds + realDeltaLoginTimeSinceStartup;

    public static double realDeltaLoginTimeSinceStartup => RealNow - realtimeLoginSinceStartup;

    /// <summary>The local date-time of a Unix time in seconds.</summary>
    public static DateTime TimeSpanToDateTime(long seconds) => DateTimeOffset.FromUnixTimeSeconds(seconds).LocalDateTime;

    /// <summary>The date-time of the time base, in UTC.</summary>
    public static DateTime ServerTimeToLocalDateTime =>
        DateTime.UnixEpoch.AddSeconds(ServerTimeSpanSeconds);
}
