using BenchmarkDotNet.Running;
using Benchmarks.Boot;

// "boot" measures whole player processes; everything else goes to BenchmarkDotNet.
if (args is ["boot", ..])
{
    return await BootTime.RunAsync();
}

BenchmarkSwitcher.FromAssembly(typeof(BootTime).Assembly).Run(args);
return 0;
