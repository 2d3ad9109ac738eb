/*
 * Supplies the codec benchmarks with a fixed progress record and a bare encrypt and decrypt pair.
 * RawEncrypt and RawDecrypt both get their key and IV from RawAes, so text made by one can be read
 * by the other when password and salt match. CodecRatio also expects the encrypted text to equal
 * Etc's output, so a change of format there has to be made here too.
 */
using System.Security.Cryptography;
using System.Text;
using Greyfold.Game;

namespace Greyfold.Bench.Persistence;

/// <summary>
/// A mid-game progress record, and the same protection done straight on the runtime's primitives (hash, key
/// derivation, block cipher, Base64) with nothing of ours in between, to compare against.
/// </summary>
internal static class CodecSamples
{
    public static SaveSettings Settings => SaveSettings.Default;

    public static string RecordJson()
    {
        var data = new SaveData { TotalMilliseconds = 4_321_000, EndChapter = 2, SoundOn = true, IntroPlay = true };
        for (var i = 0; i < SaveData.StageCount; i += 2)
        {
            data.StageOpen[i] = true;
            data.StageClear[i] = i < 20;
        }
        for (var i = 0; i < SaveData.StarCount; i += 3)
            data.GetStar[i] = true;
        data.GetKey[1] = true;
        return data.ToJson();
    }

    public static string RawEncrypt(string plain, string password, byte[] salt)
    {
        using var aes = RawAes(password, salt, out var iv);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), iv, PaddingMode.PKCS7));
    }

    public static string RawDecrypt(string text, string password, byte[] salt)
    {
        using var aes = RawAes(password, salt, out var iv);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(text), iv, PaddingMode.PKCS7));
    }

    /// <summary>
    /// The 48 derived bytes split into a 32-byte key and a 16-byte IV, so the same password and
    /// salt give the same pair each time. The caller owns the returned Aes and disposes it.
    /// </summary>
    private static Aes RawAes(string password, byte[] salt, out byte[] iv)
    {
        var derived = Rfc2898DeriveBytes.Pbkdf2(SHA256.HashData(Encoding.UTF8.GetBytes(password)), salt, 1000, HashAlgorithmName.SHA1, 48);
        iv = derived[32..];
        var aes = Aes.Create();
        aes.Key = derived[..32];
        return aes;
    }
}
