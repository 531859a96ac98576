namespace Voidbore.Runtime.Input;

/// <summary>An input tape that does not decode: the message names the byte offset and what was wrong there.</summary>
public sealed class InputTapeException(string message) : Exception(message);
