namespace Publish;

/// <summary>A failure the tool reports as one line (a missing folder, an unreachable store, refused credentials...).</summary>
public sealed class PublishException(string message) : Exception(message);
