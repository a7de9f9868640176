using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Publish;

/// <summary>How to reach the store. The secret key is held here only, never printed.</summary>
public sealed record StoreSettings(string? Endpoint, string Region, bool PathStyle, string AccessKey, string SecretKey)
{
    public override string ToString() => "store " + (Endpoint ?? "(region " + Region + ")");
}

/// <summary>An object as the store lists it.</summary>
public sealed record StoredObject(long Size, string? ETag);

/// <summary>
/// The few store calls the tool makes. Every failure of the store or the network becomes one
/// <see cref="PublishException"/> naming what was attempted, so no caller sees the client's own exceptions.
/// </summary>
public sealed class ObjectStore : IDisposable
{
    public const string ImmutableCache = "public, max-age=31536000, immutable";
    public const string MutableCache = "no-cache";

    private readonly AmazonS3Client client;
    private readonly StoreSettings settings;
    private readonly bool chunkEncoding;

    /// <param name="chunkEncoding">
    /// Off for every real use: the client's default streaming ("aws-chunked") payload signing, and the trailing
    /// checksums that ride on it, are stored as part of the object by some S3-compatible servers. Tests turn it on to
    /// show that such a server really does that.
    /// </param>
    public ObjectStore(StoreSettings settings, bool chunkEncoding = false)
    {
        this.settings = settings;
        this.chunkEncoding = chunkEncoding;
        var config = new AmazonS3Config
        {
            ForcePathStyle = settings.PathStyle,
            AuthenticationRegion = settings.Region,
            MaxErrorRetry = 2,
            Timeout = TimeSpan.FromMinutes(5),
            RequestChecksumCalculation = chunkEncoding ? RequestChecksumCalculation.WHEN_SUPPORTED : RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        };
        if (settings.Endpoint is { } endpoint)
        {
            config.ServiceURL = endpoint;
        }
        else
        {
            config.RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(settings.Region);
        }

        client = new AmazonS3Client(new BasicAWSCredentials(settings.AccessKey, settings.SecretKey), config);
    }

