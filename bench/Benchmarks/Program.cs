using BenchmarkDotNet.Running;
using Benchmarks;
using Cli;

// The runner's commands (boot, shop, package, reload, update, install, kill, delta) measure whole processes or
// real-time runs; everything else goes to BenchmarkDotNet.
var root = BenchCommand.Create();
if (BenchCommand.Handles(args, root))
{
    return await Commands.InvokeAsync(root, args);
}

BenchmarkSwitcher.FromAssembly(typeof(BenchCommand).Assembly).Run(args);
return 0;
