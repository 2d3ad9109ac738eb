/*
 * Measures encrypting, decrypting and a full record round trip on one record that Setup prepares
 * once, outside the timing. The decrypt benchmarks share the text Etc made, which works only while
 * both sides use the same format. Each benchmark returns its string so that the work isn't
 * optimised away.
 */
using BenchmarkDotNet.Attributes;
using Greyfold.Game;

namespace Greyfold.Bench.Persistence;

/// <summary>Protecting and reading back a mid-game progress record, ours against the bare primitives.</summary>
[MemoryDiagnoser]
public class SaveCodecBench
{
    private string json = "";
    private string text = "";
    private string password = "";
    private byte[] salt = [];

    [GlobalSetup]
    public void Setup()
    {
        var settings = CodecSamples.Settings;
        password = settings.Password;
        salt = settings.Salt;
        json = CodecSamples.RecordJson();
        text = Etc.EncryptText(json, password);
    }

    /// <summary>
    /// The baseline for the whole class: decrypt ratios are relative to this too, so compare
    /// Decrypt with RawDecrypt by their times.
    /// </summary>
    [Benchmark(Baseline = true)]
    public string RawEncrypt() => CodecSamples.RawEncrypt(json, password, salt);

    [Benchmark]
    public string Encrypt() => Etc.EncryptText(json, password);

    [Benchmark]
    public string RawDecrypt() => CodecSamples.RawDecrypt(text, password, salt);

    [Benchmark]
    public string Decrypt() => Etc.DecryptText(text, password);

    [Benchmark]
    public string RecordRoundTrip() => CSaveGame.FromString(text).ToString();
}
