using System.Security.Cryptography;
using System.Text;

namespace Voidbore.Game.Replays;

/// <summary>The seed of the daily run: the same for every player on a UTC date, different from one date to the next.</summary>
public static class DailySeed
{
    public static int For(DateOnly utcDate)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.ASCII.GetBytes("voidbore daily " + utcDate.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)), hash);
        return BitConverter.ToInt32(hash[..4]) & int.MaxValue;
    }

    /// <summary>The date as the replay header stores it: yyyymmdd.</summary>
    public static int Encode(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    public static bool TryDecode(int value, out DateOnly date)
    {
        date = default;
        var year = value / 10000;
        var month = value / 100 % 100;
        var day = value % 100;
        if (value <= 0 || year < 2000 || year > 9999 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        date = new DateOnly(year, month, day);
        return true;
    }
}
