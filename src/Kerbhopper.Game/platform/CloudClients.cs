using System.Net.Http.Headers;

namespace Kerbhopper.Game;

/// <summary>Object storage: files by bucket and object name. Completions run on the main thread.</summary>
public sealed class CloudStorageClient
{
    private readonly BackendHttp _http;
    public CloudStorageClient(BackendHttp http) { _http = http; }

    /// <summary>Downloads an object; the bytes are null on error.</summary>
    public void GetObject(string bucket, string name, Action<BackendError?, byte[]?> done) =>
        _http.Send(HttpMethod.Get, Path(bucket, name), null, (err, bytes) => done(err, err == null ? bytes : null));

    /// <summary>Uploads an object (stored privately under the caller's name).</summary>
    public void PutObject(string bucket, string name, byte[] data, Action<BackendError?> done)
    {
        var content = new ByteArrayContent(data);
        content.Headers.ContentType = new MediaTypeHeaderValue(name.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "image/jpeg");
        _http.Send(HttpMethod.Put, Path(bucket, name), content, (err, _) => done(err));
    }

    private static string Path(string bucket, string name) =>
        $"files/{Uri.EscapeDataString(bucket)}/{Uri.EscapeDataString(name)}";
}

/// <summary>Cloud functions by name: the payload goes out, the reply's bytes come back.</summary>
public sealed class CloudFunctionClient
{
    private readonly BackendHttp _http;
    public CloudFunctionClient(BackendHttp http) { _http = http; }

    public void Invoke(string functionName, byte[] payload, Action<BackendError?, byte[]?> done)
    {
        var content = new ByteArrayContent(payload);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        _http.Send(HttpMethod.Post, $"functions/{Uri.EscapeDataString(functionName)}", content,
            (err, bytes) => done(err, err == null ? bytes : null));
    }
}
