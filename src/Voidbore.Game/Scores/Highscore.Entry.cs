namespace Voidbore.Game.Scores;

public sealed partial class Highscore
{
    /// <summary>One row of a top list: a player name and a score.</summary>
    public readonly struct Entry
    {
        public static readonly Entry Empty = new("none", 0);

        public readonly string name;
        public readonly int score;

        public Entry(string name, int score)
        {
            this.name = name;
            this.score = score;
        }

        public override string ToString() => $"{name} {score}";
    }
}
