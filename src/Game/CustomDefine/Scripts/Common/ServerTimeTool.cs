using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>
/// The time base in Unix seconds that every request timestamp reads. It is set once from the device clock and
/// from then on advances with the unscaled real-time clock, so changing the device's clock later does not move it.
/// All values are kept in 64 bits; the accessor named Int32 keeps its name but does not stop in 2038.
/// </summary>
public static class ServerTimeTool
{
    /// <summary>One run's time base.</summary>
    sealed class Base
    {
        public double ServerTimeSpanSeconds;
        public double RealtimeSinceStartup;
        public double ServerLoginTimeSpanSeconds;
        public double RealtimeLoginSinceStartup;
    }

    // Outside any run every value reads as 0, as before the first set.
    static Base? Read => EngineRuntime.CurrentOrNull?.Service<Base>();
    static Base Write => EngineRuntime.Current.Service<Base>();

    static double RealNow => EngineRuntime.CurrentOrNull?.Clock.RealTime ?? 0;

    /// <summary>Sets the base. A value not above 0, or the value already set, is ignored (the stamp is kept too).</summary>
    public static void Set(double stss)
    {
        if (!(stss > 0)) return;
        var b = Write;
        if (stss == b.ServerTimeSpanSeconds) return;
        b.ServerTimeSpanSeconds = stss;
        b.RealtimeSinceStartup = RealNow;
    }

    public static double ServerTimeSpanSeconds => (Read?.ServerTimeSpanSeconds ?? 0) + realDeltaTimeSinceStartup;

    /// <summary>The time base in whole seconds, halves to even (100.5 gives 100, 101.5 gives 102).</summary>
    public static long ServerTimeSpanSecondsInt32 => (long)Math.Round(ServerTimeSpanSeconds, MidpointRounding.ToEven);

    public static double realDeltaTimeSinceStartup => RealNow - (Read?.RealtimeSinceStartup ?? 0);

    public static void SetLogin(double stss)
    {
        var b = Write;
        b.ServerLoginTimeSpanSeconds = stss;
        b.RealtimeLoginSinceStartup = RealNow;
    }

    public static double ServerLoginTimeSpanSeconds => (Read?.ServerLoginTimeSpanSeconds ?? 0) + realDeltaLoginTimeSinceStartup;

    public static double realDeltaLoginTimeSinceStartup => RealNow - (Read?.RealtimeLoginSinceStartup ?? 0);

    /// <summary>The local date-time of a Unix time in seconds.</summary>
    public static DateTime TimeSpanToDateTime(long seconds) => DateTimeOffset.FromUnixTimeSeconds(seconds).LocalDateTime;

    /// <summary>The date-time of the time base, in UTC.</summary>
    public static DateTime ServerTimeToLocalDateTime =>
        DateTime.UnixEpoch.AddSeconds(ServerTimeSpanSeconds);
}
