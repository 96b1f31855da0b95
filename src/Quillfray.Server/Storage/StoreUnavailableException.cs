namespace Quillfray.Server.Storage;

/// <summary>The database cannot be used: its message names the database and the cause (read-only, locked, missing folder).</summary>
public class StoreUnavailableException(string message, Exception? innerException = null) : IOException(message, innerException);

/// <summary>
/// A write gave up waiting for a write lock another connection holds; the request may be tried again shortly. Its
/// message names the database.
/// </summary>
public sealed class StoreBusyException(string message, Exception? innerException = null) : StoreUnavailableException(message, innerException);
