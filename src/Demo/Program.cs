/*
 * Hands the command line to DemoProgram.RunAsync; its result becomes the exit code.
 */
namespace Demo;

public static class EntryPoint
{
    public static Task<int> Main(string[] args) => DemoProgram.RunAsync(args);
}
