using Google.Protobuf;

namespace Velkor.LocalService.Recording;

/// <summary>One request as it reached the service: its path, headers and every message (or REST body) it carried.</summary>
public sealed class RecordedRequest
{
    private readonly List<IMessage> _messages = new();
    private readonly bool _keepsMessages;

    internal RecordedRequest(string path, IReadOnlyList<KeyValuePair<string, string>> headers, bool keepsMessages)
    {
        Path = path;
        Headers = headers;
        _keepsMessages = keepsMessages;
    }

    /// <summary>"/service.VelkorService/GetResponse" for gRPC calls, "/character/narrative/list-sections" for REST.</summary>
    public string Path { get; }

    /// <summary>The request headers in the order received (gRPC metadata keys are lower case).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    /// <summary>The body of a REST request as text; null for gRPC calls.</summary>
    public string? Body { get; internal set; }

    /// <summary>A copy of the messages received so far, in order.</summary>
    public IReadOnlyList<IMessage> Messages
    {
        get
        {
            lock (_messages)
            {
                return _messages.ToArray();
            }
        }
    }

    /// <summary>The messages of one type received so far, in order.</summary>
    public IReadOnlyList<T> MessagesOf<T>() where T : IMessage => Messages.OfType<T>().ToArray();

    /// <summary>The first value of a header, compared without regard to case; null when absent.</summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(header => string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    internal void Add(IMessage message)
    {
        if (!_keepsMessages)
        {
            return;
        }

        lock (_messages)
        {
            _messages.Add(message);
        }
    }
}