    /// <summary>Every object whose key starts with <paramref name="prefix"/>, by key.</summary>
    public Task<Dictionary<string, StoredObject>> ListAsync(string bucket, string prefix, CancellationToken cancellation) =>
        Call("list s3://" + bucket + "/" + prefix, async () =>
        {
            var found = new Dictionary<string, StoredObject>(StringComparer.Ordinal);
            string? token = null;
            do
            {
                var page = await client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = bucket, Prefix = prefix, ContinuationToken = token }, cancellation);
                foreach (var item in page.S3Objects ?? [])
                {
                    found[item.Key] = new StoredObject(item.Size ?? 0, item.ETag?.Trim('"'));
                }

                token = page.IsTruncated == true ? page.NextContinuationToken : null;
            }
            while (token is not null);
            return found;
        });

    public Task PutFileAsync(string bucket, string key, string path, string cacheControl, CancellationToken cancellation) =>
        Call("upload " + key, async () =>
        {
            BeforePut?.Invoke(key);
            using var md5 = MD5.Create();
            string digest;
            await using (var read = File.OpenRead(path))
            {
                digest = Convert.ToBase64String(await md5.ComputeHashAsync(read, cancellation));
            }

            var request = NewPut(bucket, key, cacheControl);
            request.FilePath = path;
            request.MD5Digest = digest;
            await client.PutObjectAsync(request, cancellation);
            return true;
        });

    public Task PutBytesAsync(string bucket, string key, byte[] bytes, string cacheControl, CancellationToken cancellation) =>
        Call("upload " + key, async () =>
        {
            BeforePut?.Invoke(key);
            var request = NewPut(bucket, key, cacheControl);
            request.InputStream = new MemoryStream(bytes, writable: false);
            request.MD5Digest = Convert.ToBase64String(MD5.HashData(bytes));
            await client.PutObjectAsync(request, cancellation);
            return true;
        });

    public Task<byte[]> GetBytesAsync(string bucket, string key, CancellationToken cancellation) =>
        Call("download " + key, async () =>
        {
            using var response = await client.GetObjectAsync(bucket, key, cancellation);
            using var buffer = new MemoryStream();
            await response.ResponseStream.CopyToAsync(buffer, cancellation);
            return buffer.ToArray();
        });

    /// <summary>Writes the object to <paramref name="path"/> through a ".writing" file, so a cut transfer never stands as the whole file.</summary>
    public Task GetFileAsync(string bucket, string key, string path, long expectedSize, CancellationToken cancellation) =>
        Call("download " + key, async () =>
        {
            var writing = path + ".writing";
            try
            {
                using (var response = await client.GetObjectAsync(bucket, key, cancellation))
                await using (var file = File.Create(writing))
                {
                    await response.ResponseStream.CopyToAsync(file, cancellation);
                }

                var size = new FileInfo(writing).Length;
                if (size != expectedSize)
                {
                    throw new PublishException(key + " came with " + size + " bytes, its release names " + expectedSize);
                }

                File.Move(writing, path, overwrite: true);
            }
            finally
            {
                File.Delete(writing);
            }

            return true;
        });

    public Task DeleteAsync(string bucket, string key, CancellationToken cancellation) =>
        Call("delete " + key, async () =>
        {
            await client.DeleteObjectAsync(bucket, key, cancellation);
            return true;
        });

    /// <summary>Called with each key before it is uploaded; a test throws from it to cut a publish short at that key.</summary>
    internal Action<string>? BeforePut { get; set; }

    public void Dispose() => client.Dispose();

    private PutObjectRequest NewPut(string bucket, string key, string cacheControl)
    {
        var request = new PutObjectRequest
        {
            BucketName = bucket,
            Key = key,
            ContentType = ContentTypes.For(key),
            UseChunkEncoding = chunkEncoding,
        };
        request.Headers.CacheControl = cacheControl;
        return request;
    }

    // One mapping for every call: what was attempted, then why, in words a release manager can act on.
    private async Task<T> Call<T>(string what, Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (AmazonS3Exception exception) when (exception.ErrorCode is "InvalidAccessKeyId" or "SignatureDoesNotMatch" or "AccessDenied" or "InvalidToken" or "ExpiredToken"
            || exception.StatusCode is HttpStatusCode.Forbidden or HttpStatusCode.Unauthorized)
        {
            throw new PublishException("cannot " + what + ": the " + settings + " refused the credentials (" + (exception.ErrorCode ?? exception.StatusCode.ToString()) + "); check the access key and the secret key");
        }
        catch (AmazonS3Exception exception) when (exception.ErrorCode == "NoSuchBucket")
        {
            throw new PublishException("cannot " + what + ": the " + settings + " has no such bucket");
        }
        catch (AmazonS3Exception exception) when (exception.ErrorCode == "NoSuchKey" || exception.StatusCode == HttpStatusCode.NotFound)
        {
            throw new PublishException("cannot " + what + ": the " + settings + " holds no such object");
        }
        catch (AmazonS3Exception exception)
        {
            throw new PublishException("cannot " + what + ": the " + settings + " answered " + (int)exception.StatusCode + " " + exception.ErrorCode + ": " + exception.Message);
        }
        catch (Exception exception) when (Unreachable(exception))
        {
            throw new PublishException("cannot " + what + ": the " + settings + " cannot be reached (" + Innermost(exception).Message + ")");
        }
        catch (IOException exception)
        {
            throw new PublishException("cannot " + what + ": " + exception.Message);
        }
        catch (UnauthorizedAccessException exception)
        {
            throw new PublishException("cannot " + what + ": " + exception.Message);
        }
    }

    private static bool Unreachable(Exception exception) =>
        exception is HttpRequestException or SocketException or AmazonServiceException or AmazonClientException
        || (exception is TaskCanceledException { InnerException: TimeoutException })
        || (exception.InnerException is { } inner && Unreachable(inner));

    private static Exception Innermost(Exception exception) => exception.InnerException is { } inner ? Innermost(inner) : exception;
}

/// <summary>The content type a key is stored with (players do not read it; browsers and CDN consoles do).</summary>
internal static class ContentTypes
{
    public static string For(string key) => Path.GetExtension(key).ToLowerInvariant() switch
    {
        ".json" => "application/json; charset=utf-8",
        ".cfg" => "text/plain; charset=utf-8",
        ".png" => "image/png",
        _ => "application/octet-stream",
    };
}
