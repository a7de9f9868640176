namespace ContentBuilder;

/// <summary>Bad input to a build (config, asset file or output name); nothing has been written when it is thrown.</summary>
public sealed class BuildException(string message) : Exception(message);
