using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Math.EC.Rfc8032;

namespace Kite.Engine.Assets;

/// <summary>
/// Detached Ed25519 signatures of pack indexes. The content tool signs each index it publishes with a private key
/// and writes the signature beside it (index name + ".sig"); a host that holds the public key refuses an index
/// whose signature is missing or does not match its bytes. Keys and signatures are base64 text, one line: a private
/// key is the 32-byte seed followed by its public key (so a public key given in its place is caught), a public key
/// 32 bytes, a signature 64 bytes.
/// </summary>
public static class IndexSignature
{
    /// <summary>What the signature file's name adds to the index's.</summary>
    public const string Extension = ".sig";

    const int KeyBytes = 32;
    const int SignatureBytes = 64;

    /// <summary>A new key pair, base64: the private key (keep it secret) and the public key hosts are given.</summary>
    public static (string PrivateKey, string PublicKey) NewKeyPair()
    {
        var key = new byte[2 * KeyBytes];
        RandomNumberGenerator.Fill(key.AsSpan(0, KeyBytes));
        Ed25519.GeneratePublicKey(key, 0, key, KeyBytes);
        try { return (Convert.ToBase64String(key), Convert.ToBase64String(key, KeyBytes, KeyBytes)); }
        finally { CryptographicOperations.ZeroMemory(key); }
    }

    /// <summary>The public key of a private key given as base64 text; null when the text is not one.</summary>
    public static string? PublicKeyOf(string privateKey)
    {
        var key = PrivateKey(privateKey);
        if (key is null) return null;
        try { return Convert.ToBase64String(key, KeyBytes, KeyBytes); }
        finally { CryptographicOperations.ZeroMemory(key); }
    }

    /// <summary>Seed and public key, checked against each other; null when the text is not a private key.</summary>
    static byte[]? PrivateKey(string text)
    {
        var key = Decode(text, 2 * KeyBytes);
        if (key is null) return null;
        var pk = new byte[KeyBytes];
        Ed25519.GeneratePublicKey(key, 0, pk, 0);
        if (CryptographicOperations.FixedTimeEquals(pk, key.AsSpan(KeyBytes))) return key;
        CryptographicOperations.ZeroMemory(key);
        return null;
    }

    /// <summary>Whether <paramref name="publicKey"/> reads as an Ed25519 public key in base64.</summary>
    public static bool IsPublicKey(string? publicKey) => publicKey is not null && Decode(publicKey, KeyBytes) is { } pk && Ed25519.ValidatePublicKeyFull(pk, 0);

    /// <summary>The signature file's text for <paramref name="index"/>: base64 and a line end.</summary>
    public static string Sign(ReadOnlySpan<byte> index, string privateKey)
    {
        var seed = PrivateKey(privateKey) ?? throw new ArgumentException("The text is not a private signing key.", nameof(privateKey));
        try
        {
            var signature = new byte[SignatureBytes];
            var message = index.ToArray();
            Ed25519.Sign(seed, 0, message, 0, message.Length, signature, 0);
            return Convert.ToBase64String(signature) + "\n";
        }
        finally { CryptographicOperations.ZeroMemory(seed); }
    }

    /// <summary>
    /// Null when <paramref name="signature"/> (a signature file's text, null when there is none) is the signature
    /// of <paramref name="index"/> by the holder of <paramref name="publicKey"/>; otherwise why not.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> index, string? signature, string publicKey)
    {
        var pk = Decode(publicKey, KeyBytes);
        if (pk is null || !Ed25519.ValidatePublicKeyFull(pk, 0)) return "the configured public key is not an Ed25519 key in base64";
        if (signature is null) return "it has no signature";
        var sig = Decode(signature, SignatureBytes);
        if (sig is null) return "its signature is not 64 bytes of base64";
        var message = index.ToArray();
        return Ed25519.Verify(sig, 0, pk, 0, message, 0, message.Length) ? null : "its signature does not match";
    }

    /// <inheritdoc cref="Check(ReadOnlySpan{byte}, string?, string)"/>
    public static string? Check(string index, string? signature, string publicKey) => Check(Encoding.UTF8.GetBytes(index), signature, publicKey);

    static byte[]? Decode(string text, int length)
    {
        var trimmed = text.Trim();
        var buffer = new byte[(trimmed.Length * 3 + 3) / 4];
        return Convert.TryFromBase64String(trimmed, buffer, out var written) && written == length ? buffer[..length] : null;
    }
}
