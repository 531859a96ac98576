namespace Voidbore.ScoreService.Tests.Support;

public static class Eventually
{
    /// <summary>Polls until the condition holds; the deadline only bounds a test that would otherwise hang.</summary>
    public static async Task<T> ReachAsync<T>(Func<Task<T>> probe, Func<T, bool> condition, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            T value = await probe();
            if (condition(value) || DateTime.UtcNow > deadline)
                return value;
            await Task.Delay(50);
        }
    }
}
