using BenchmarkDotNet.Running;
using Benchmarks.Boot;
using Benchmarks.Memory;

// "boot" and "shop" measure whole processes; everything else goes to BenchmarkDotNet.
if (args is ["boot", ..])
{
    return await BootTime.RunAsync();
}

if (args is ["shop", ..])
{
    return await ShopMemory.RunAsync();
}

BenchmarkSwitcher.FromAssembly(typeof(BootTime).Assembly).Run(args);
return 0;
