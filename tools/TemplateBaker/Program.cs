using Cli;
using TemplateBaker;

// dotnet run --project tools/TemplateBaker [-- --out DIR]
return Commands.Invoke(new TemplateBakerCommand().Root, args);
