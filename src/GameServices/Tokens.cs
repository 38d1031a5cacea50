using System.Security.Cryptography;

namespace GameServices;

/// <summary>
/// Device-account tokens: 32 random bytes, handed to the player once. The service keeps only their SHA-256
/// hash (the token is random, so a plain hash cannot be reversed by guessing).
/// </summary>
public static class Tokens
{
    /// <summary>Longest token text accepted before hashing.</summary>
    public const int MaxLength = 128;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewPlayerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public static string Hash(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
