namespace Publish;

/// <summary>A bucket and a key prefix, from "s3://BUCKET/PREFIX"; every key the tool writes starts with the prefix.</summary>
public sealed record BucketLocation(string Bucket, string Prefix)
{
    public const string Scheme = "s3://";

    /// <summary>Reads "s3://BUCKET" or "s3://BUCKET/PREFIX"; none (with why) for anything else.</summary>
    public static BucketLocation? Parse(string text, out string problem)
    {
        problem = string.Empty;
        if (!text.StartsWith(Scheme, StringComparison.Ordinal))
        {
            problem = "must start with " + Scheme + " (s3://BUCKET/PREFIX), not \"" + text + "\"";
            return null;
        }

        var rest = text[Scheme.Length..];
        var slash = rest.IndexOf('/');
        var bucket = slash < 0 ? rest : rest[..slash];
        var prefix = slash < 0 ? string.Empty : rest[(slash + 1)..].Trim('/');
        if (bucket.Length is < 3 or > 63 || !bucket.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '-' or '.'))
        {
            problem = "the bucket name \"" + bucket + "\" is not 3 to 63 lower-case letters, digits, \"-\" or \".\"";
            return null;
        }

        if (prefix.Length > 0 && !AB.Common.IsSafeRelativeName(prefix))
        {
            problem = "the prefix \"" + prefix + "\" is not a plain relative path";
            return null;
        }

        return new BucketLocation(bucket, prefix);
    }

    /// <summary>The key of <paramref name="relative"/> under the prefix.</summary>
    public string Key(string relative) => Prefix.Length == 0 ? relative : Prefix + "/" + relative;

    public override string ToString() => Scheme + Bucket + (Prefix.Length == 0 ? string.Empty : "/" + Prefix);
}
