namespace Sweepshot.Engine;

/// <summary>The data folder cannot hold the store: it cannot be created, read or written.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : IOException(message, inner);
