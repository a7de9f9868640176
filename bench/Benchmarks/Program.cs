using BenchmarkDotNet.Running;
using Benchmarks.Boot;
using Benchmarks.Memory;
using Benchmarks.Update;

// "boot" and "shop" measure whole processes, "delta" the bytes and times of patched updates; everything else goes to BenchmarkDotNet.
if (args is ["boot", ..])
{
    return await BootTime.RunAsync();
}

if (args is ["delta", ..])
{
    return DeltaUpdateBench.Run();
}

if (args is ["shop", ..])
{
    return await ShopMemory.RunAsync();
}

BenchmarkSwitcher.FromAssembly(typeof(BootTime).Assembly).Run(args);
return 0;
