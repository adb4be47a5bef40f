using System.Globalization;
using Engine;

namespace Plimsa.GameUtils
{
    /// <summary>Calendar times to and from unix seconds; the calendar value is used as it is, with no time zone.</summary>
    public static class DateTimeExtension
    {
        public static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0);

        /// <summary>Whole seconds from the epoch, fractions cut toward zero.</summary>
        public static long ToUnixTime(this DateTime dateTime) => (dateTime - epoch).Ticks / TimeSpan.TicksPerSecond;

        public static DateTime FromUnixTime(long unixTime) => epoch.AddSeconds(unixTime);

        /// <summary>
        /// The time for an optionally signed decimal integer (white space around it allowed); the default
        /// for any other text, and, logged, for a number beyond the calendar.
        /// </summary>
        public static DateTime FromUnixTime(string unixTime, DateTime defaultTime)
        {
            if (!long.TryParse(unixTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)) return defaultTime;
            try
            {
                return FromUnixTime(seconds);
            }
            catch (Exception ex)
            {
                Log.Error($"{ex.GetType().Name}: {ex.Message}");
                return defaultTime;
            }
        }
    }
}

namespace Library.Extensions
{
    /// <summary>The app's copy of <see cref="Plimsa.GameUtils.DateTimeExtension"/>.</summary>
    public static class DateTimeExtension
    {
        public static readonly DateTime epoch = Plimsa.GameUtils.DateTimeExtension.epoch;

        // By `in`, so that a file importing both copies still resolves to one of them.
        public static long ToUnixTime(this in DateTime dateTime) => Plimsa.GameUtils.DateTimeExtension.ToUnixTime(dateTime);
        public static DateTime FromUnixTime(long unixTime) => Plimsa.GameUtils.DateTimeExtension.FromUnixTime(unixTime);
        public static DateTime FromUnixTime(string unixTime, DateTime defaultTime) =>
            Plimsa.GameUtils.DateTimeExtension.FromUnixTime(unixTime, defaultTime);
    }
}
