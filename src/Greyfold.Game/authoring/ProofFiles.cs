namespace Greyfold.Game;

/// <summary>Where proofs live and how they are written: whole or not at all, the one replaced kept beside it.</summary>
public static class ProofFiles
{
    public const string Folder = "proofs";
    public const string Extension = ".inputs";

    /// <summary>
    /// The stage a proof plays: "NN" for NN.inputs and for its variants NN-WHAT.inputs (NN-die.inputs dies on the way
    /// and still finishes, so the respawn reset is played too).
    /// </summary>
    public static string StageOf(string proof)
    {
        var dash = proof.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 ? proof[..dash] : proof;
    }

    /// <summary>content/proofs/NN.inputs for stage NN.</summary>
    public static string PathOf(string contentRoot, string stage) => Path.Combine(contentRoot, Folder, stage + Extension);

    /// <summary>Writes through a temporary file, so a crash leaves the old file or the new one, never half of one.</summary>
    public static void WriteAtomically(string path, string text)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Keeps an existing file as FILE.bak before it is replaced; returns the backup's path, or null.</summary>
    public static string? KeepPrevious(string path)
    {
        if (!File.Exists(path))
            return null;
        var backup = path + ".bak";
        File.Copy(path, backup, overwrite: true);
        return backup;
    }
}
