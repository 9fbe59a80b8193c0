using Google.Protobuf;

namespace Service;

public sealed partial class GetResponseRequest
{
    public static partial class Types
    {
        /// <summary>
        /// The configuration carries the API key, and message texts end up in logs. The protobuf JSON formatter asks
        /// messages that implement <see cref="ICustomDiagnosticMessage"/> for their own text, also when they are
        /// nested, so the generated <c>ToString()</c> of this message and of every message holding it leaves the key
        /// out while the descriptors stay complete.
        /// </summary>
        public sealed partial class GetResponseConfig : ICustomDiagnosticMessage
        {
            public string ToDiagnosticString()
            {
                if (ApiKey.Length == 0)
                {
                    return JsonFormatter.Default.Format(this);
                }

                var redacted = Clone();
                redacted.ApiKey = "";
                return JsonFormatter.Default.Format(redacted);
            }
        }
    }
}
