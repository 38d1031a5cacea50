namespace GameServices;

/// <summary>The service's storage cannot be used: a damaged database file, or a database that cannot be reached.</summary>
public sealed class StorageException(string message, Exception? inner = null) : Exception(message, inner);
