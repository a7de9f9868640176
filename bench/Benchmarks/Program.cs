using BenchmarkDotNet.Running;
using Benchmarks.Boot;
using Benchmarks.Memory;
using Benchmarks.Package;
using Benchmarks.Reload;
using Benchmarks.Update;

// "boot", "shop", "package", "reload", "update" and "network" measure whole processes or real-time runs, "delta" the bytes
// and times of patched updates; everything else goes to BenchmarkDotNet.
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

if (args is ["update", ..])
{
    return UpdatePathBench.Run(args);
}

if (args is ["network", ..])
{
    return Benchmarks.Network.NetworkPathBench.Run(args);
}

if (args is ["install", ..])
{
    return InstallCopyAt60Bench.Run(args);
}

if (args is ["kill", ..])
{
    return await KillSoakBench.RunAsync(args);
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
