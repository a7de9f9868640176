namespace Package;

/// <summary>A packaging step failed; the message says which and why.</summary>
public sealed class PackageException(string message) : Exception(message);
