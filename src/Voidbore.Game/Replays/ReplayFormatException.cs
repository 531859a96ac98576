namespace Voidbore.Game.Replays;

/// <summary>A replay that cannot be read: truncated, oversized, altered or of another format. The message says which, in one line.</summary>
public sealed class ReplayFormatException(string message, Exception? inner = null) : Exception(message, inner);
