using CommandLine;
using ContentBuilder;

// dotnet run --project tools/ContentBuilder -- --content DIR --out DIR [--version V] [--previous DIR]...
return Cli.Invoke(new ContentBuilderCommand().Root, args);
