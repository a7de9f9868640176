namespace ContentBuilder;

/// <summary>What a build wrote: the bundle rows (manifests first) and the patches from earlier releases.</summary>
public sealed record BuildReport(IReadOnlyList<ContentBuild.Output> Outputs, PatchBuild.Result Patches);
