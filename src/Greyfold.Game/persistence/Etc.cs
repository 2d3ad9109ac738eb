using System.Security.Cryptography;
using System.Text;

namespace Greyfold.Game;

/// <summary>
/// Protects the progress record: SHA-256 of the password, PBKDF2-HMAC-SHA1 (1000 rounds) to a 32-byte AES key
/// and the 16-byte vector that follows it, AES-256-CBC with PKCS#7 padding, Base64. The format is shared with
/// stored and cloud copies, so none of it may change.
/// </summary>
public static class Etc
{
    private const int Iterations = 1000;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The salt of the build's settings (a copy).</summary>
    public static byte[] Salt => SaveSettings.Default.Salt;

    public static string EncryptText(string input, string password) =>
        EncryptText(input, password, SaveSettings.Default.SaltSpan);

    /// <summary>Throws <see cref="FormatException"/> or <see cref="CryptographicException"/> on a text it cannot read.</summary>
    public static string DecryptText(string text, string password) =>
        DecryptText(text, password, SaveSettings.Default.SaltSpan);

    public static string EncryptText(string input, string password, ReadOnlySpan<byte> salt)
    {
        ArgumentNullException.ThrowIfNull(input);
        return EncryptBytes(Encoding.UTF8.GetBytes(input), password, salt);
    }

    /// <summary>The protected form of any bytes (tests use it to protect bytes that are not UTF-8).</summary>
    internal static string EncryptBytes(ReadOnlySpan<byte> plain, string password, ReadOnlySpan<byte> salt)
    {
        using var aes = CreateAes(password, salt, out var iv);
        return Convert.ToBase64String(aes.EncryptCbc(plain, iv, PaddingMode.PKCS7));
    }

    public static string DecryptText(string text, string password, ReadOnlySpan<byte> salt)
    {
        ArgumentNullException.ThrowIfNull(text);
        var cipher = Convert.FromBase64String(text);
        using var aes = CreateAes(password, salt, out var iv);
        var plain = aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
        try
        {
            return StrictUtf8.GetString(plain);
        }
        catch (DecoderFallbackException ex)
        {
            throw new FormatException("the decrypted record is not UTF-8 text", ex);
        }
    }

    /// <summary>Decrypts, turning every kind of unreadable text into false instead of an exception.</summary>
    public static bool TryDecryptText(string text, string password, ReadOnlySpan<byte> salt, out string plain)
    {
        try
        {
            plain = DecryptText(text, password, salt);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException or ArgumentException)
        {
            plain = "";
            return false;
        }
    }

    private static Aes CreateAes(string password, ReadOnlySpan<byte> salt, out byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(password);
        var passwordBytes = SHA256.HashData(Encoding.UTF8.GetBytes(password));
        // One derivation stream: the vector continues where the key ends.
        var derived = Rfc2898DeriveBytes.Pbkdf2(passwordBytes, salt, Iterations, HashAlgorithmName.SHA1, 48);
        iv = derived[32..];
        var aes = Aes.Create();
        aes.Key = derived[..32];
        return aes;
    }
}
