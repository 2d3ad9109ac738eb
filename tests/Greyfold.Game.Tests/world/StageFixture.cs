using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game.Tests;

/// <summary>Small stage scenes built in code: one fixed step per frame, so trigger zones react every frame.</summary>
internal static class StageFixture
{
    public static HeadlessHost Host(float frameTime) =>
        new(new RuntimeOptions { RethrowExceptions = true, FixedDelta = frameTime }, frameTime);

    /// <summary>Every sound path loads as a silent clip of the given length, so sources really play.</summary>
    public static void SilentClips(HeadlessHost host, float seconds = 1f) =>
        host.Runtime.Content.Resources.AddLoader<AudioClip>(
            (_, path) => new AudioClip(path, new float[(int)(AudioClip.DefaultSampleRate * seconds)]));

    public static SceneObject Object(string name, Vector2 position, string tag = "Untagged")
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Transform.Position = position.WithZ(0);
        return obj;
    }

    public static BoxCollider Box(SceneObject obj, Vector2 size, bool trigger = false)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static SceneObject Player(Vector2 position)
    {
        var player = Object("Pomme", position, "Player");
        Box(player, new Vector2(0.5f, 0.5f));
        return player;
    }
}

/// <summary>Records the puzzle signals it is sent.</summary>
public sealed class SignalRecorder : PuzzleInputSignal
{
    public List<string> Signals { get; } = [];

    public override void InputSignal(string signal) => Signals.Add(signal);
}
