using Publish;

// dotnet run --project tools/Publish -- --server-set DIR --hotfix PATH --cloud-config PATH --to s3://BUCKET/PREFIX --endpoint URL ...
using var cancel = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    cancel.Cancel();
};
return await PublishCommand.RunAsync(args, Console.Out, Console.Error, cancellation: cancel.Token);
