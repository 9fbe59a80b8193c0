using System.Security.Cryptography;
using System.Text;

namespace Velkor.LocalService.Identity;

/// <summary>Compares a presented API key with the required one without leaking, through timing, how much of it matched.</summary>
public sealed class ApiKeyCheck
{
    private readonly byte[]? _requiredDigest;

    /// <param name="requiredKey">The key callers must present; null or empty lets every caller in.</param>
    public ApiKeyCheck(string? requiredKey)
    {
        _requiredDigest = string.IsNullOrEmpty(requiredKey) ? null : Digest(requiredKey);
    }

    public bool IsRequired => _requiredDigest is not null;

    public bool Accepts(string? presentedKey) =>
        _requiredDigest is null ||
        (presentedKey is not null && CryptographicOperations.FixedTimeEquals(_requiredDigest, Digest(presentedKey)));

    // Hashing first gives both sides the same length, so the comparison time does not depend on the key's length either.
    private static byte[] Digest(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));
}
