/*
 * Checks the encryption of save texts from two sides: against one stored ciphertext, and against
 * the same result rebuilt from the platform's own hash, key derivation and AES. KnownRecord
 * supplies the plaintext for the stored ciphertext, so the record, its JSON layout and the build
 * settings all feed into that comparison. The other tests use their own passwords and salts, and
 * cover round trips of awkward inputs and the refusal of text that can't be decrypted.
 */
using System.Security.Cryptography;
using System.Text;

namespace Greyfold.Game.Tests.persistence;

public sealed class EncryptionTests
{
    /// <summary>A record with a little of everything, as a save of a played game would look.</summary>
    internal static SaveData KnownRecord()
    {
        // KnownRecordText is the encrypted JSON of exactly these values, so a change to one of
        // them, or to the JSON layout, needs a new pinned text.
        var data = new SaveData { TotalMilliseconds = 98765.5, HintWatch = 3, LanguageCount = 7, SoundOn = false };
        // Stars 0 and 89 are the first and last of the 90 slots, so a shifted or shortened array
        // would show in the text.
        data.GetStar[0] = data.GetStar[1] = data.GetStar[89] = true;
        data.GetKey[2] = true;
        data.StageClear[0] = data.StageOpen[1] = true;
        return data;
    }

    // Pins the stored format: the build's password and salt, key derivation, cipher mode, padding and Base64.
    // Cross-checked once with an independent command-line crypto tool.
    private const string KnownRecordText =
        "HPG5qviGvnVo4kuHpqvDaBgCkOuLF7CSV6MTVHYBEd4z39zbXFEeogHSiafA+yxOtIT2drZhQx3XUqRXM2ccrYqVgHbItLhT" +
        "7sbrGhm3MzFDFGWILwxERr4Dfbuo6RshYGfvmnVCHsHtyUX7xuynN+Omu4CFp49iFkwnv9ti6wNFeOE8r5QeZTCf1dSb+7/w" +
        "1wxWZdUfoY76y5iFurqmVj7YRVImQApIM7GHt9C7e79kKqe4g8btNSorfkwmZt5+33hJjoTrg8+YedtERI4EsP4G7+ZLr+Hf" +
        "mRVdW+LTGoXoObT+X2EZn1Ahfzk0lYBZ69auwCkCU90SJho3negySbNIVchR098Z/+tyabXCHw701GcdzfrbOuoHoODGCxWQ" +
        "CQa76Ua58T3FXaabk7h6GpVWNX+5IN03HVPuDRlY7xExi53nNfhr7wL3lTYotjmouPEd0RTfCcvtxlmVuHSGmKQURFUdL5rc" +
        "rxJF8g3CAQtr+8VNScM3vzvDd8gJChWvPWcCqvkDl45uLqgD8DJrU4lvRYGEkqHk6BAl0sX9oWh7o1gbZvMzFmXZ7p811QY2" +
        "k7/2htutLqOrRf3SV5QK4g6SIt8FwC28x/oHEBowUXrCV8HWKWbKIB7pEf/8yYmcU1MXeBKAbypm/IUUylvspBZzAvcb1/YZ" +
        "DTvHGS4GdDzGkw+1oIkS0MBq2GU0Ll8zRX8nCLQCxDjOg3XOa2uH07TZKs+TWvf2sTic5fUe6uu48bSZeDlbUay/cBhE7spT" +
        "pGbz9TRDOcEYGMzzu9t8iYSres00eVGGmYEx5SREH3dY4PnCU7lZzKGULha379FUivQU2zcddLCNUtV57WGF10iRHwbCLWB1" +
        "TvuucRpBKfb/eHHBQqP1vL137srt336qr/YoMzBV7zqMgu+TF1uzKaLpd7Q/qYlG12EMinud9i4Ny+6usCs1/wB7T3bbhXGc" +
        "A1Ct/u/ILkS4hmbaNng0aSz71R5AwSjBox28AnUQHrMPyX/Auhc8FhagVDTbSowklUxG1I4rsKQCrBELrHr3swXes1Q2jxUq" +
        "IKnFFAK0giN/QswkkIpqWyhDLmvk4ogr828wKPJlNeqfpSLTpNny2dg0tsMKGMu2L9msetIdQjbItVRgV6F/6KI8EcnGNurW" +
        "xemSg96r3C0ZZFWvsenBktdsq2uks/zvhKemZZtk8S5w8q5lUy8sWiAY8TKhA3ixdL3EU+iwL4dqg7UvY7DP2kgNOu/+F478" +
        "59/OPITA6B0Rj6nURuRBiNu6yjk0/hCb8jHBUqbTobUqwY+DiFEgDm456bNzyrN/wsumsmLbeYfrns1ond0TzcyITnh7as9O" +
        "Gg8Q/OL6zHhM1pcocYc82tDy0ZKnpoVi0HtsWkPYQHppmkPVxYtAiW7HudNL0J3IBWPbAh52rADL5e2enf1h+Z9V2YZNyKeq" +
        "JYwzy1YFSXfDoRy2lxqTcpDh5FCTbP4q2S2VWy9MUdOWLvMYbdmJkIw9qS5t3jFoaOOJ9DWR7zdxkZQGr2S29FIMqskVLH+A" +
        "o2G3NoS1YsfRuLjPcIhP4YB1jk9VJLBXxOhcesN2WMhh79I7PHNRYaJKeDo1RVBt9G7blgwgHb+u7Mlx+uRCsO3/QfRtYrOu" +
        "pf4Nbu/VI27Hi5wO3i7i9/OxAk697ohB027YBVHX+ntVoBJjYHcp3kjAb+LzzhlTkyVUaPyuk9k=";

