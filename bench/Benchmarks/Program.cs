using BenchmarkDotNet.Running;
using Benchmarks.Boot;
using Benchmarks.Memory;
using Benchmarks.Package;
using Benchmarks.Reload;

// "boot", "shop", "package" and "reload" measure whole processes; everything else goes to BenchmarkDotNet.
if (args is ["boot", ..])
{
    return await BootTime.RunAsync();
}

if (args is ["shop", ..])
{
    return await ShopMemory.RunAsync();
}

if (args is ["reload", ..])
{
    return await LiveReloadBench.RunAsync();
}

if (args is ["package", ..])
{
    return await PackagedGameBench.RunAsync();
}

BenchmarkSwitcher.FromAssembly(typeof(BootTime).Assembly).Run(args);
return 0;
