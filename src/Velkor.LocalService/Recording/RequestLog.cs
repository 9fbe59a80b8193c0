namespace Velkor.LocalService.Recording;

/// <summary>Every request the service received, safe to read from tests while calls are running.</summary>
public sealed class RequestLog
{
    private readonly List<RecordedRequest> _requests = new();

    /// <summary>
    /// Off unless a test turns it on: requests are then still read but not kept, for a running service would hold every
    /// voice chunk (and every API key) it ever received.
    /// </summary>
    public bool Enabled { get; set; }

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
