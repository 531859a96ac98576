namespace Voidbore.Runtime.Services;

/// <summary>A custom event as recorded: its name, typed values, and the real time at which it was sent.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object> Values, DateTimeOffset At);
