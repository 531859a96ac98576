using System.Globalization;

namespace Voidbore.ScoreService.Tests.Support;

/// <summary>Reads score text the way the game's board does, leniently, so tests see what a player would.</summary>
public static class GameScoreReader
{
    public static List<ScoreLine> Read(string text)
    {
        var lines = new List<ScoreLine>();
        foreach (string line in text.Split('\n'))
        {
            string[] pieces = line.Split("__%%__", StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length == 2 && int.TryParse(pieces[1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score))
                lines.Add(new ScoreLine(pieces[0].Trim(), score));
        }
        return lines;
    }
}
