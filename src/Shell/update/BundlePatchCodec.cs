using System.Numerics;
using System.Security.Cryptography;
using ZstdSharp.Unsafe;

namespace AB;

/// <summary>
/// The patch format: one zstd frame compressed with the old file as its reference prefix ("patch-from"), with
/// the content size and a checksum in the frame. The zstd command line reads it too:
/// <c>zstd -d --long=30 --patch-from OLD PATCH -o NEW</c>.
/// Both sides derive the window from the two file sizes, so the decoder never grants a frame more memory than
/// the expected result needs. Stateless; any thread.
/// </summary>
public static unsafe class BundlePatchCodec
{
    /// <summary>Compression level of <see cref="Create"/>: patches are built once and fetched by every player.</summary>
    public const int DefaultLevel = 19;

    private const int MinWindowLog = 10;
    private const int MaxWindowLog = 30;

    /// <summary>The window both sides use: it spans the old and the new file together.</summary>
    public static int WindowLog(long oldLength, long newLength)
    {
        var span = (ulong)Math.Max(1, oldLength + newLength);
        return Math.Clamp(BitOperations.Log2(span) + 1, MinWindowLog, MaxWindowLog);
    }

    /// <summary>A patch that turns <paramref name="old"/> into <paramref name="next"/>.</summary>
    public static byte[] Create(ReadOnlySpan<byte> old, ReadOnlySpan<byte> next, int level = DefaultLevel)
    {
        var context = Methods.ZSTD_createCCtx();
        try
        {
            var windowLog = WindowLog(old.Length, next.Length);
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, windowLog));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            // Without it the faster levels find no match in a reference of some MiB; the default level loses nothing.
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));

            var output = new byte[(int)Methods.ZSTD_compressBound((nuint)next.Length)];
            fixed (byte* reference = old)
            fixed (byte* source = next)
            fixed (byte* target = output)
            {
                if (old.Length > 0)
                {
                    Check(Methods.ZSTD_CCtx_refPrefix(context, reference, (nuint)old.Length));
                }

                var written = Check(Methods.ZSTD_compress2(context, target, (nuint)output.Length, source, (nuint)next.Length));
                return output.AsSpan(0, (int)written).ToArray();
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(context);
        }
    }

    /// <summary>
    /// Decodes the patch read from <paramref name="patch"/> against <paramref name="old"/> into
    /// <paramref name="output"/>, adding every byte to <paramref name="hash"/>, and gives the number of bytes
    /// written. Decoding stops as soon as the result would grow beyond <paramref name="expectedLength"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The patch is not one whole, intact frame for this old file and length.</exception>
    public static long Decode(ReadOnlySpan<byte> old, Stream patch, Stream output, long expectedLength, IncrementalHash hash, CancellationToken cancellation = default)
    {
        var context = Methods.ZSTD_createDCtx();
        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLog(old.Length, expectedLength)));
            var input = new byte[(int)Methods.ZSTD_DStreamInSize()];
            var buffer = new byte[(int)Methods.ZSTD_DStreamOutSize()];
            long produced = 0;
            var frameDone = false;
            fixed (byte* reference = old)
            fixed (byte* source = input)
            fixed (byte* target = buffer)
            {
                if (old.Length > 0)
                {
                    Check(Methods.ZSTD_DCtx_refPrefix(context, reference, (nuint)old.Length));
                }

                int read;
                while ((read = patch.Read(input, 0, input.Length)) > 0)
                {
                    if (frameDone)
                    {
                        throw new InvalidDataException("bytes after the end of the patch");
                    }

                    var inBuffer = new ZSTD_inBuffer_s { src = source, size = (nuint)read, pos = 0 };
                    while (inBuffer.pos < inBuffer.size || !frameDone)
                    {
                        cancellation.ThrowIfCancellationRequested();
                        var outBuffer = new ZSTD_outBuffer_s { dst = target, size = (nuint)buffer.Length, pos = 0 };
                        var left = Check(Methods.ZSTD_decompressStream(context, &outBuffer, &inBuffer));
                        var count = (int)outBuffer.pos;
                        produced += count;
                        if (produced > expectedLength)
                        {
                            throw new InvalidDataException("the patch gives more than the expected " + expectedLength + " bytes");
                        }

                        output.Write(buffer, 0, count);
                        hash.AppendData(buffer, 0, count);
                        frameDone = left == 0;
                        if (frameDone && inBuffer.pos < inBuffer.size)
                        {
                            throw new InvalidDataException("bytes after the end of the patch");
                        }

                        if (count == 0 && inBuffer.pos == inBuffer.size)
                        {
                            break;
                        }
                    }
                }
            }

            if (!frameDone)
            {
                throw new InvalidDataException("the patch ends before its last block");
            }

            return produced;
        }
        finally
        {
            Methods.ZSTD_freeDCtx(context);
        }
    }

    private static nuint Check(nuint code) =>
        Methods.ZSTD_isError(code) ? throw new InvalidDataException("zstd: " + Methods.ZSTD_getErrorName(code)) : code;
}
