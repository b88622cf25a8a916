// TimeSupport: clock values as whole seconds and day numbers, on the device's local clock.
namespace MixCrew.Game.Shell;

public static class TimeSupport
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Whole seconds from 1970-01-01 00:00 to now, both on the local clock.</summary>
    public static int CurrentTimeInSecond => SecondsAt(DateTime.Now);

    public static int GetDayCurrent => CurrentTimeInSecond / 86400;

    internal static int SecondsAt(DateTime local) => (int)(long)(DateTime.SpecifyKind(local, DateTimeKind.Unspecified) - Epoch).TotalSeconds;
}
