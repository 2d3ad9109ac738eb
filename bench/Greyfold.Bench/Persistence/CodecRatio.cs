/*
 * Times Etc's encrypt and decrypt against the same work in CodecSamples and prints how the two
 * compare. Run first checks that both sides give the same text, then warms them up, times them in
 * alternating rounds through Time and reduces each side to one round with Median. A record round
 * trip through CSaveGame is timed last. The exit code is 1 when the two sides disagree and 0
 * otherwise.
 */
using System.Diagnostics;
using Greyfold.Game;

namespace Greyfold.Bench.Persistence;

/// <summary>Quick comparison: our record codec against the bare primitives; prints "ratio: X" (ours / raw) per direction.</summary>
internal static class CodecRatio
{
    private const int Calls = 400;
    private const int Rounds = 7;

    public static int Run()
    {
        var settings = CodecSamples.Settings;
        var password = settings.Password;
        var salt = settings.Salt;
        var json = CodecSamples.RecordJson();
        var ours = Etc.EncryptText(json, password);
        var raw = CodecSamples.RawEncrypt(json, password, salt);
        // Plain string equality works here because the raw side derives its IV from the password
        // and salt, so equal input gives equal text.
        if (ours != raw || Etc.DecryptText(ours, password) != json)
        {
            Console.WriteLine("our codec and the bare primitives disagree: the comparison would mean nothing");
            return 1;
        }

        // Warm-up, then alternate which side goes first.
        Time(() => Etc.EncryptText(json, password), Calls / 4);
        Time(() => CodecSamples.RawEncrypt(json, password, salt), Calls / 4);
        Time(() => Etc.DecryptText(ours, password), Calls / 4);
        Time(() => CodecSamples.RawDecrypt(raw, password, salt), Calls / 4);

        var rows = new (string Name, Func<string> Ours, Func<string> Raw)[]
        {
            ("encrypt", () => Etc.EncryptText(json, password), () => CodecSamples.RawEncrypt(json, password, salt)),
            ("decrypt", () => Etc.DecryptText(ours, password), () => CodecSamples.RawDecrypt(raw, password, salt)),
        };
        Console.WriteLine($"record: {json.Length} characters of JSON, {ours.Length} characters protected; {Calls} calls x {Rounds} rounds (median)");
        foreach (var (name, o, r) in rows)
        {
            var os = new List<(double T, double B)>();
            var rs = new List<(double T, double B)>();
            for (var round = 0; round < Rounds; round++)
            {
                // Alternating the order spreads drift, such as clock speed changes or heap growth,
                // over both sides; with 7 rounds ours leads in 4.
                if (round % 2 == 0)
                {
                    os.Add(Time(o, Calls));
                    rs.Add(Time(r, Calls));
                }
                else
                {
                    rs.Add(Time(r, Calls));
                    os.Add(Time(o, Calls));
                }
            }
            var (ot, ob) = Median(os);
            var (rt, rb) = Median(rs);
            Console.WriteLine($"{name}: ours {ot * 1e6:F1} us/call ({ob:F0} B), raw {rt * 1e6:F1} us/call ({rb:F0} B), ratio: {ot / rt:F2}");
        }

        // What the whole record round trip costs on top (JSON writing, checks, reading back).
        var record = CSaveGame.FromString(ours);
        var (tt, tb) = Time(() => record.ToString(), Calls);
        var (ft, fb) = Time(() => CSaveGame.FromString(ours).json, Calls);
        Console.WriteLine($"record ToString: {tt * 1e6:F1} us ({tb:F0} B), FromString: {ft * 1e6:F1} us ({fb:F0} B)");
        return 0;
    }

    /// <summary>
    /// Orders the rounds by time only and takes the middle one, index 3 of 7, so the byte figure is
    /// the one from that round and not a median of its own.
    /// </summary>
    private static (double Seconds, double Bytes) Median(List<(double T, double B)> xs)
    {
        var sorted = xs.OrderBy(x => x.T).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Averages over the calls, which must be above zero: 400 calls in 0.02 s give 0.00005 s,
    /// printed as 50.0 us. Collecting first keeps garbage of earlier runs out of the timing, and
    /// summing the lengths uses each result so that the work can't be dropped.
    /// </summary>
    private static (double Seconds, double Bytes) Time(Func<string> f, int calls)
    {
        GC.Collect();
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        var len = 0;
        for (var i = 0; i < calls; i++)
            len += f().Length;
        var t = sw.Elapsed.TotalSeconds / calls;
        GC.KeepAlive(len);
        return (t, (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)calls);
    }
}
