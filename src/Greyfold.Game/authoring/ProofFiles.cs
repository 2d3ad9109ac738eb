namespace Greyfold.Game;

/// <summary>Where proofs live and how they are written: whole or not at all, the one replaced kept beside it.</summary>
public static class ProofFiles
{
    public const string Folder = "proofs";
    public const string Extension = ".inputs";

    /// <summary>The second proof of a stage, "NN-die": it dies to the stage's main hazard and then finishes.</summary>
    public const string DieSuffix = "-die";

    /// <summary>content/proofs/NN.inputs for stage NN (NN-die.inputs for its die proof).</summary>
    public static string PathOf(string contentRoot, string stage) => Path.Combine(contentRoot, Folder, stage + Extension);

    /// <summary>The stage a proof plays: "09" for "09" and for "09-die".</summary>
    public static string StageOf(string proof) =>
        proof.EndsWith(DieSuffix, StringComparison.Ordinal) ? proof[..^DieSuffix.Length] : proof;

    /// <summary>A die proof replays on a record without ads, so its death respawns at once instead of asking for a continue.</summary>
    public static bool IsDieProof(string proof) => proof.EndsWith(DieSuffix, StringComparison.Ordinal);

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
