using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Cli;

/// <summary>
/// What an option's value must be. Each check turns a bad value into a usage error of one line,
/// "--port: expected a whole number from 0 to 65535, got 99999", before the command runs; paths are checked as the
/// command will use them, relative to the current folder, and named in full.
/// </summary>
public static class Accept
{
    /// <summary>Reads one value from its text; false when the text is not such a value.</summary>
    public delegate bool TryRead<T>(string text, [MaybeNullWhen(false)] out T value);

    /// <summary>The line every rejected value gets.</summary>
    public static string Message(Symbol symbol, string expected, string got) => Name(symbol) + ": expected " + expected + ", got " + got;

    /// <summary>How a message names an option ("--out") or a positional argument ("<folder>").</summary>
    public static string Name(Symbol symbol) => symbol is Argument ? "<" + symbol.Name + ">" : symbol.Name;

    /// <summary>Whole numbers from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> Range(this Option<int> option, int min, int max = int.MaxValue) =>
        option.Parsed(WholeNumber(min, max), (string text, out int value) => TryWhole(text, min, max, out value));

    /// <inheritdoc cref="Range(Option{int}, int, int)"/>
    public static Option<int?> Range(this Option<int?> option, int min, int max = int.MaxValue) =>
        option.Parsed(WholeNumber(min, max), (string text, out int? value) =>
        {
            value = TryWhole(text, min, max, out var number) ? number : null;
            return value is not null;
        });

    /// <summary>A finite number above 0 (seconds, say), with a decimal point if need be.</summary>
    public static Option<double?> AboveZero(this Option<double?> option, string unit) =>
        option.Parsed("a number of " + unit + " above 0", (string text, out double? value) =>
        {
            value = double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number) && number > 0 && double.IsFinite(number) ? number : null;
            return value is not null;
        });

    /// <summary>One of <paramref name="choices"/>, exactly as written.</summary>
    public static TSymbol OneOf<TSymbol>(this TSymbol option, params string[] choices)
        where TSymbol : Symbol
    {
        var expected = choices.Length == 2 ? choices[0] + " or " + choices[1] : "one of " + string.Join(", ", choices);
        return option.Checked(expected, choices.Contains);
    }

    /// <summary>An absolute http or https URL.</summary>
    public static TSymbol HttpUrl<TSymbol>(this TSymbol option)
        where TSymbol : Symbol =>
        option.Checked("an absolute http or https URL", text => Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps));

    /// <summary>A folder that exists.</summary>
    public static TSymbol ExistingFolder<TSymbol>(this TSymbol option)
        where TSymbol : Symbol =>
        option.Checked("an existing folder", Directory.Exists, Path.GetFullPath);

    /// <summary>A file that exists.</summary>
    public static TSymbol ExistingFile<TSymbol>(this TSymbol option)
        where TSymbol : Symbol =>
        option.Checked("an existing file", File.Exists, Path.GetFullPath);

    /// <summary>A folder, or a path where one can be made: anything but an existing file.</summary>
    public static TSymbol FolderOrNew<TSymbol>(this TSymbol option)
        where TSymbol : Symbol =>
        option.Checked("a folder or a path that does not exist yet", path => !File.Exists(path), Path.GetFullPath);

    /// <summary>A file to write: anything but an existing folder.</summary>
    public static TSymbol FileOrNew<TSymbol>(this TSymbol option)
        where TSymbol : Symbol =>
        option.Checked("a file path that is not a folder", path => !Directory.Exists(path), Path.GetFullPath);

    /// <summary>
    /// A positional value that does not start with '-': the parser hands an unknown option to a positional argument,
    /// and a tool would make a folder named "--frobnicate". "./-name" still reaches such a folder.
    /// </summary>
    public static Argument<T> NoOption<T>(this Argument<T> argument) =>
        argument.Checked("a value, not an option (this command has no such option)", text => !text.StartsWith('-'));

    /// <summary>Checks each value of the option's or argument's text as given; <paramref name="shown"/> says how a rejected one is named.</summary>
    public static TSymbol Checked<TSymbol>(this TSymbol symbol, string expected, Func<string, bool> valid, Func<string, string>? shown = null)
        where TSymbol : Symbol
    {
        void Check(SymbolResult result)
        {
            foreach (var token in result.Tokens)
            {
                if (!valid(token.Value))
                {
                    result.AddError(Message(symbol, expected, Show(token.Value, shown)));
                    return;
                }
            }
        }

        switch (symbol)
        {
            case Option option:
                option.Validators.Add(Check);
                break;
            case Argument argument:
                argument.Validators.Add(Check);
                break;
            default:
                throw new ArgumentException("only options and arguments take values: " + symbol.Name, nameof(symbol));
        }

        return symbol;
    }

    /// <summary>Reads the value with <paramref name="read"/>; text it rejects is a usage error saying <paramref name="expected"/>.</summary>
    public static Option<T> Parsed<T>(this Option<T> option, string expected, TryRead<T> read)
    {
        option.CustomParser = result =>
        {
            if (result.Tokens.Count == 0)
            {
                return option.DefaultValueFactory is { } factory ? factory(result) : default;
            }

            var text = result.Tokens[^1].Value;
            if (read(text, out var value))
            {
                return value;
            }

            result.AddError(Message(option, expected, text.Length == 0 ? "nothing" : text));
            return default;
        };
        return option;
    }

    private static string WholeNumber(int min, int max) => max == int.MaxValue
        ? "a whole number, " + min.ToString(CultureInfo.InvariantCulture) + " or more"
        : "a whole number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);

    private static bool TryWhole(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static string Show(string text, Func<string, string>? shown)
    {
        if (text.Length == 0)
        {
            return "nothing";
        }

        try
        {
            return shown is null ? text : shown(text);
        }
        catch (Exception exception) when (exception is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return text;
        }
    }
}
