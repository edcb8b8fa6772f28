/*
 * Stores, reads and lists objects through the Amazon S3 client, against either a region of the
 * platform or a custom endpoint. The constructor checks the settings and builds one client that
 * all calls share until Dispose. Each operation runs as a delegate inside Guard, which turns SDK
 * and network errors into StorageException and records whether the service answered.
 */
using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Keyfall.Leaderboard.Storage;

/// <summary>
/// A bucket of any S3-compatible service. The endpoint, region, bucket and keys come from settings; the keys stay
/// inside the SDK's credentials object and are never part of a message or a log line.
/// </summary>
public sealed class S3Bucket : IObjectStorage
{
    readonly AmazonS3Client _client;
    readonly string _bucket;

    public S3Bucket(StorageSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.Bucket)) throw new ArgumentException("the S3 bucket name is not set");
        if (string.IsNullOrEmpty(settings.AccessKey) || string.IsNullOrEmpty(settings.SecretKey))
            throw new ArgumentException("the S3 access key and secret key are not set");
        // Two retries allow up to three attempts, so with a 30 second time-out a call can take
        // about 90 seconds, plus pauses, before it fails.
        var config = new AmazonS3Config
        {
            // Checksums only where the service demands them: not every S3-compatible service knows the newer ones.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            Timeout = TimeSpan.FromSeconds(settings.TimeoutSeconds),
            MaxErrorRetry = 2,
        };
        // A custom endpoint gets the bucket name in the path, so it needs no host name per bucket,
        // and the signing region is given explicitly because the URL need not reveal it.
        if (!string.IsNullOrWhiteSpace(settings.Endpoint))
        {
            config.ServiceURL = settings.Endpoint;
            config.ForcePathStyle = true;
            config.AuthenticationRegion = settings.Region;
        }
        else
        {
            config.RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(settings.Region);
        }
        _client = new AmazonS3Client(new BasicAWSCredentials(settings.AccessKey, settings.SecretKey), config);
        _bucket = settings.Bucket;
        Describe = "S3 bucket " + _bucket + (string.IsNullOrWhiteSpace(settings.Endpoint) ? " in " + settings.Region : " at " + settings.Endpoint);
    }

    public string Describe { get; }

    public Task PutAsync(string key, byte[] data, CancellationToken cancel = default) => Guard(key, cancel, async () =>
    {
        // The using block owns the stream, hence AutoCloseStream is off in the request.
        using var body = new MemoryStream(data, writable: false);
        await _client.PutObjectAsync(new PutObjectRequest
        {
            BucketName = _bucket, Key = ObjectKeys.Check(key), InputStream = body, AutoCloseStream = false,
            ContentType = key.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream",
        }, cancel).ConfigureAwait(false);
        // Guard needs a result type; this value is only a filler that callers see as a plain Task.
        return true;
    });

    public Task<byte[]?> GetAsync(string key, CancellationToken cancel = default) => Guard(key, cancel, async () =>
    {
        // The missing-key case must be caught here, inside the delegate: AmazonS3Exception is an
        // AmazonServiceException, which Guard would turn into a StorageException.
        try
        {
            using var response = await _client.GetObjectAsync(_bucket, ObjectKeys.Check(key), cancel).ConfigureAwait(false);
            using var copy = new MemoryStream();
            await response.ResponseStream.CopyToAsync(copy, cancel).ConfigureAwait(false);
            return copy.ToArray();
        }
        // A missing bucket is also a 404: only a missing key means "no such object".
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound && e.ErrorCode is "NoSuchKey" or null or "NotFound")
        {
            return (byte[]?)null;
        }
    });

    public Task<IReadOnlyList<ObjectEntry>> ListAsync(string prefix, CancellationToken cancel = default) => Guard(prefix, cancel, async () =>
    {
        var keys = new List<ObjectEntry>();
        var request = new ListObjectsV2Request { BucketName = _bucket, Prefix = prefix };
        while (true)
        {
            var page = await _client.ListObjectsV2Async(request, cancel).ConfigureAwait(false);
            // Keys that are not plain are skipped, such as folder markers ending in "/". The list
            // may be null on an empty page.
            foreach (var o in page.S3Objects ?? []) if (ObjectKeys.IsSafe(o.Key)) keys.Add(new ObjectEntry(o.Key, o.ETag ?? ""));
            // Without a continuation token the next request would fetch the first page again, so
            // an empty one ends the loop too. With pages of 1000, 2500 objects take three rounds.
            if (page.IsTruncated != true || string.IsNullOrEmpty(page.NextContinuationToken)) break;
            request.ContinuationToken = page.NextContinuationToken;
        }
        keys.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return (IReadOnlyList<ObjectEntry>)keys;
    });

    /// <summary>
    /// Exceptions that match no catch pass through unchanged, among them the ArgumentException for
    /// a bad key and a cancellation the caller asked for.
    /// </summary>
    async Task<T> Guard<T>(string key, CancellationToken cancel, Func<Task<T>> call)
    {
        try { return await call().ConfigureAwait(false); }
        catch (AmazonServiceException e)
        {
            // The service did answer, so this counts as server-side; a denied read ends in
            // "refused a/b.json: 403 AccessDenied".
            throw new StorageException($"{Describe} refused {key}: {(int)e.StatusCode} {e.ErrorCode}", serverSide: true, e);
        }
        catch (Exception e) when (e is AmazonClientException or HttpRequestException or IOException)
        {
            throw new StorageException($"{Describe} not reached for {key}: {e.Message}", serverSide: false, e);
        }
        // A stalled service: the client's time-out (a TimeoutException, or a cancellation the caller did not ask for).
        catch (Exception e) when (e is TimeoutException || e is OperationCanceledException && !cancel.IsCancellationRequested)
        {
            throw new StorageException($"{Describe} did not answer in time for {key}", serverSide: false, e);
        }
    }

    public void Dispose() => _client.Dispose();
}