    [Fact]
    public void The_known_record_encrypts_to_the_pinned_text_with_the_build_settings()
    {
        var settings = SaveSettings.Default;
        var text = Etc.EncryptText(KnownRecord().ToJson(), settings.Password, settings.Salt);

        Assert.Equal(KnownRecordText, text);
        // The overload without a salt has to arrive at the same password and salt as the explicit
        // call above, or records written through one could not be read through the other.
        Assert.Equal(text, Etc.EncryptText(KnownRecord().ToJson(), CSaveGame.key));
        Assert.Equal(KnownRecord().ToJson(), Etc.DecryptText(KnownRecordText, CSaveGame.key));
    }

    /// <summary>
    /// The inputs sit around the 16-byte block size. The empty text still fills one block with
    /// padding, the 16-character text needs a second block for padding alone, and the last one
    /// takes more bytes in UTF-8 than it has characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("exactly sixteen!")]
    [InlineData("\u00e9\u4e2d\ud83d\ude00 \"quoted\"\n")]
    public void Decrypting_gives_back_the_input_and_each_call_derives_the_same_key(string input)
    {
        var salt = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        var once = Etc.EncryptText(input, "pw", salt);

        // Nothing random goes into a call: equal input, password and salt give equal text, which
        // the pinned record above depends on.
        Assert.Equal(once, Etc.EncryptText(input, "pw", salt));
        Assert.Equal(input, Etc.DecryptText(once, "pw", salt));
        Assert.Equal(0, Convert.FromBase64String(once).Length % 16);
    }

    [Fact]
    public void The_vector_continues_the_key_stream_of_the_hashed_password()
    {
        // Built independently from the primitives: the first 32 derived bytes are the key, the next 16 the vector.
        var salt = new byte[] { 8, 7, 6, 5, 4, 3, 2, 1 };
        // The derivation starts from the 32-byte SHA-256 hash of the password's UTF-8 bytes, not
        // from the password text.
        var passwordHash = SHA256.HashData(Encoding.UTF8.GetBytes("secret"));
#pragma warning disable SYSLIB0060 // the stream form shows the continuation the format relies on
#pragma warning disable CA5379 // the stored records' key is derived this way; the test rebuilds it independently
        // Both GetBytes calls must use this one instance, in this order, since each continues
        // where the last one stopped. A second instance would start over, and the vector would
        // repeat the first 16 bytes of the key.
        using var stream = new Rfc2898DeriveBytes(passwordHash, salt, 1000, HashAlgorithmName.SHA1);
#pragma warning restore CA5379
#pragma warning restore SYSLIB0060
        using var aes = Aes.Create();
        aes.Key = stream.GetBytes(32);
        var iv = stream.GetBytes(16);
        var expected = Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes("{\"a\":1}"), iv, PaddingMode.PKCS7));

        Assert.Equal(expected, Etc.EncryptText("{\"a\":1}", "secret", salt));
    }

    /// <summary>
    /// Each text fails at a later step: the first isn't Base64, the second decodes to 3 bytes and
    /// so not to a whole block, and the third is a full 16-byte block that gets as far as
    /// decryption.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void Unreadable_text_is_refused_without_an_unhandled_error(string text)
    {
        var salt = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        Assert.False(Etc.TryDecryptText(text, "pw", salt, out var plain));
        Assert.Equal("", plain);
        var other = Etc.EncryptText("hello", "other", salt);
        // A wrong password can by chance leave valid padding, so success alone is not ruled out
        // here, only getting "hello" back. DecryptText runs only when the first call succeeded.
        Assert.False(Etc.TryDecryptText(other, "pw", salt, out _) && Etc.DecryptText(other, "pw", salt) == "hello");
    }
}
