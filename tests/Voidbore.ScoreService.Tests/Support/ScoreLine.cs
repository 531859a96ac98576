/*
 * Pairs a name with a score, printed like Ann:500.
 */
namespace Voidbore.ScoreService.Tests.Support;

public readonly record struct ScoreLine(string Name, int Score)
{
    public override string ToString() => $"{Name}:{Score}";
}
