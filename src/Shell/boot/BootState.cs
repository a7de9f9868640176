using Engine.Scripting;

/// <summary>The boot driver's part of a run's <see cref="ShellContext"/>.</summary>
internal sealed class BootState
{
    /// <summary>The start scene's entry behaviour, while it lives.</summary>
    public GameEntry? Entry { get; set; }

    /// <summary>The UI root, while it lives.</summary>
    public UIRoot? UIRoot { get; set; }

    /// <summary>The boot driver, once made; a destroyed one is dropped on the next look.</summary>
    public HotFixManager? Driver { get; set; }

    /// <summary>The last configuration received.</summary>
    public HotFixConfig? Config { get; set; }

    /// <summary>MD5 of a packaged copy that failed its check this run; it is not offered again.</summary>
    public string? RejectedPackagedMd5 { get; set; }

    /// <summary>How many times the game code was swapped in this run.</summary>
    public int ReloadCount { get; set; }

    /// <summary>What the last swap let go of; none before one.</summary>
    public ScriptDomainRelease? LastRelease { get; set; }
}
