namespace Velkor.LocalService.Recording;

/// <summary>Every request the service received, safe to read from tests while calls are running.</summary>
public sealed class RequestLog
{
    private readonly List<RecordedRequest> _requests = new();

    /// <summary>
    /// Off, requests are still read but not kept: a long-running service would otherwise hold every voice chunk it
    /// ever received.
    /// </summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A copy of the requests received so far, oldest first.</summary>
    public IReadOnlyList<RecordedRequest> All
    {
        get
        {
            lock (_requests)
            {
                return _requests.ToArray();
            }
        }
    }

    /// <summary>The requests to one path, oldest first.</summary>
    public IReadOnlyList<RecordedRequest> To(string path) =>
        All.Where(request => request.Path == path).ToArray();

    public void Clear()
    {
        lock (_requests)
        {
            _requests.Clear();
        }
    }

    internal RecordedRequest Begin(string path, IEnumerable<KeyValuePair<string, string>> headers)
    {
        var request = new RecordedRequest(path, headers.ToArray(), Enabled);
        if (Enabled)
        {
            lock (_requests)
            {
                _requests.Add(request);
            }
        }

        return request;
    }
}
