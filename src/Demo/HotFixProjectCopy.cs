namespace Demo;

/// <summary>
/// A hot-fix project outside the repository (a copy to change without touching src/HotFix, or a fixture game): a
/// project file with the repository's build settings that references its engine and shell.
/// </summary>
public static class HotFixProjectCopy
{
    /// <summary>Writes the project file into <paramref name="folder"/> and returns its path.</summary>
    public static string WriteProject(string folder, string repositoryRoot, string name = "HotFix")
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".csproj");
        File.WriteAllText(path, $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <TargetFramework>net10.0</TargetFramework>
                <Nullable>enable</Nullable>
                <ImplicitUsings>enable</ImplicitUsings>
                <TreatWarningsAsErrors>true</TreatWarningsAsErrors>
                <AllowUnsafeBlocks>true</AllowUnsafeBlocks>
                <AssemblyName>HotFix_Project</AssemblyName>
                <RootNamespace>HotFix_Project</RootNamespace>
              </PropertyGroup>
              <ItemGroup>
                <ProjectReference Include="{repositoryRoot}/src/Engine/Engine.csproj" Private="false" />
                <ProjectReference Include="{repositoryRoot}/src/Shell/Shell.csproj" Private="false" />
              </ItemGroup>
            </Project>
            """);
        return path;
    }

    /// <summary>Copies the sample game's sources (src/HotFix, bin and obj left out) into <paramref name="folder"/> with its project file; returns the project's path.</summary>
    public static string CopySampleGame(string folder, string repositoryRoot)
    {
        var source = Path.Combine(repositoryRoot, "src", "HotFix");
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories).Where(f => HotFixWatch.IsSource(source, f)))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }

        return WriteProject(folder, repositoryRoot);
    }
}
