namespace Voidbore.Runtime.Hosting;

/// <summary>A line of an input script that cannot be read; the message starts with "file:line: ".</summary>
public sealed class InputScriptException(string message) : Exception(message);
