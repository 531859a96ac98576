using System.Globalization;
using System.Text;
using Voidbore.Runtime.Services;

namespace Voidbore.Game.Replays;

/// <summary>
/// The local record of daily runs, in the settings store: the date whose attempt has been flown
/// ("dailyPlayed", yyyymmdd) and the counted score of each day ("dailyScores", one "yyyymmdd score" line
/// per day, newest first, the last <see cref="KeepDays"/> days). Only the first attempt of a day counts;
/// it is claimed when it starts, so leaving it early does not buy a second try.
/// </summary>
public sealed class DailyBoard
{
    public const string PlayedKey = "dailyPlayed";
    public const string ScoresKey = "dailyScores";
    public const int KeepDays = 30;

    private readonly SettingsStore settings;

    public DailyBoard(SettingsStore settings)
    {
        this.settings = settings;
    }

    /// <summary>Whether the first attempt of <paramref name="date"/> is still to be flown.</summary>
    public bool IsOpen(DateOnly date) => settings.GetInt(PlayedKey) != DailySeed.Encode(date);

    /// <summary>Claims the day's counting attempt; false when it was flown already (this run is practice).</summary>
    public bool TryClaim(DateOnly date)
    {
        if (!IsOpen(date)) return false;
        settings.SetInt(PlayedKey, DailySeed.Encode(date));
        settings.Save();
        return true;
    }

    /// <summary>The counted score of each day, newest first.</summary>
    public List<(DateOnly Date, int Score)> Scores()
    {
        var list = new List<(DateOnly, int)>();
        foreach (var line in settings.GetString(ScoresKey).Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length != 2) continue;
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var stored) || !DailySeed.TryDecode(stored, out var date)) continue;
            if (!int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)) continue;
            list.Add((date, score));
        }
        return list;
    }

    public int? ScoreOf(DateOnly date)
    {
        foreach (var (day, score) in Scores()) if (day == date) return score;
        return null;
    }

    /// <summary>Keeps the counted score of <paramref name="date"/> (a day has one).</summary>
    public void Record(DateOnly date, int score)
    {
        var kept = Scores();
        kept.RemoveAll(e => e.Date == date);
        kept.Add((date, score));
        kept.Sort((a, b) => b.Date.CompareTo(a.Date));
        var text = new StringBuilder();
        for (var i = 0; i < kept.Count && i < KeepDays; i++)
            text.Append(DailySeed.Encode(kept[i].Date).ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(kept[i].Score.ToString(CultureInfo.InvariantCulture)).Append('\n');
        settings.SetString(ScoresKey, text.ToString());
        settings.Save();
    }
}
