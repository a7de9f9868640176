using ArtGenerator;
using Cli;

// dotnet run --project tools/ArtGenerator [-- --content DIR]; the same input always gives the same files.
return Commands.Invoke(new ArtGeneratorCommand().Root, args);
