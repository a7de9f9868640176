using Cli;
using ContentBuilder;

// dotnet run --project tools/ContentBuilder -- --content DIR --out DIR [--version V] [--previous DIR]... [--sign FILE] [--sequence N] [--expires WHEN]
// dotnet run --project tools/ContentBuilder -- keygen --private FILE --public FILE
// dotnet run --project tools/ContentBuilder -- sign --key FILE --file PATH [--version V] [--sequence N] [--expires WHEN]
return Commands.Invoke(new ContentBuilderCommand().Root, args);
