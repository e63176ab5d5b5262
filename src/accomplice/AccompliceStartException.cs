namespace Sleight.Accomplice;

/// <summary>
/// The accomplice server could not start (its database cannot be opened or written, its address is taken).
/// The message is one line that the embedding app can show and log as it is.
/// </summary>
public sealed class AccompliceStartException(string message, Exception? inner = null) : Exception(message, inner);
