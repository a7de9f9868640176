using Cli;
using ContentBuilder;

// dotnet run --project tools/ContentBuilder -- --content DIR --out DIR [--version V] [--previous DIR]...
return Commands.Invoke(new ContentBuilderCommand().Root, args);
