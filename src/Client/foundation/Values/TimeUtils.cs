using Engine.Core;
using Engine.Time;

namespace Orvane
{
    /// <summary>
    /// The game server's clock as the client sees it: the offset between the server's tick count and the device's
    /// local clock, and conversions between date-times and millisecond counts. Ticks are 100-ns units from
    /// 0001-01-01, read from the device's local clock. The millisecond forms are the ones the game logic and its
    /// servers already agree on, odd ones included (see each member).
    /// </summary>
    public static class TimeUtils
    {
        private static readonly DateTime EpochUtc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        private static readonly IClock FallbackClock = new SystemClock();

        private static readonly PerWorld<ServerOffset> Offsets = new(static () => new ServerOffset());

        // A tool or a test that runs the conversions before any world has started reads the process's own clock and offset.
        private static readonly ServerOffset NoWorldOffset = new();

        /// <summary>The device's zone, the world clock's, whose offset from UTC at 1970-01-01 shifts the two epochs.</summary>
        internal static TimeZoneInfo Zone => Clock.LocalZone;

        /// <summary>1970-01-01 00:00 taken as UTC and expressed in local time.</summary>
        public static DateTime epochTimeLocal => DateTime.SpecifyKind(EpochUtc + OffsetAtEpoch, DateTimeKind.Local);

        /// <summary>1970-01-01 00:00 taken as local time and expressed in UTC.</summary>
        public static DateTime epochTimeUtc => DateTime.SpecifyKind(EpochUtc - OffsetAtEpoch, DateTimeKind.Utc);

        /// <summary>The server's clock now: the local now moved by the offset last given with <see cref="setServerTime"/>.</summary>
        public static long currentTick
        {
            get
            {
                var offset = Offset;
                return LocalNowTicks() + (offset.ServerTick - offset.LocalTick);
            }
        }

        /// <summary>Records the server's tick count as of now.</summary>
        public static void setServerTime(long serverTick)
        {
            var offset = Offset;
            offset.ServerTick = serverTick;
            offset.LocalTick = LocalNowTicks();
        }

        public static DateTime currentDateTime() => new(currentTick);

        /// <summary>
        /// Milliseconds now. While a server time is known and <paramref name="clientLocal"/> is false: the server clock
        /// on the tick scale (from year 1), not from 1970. Otherwise from the local epoch to the local now, which is the
        /// Unix-epoch time; with <paramref name="utc"/>, from the UTC epoch instead, which adds twice the local offset.
        /// </summary>
        public static long currentMilliseconds(bool utc = false, bool clientLocal = false)
        {
            if (Offset.ServerTick != 0 && !clientLocal)
            {
                return currentTick / TimeSpan.TicksPerMillisecond;
            }

            var epoch = utc ? epochTimeUtc : epochTimeLocal;
            return (long)(LocalNow() - epoch).TotalMilliseconds;
        }

        /// <summary>1970-01-01 00:00 plus the milliseconds, and 8 hours more when <paramref name="isAdd"/>.</summary>
        public static DateTime javaTime2CSharpTime(long javaMiniSeconds, bool isAdd = true)
        {
            var time = new DateTime(1970, 1, 1).AddTicks(checked(javaMiniSeconds * TimeSpan.TicksPerMillisecond));
            return isAdd ? time.AddHours(8) : time;
        }

        /// <summary>Takes the start-up readings again, as at a fresh start (tests).</summary>
        internal static void Reset()
        {
            var offset = Offset;
            offset.ServerTick = LocalNowTicks();
            offset.LocalTick = offset.ServerTick;
        }

        private static TimeSpan OffsetAtEpoch => Zone.GetUtcOffset(EpochUtc);

        private static IClock Clock => World.HasCurrent ? World.Current.Time.Clock : FallbackClock;

        private static DateTime LocalNow() => Clock.LocalNow;

        private static long LocalNowTicks() => LocalNow().Ticks;

        private static ServerOffset Offset => World.HasCurrent ? Offsets.Value : NoWorldOffset;

        /// <summary>The server's tick count last given and the local tick count at that moment: equal, the local now, at a start.</summary>
        private sealed class ServerOffset
        {
            public ServerOffset()
            {
                ServerTick = LocalNowTicks();
                LocalTick = ServerTick;
            }

            public long ServerTick { get; set; }

            public long LocalTick { get; set; }
        }
    }
}
