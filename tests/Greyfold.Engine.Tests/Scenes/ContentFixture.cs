using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Engine.Tests.Scenes;

/// <summary>A throwaway content folder (named "content", so messages read "content/...") and a headless game over it.</summary>
internal sealed class ContentFixture : IDisposable
{
    private readonly string dir;

    public ContentFixture(params (string path, string text)[] files)
    {
        dir = Path.Combine(Path.GetTempPath(), "greyfold-tests", Guid.NewGuid().ToString("N"));
        Root = Path.Combine(dir, "content");
        Directory.CreateDirectory(Root);
        foreach (var (path, text) in files)
            Write(path, text);
    }

    public string Root { get; }

    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>A game over this folder; the caller disposes it.</summary>
    public HeadlessHost Host(out GameContent content)
    {
        var host = new HeadlessHost();
        content = GameContent.Attach(host.Runtime, Root, new ProjectSettings());
        return host;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public enum SfMode
{
    Idle,
    Walk,
    Run,
}

[Flags]
public enum SfSides
{
    None = 0,
    Left = 1,
    Right = 2,
}

[ConfigData]
public sealed class SfSettings
{
    public float Gain = 1;
    public string Label = "default";
    public SceneObject? Link;
}

/// <summary>A stand-in asset type for resource-path fields.</summary>
public sealed class SfClip(string path)
{
    public string Path { get; } = path;
}

/// <summary>A component with one field of every kind a file can set.</summary>
public sealed class SfProbe : Behaviour
{
    public float Speed;
    public int Count;
    public bool Flag;
    public string Label = "";
    public SfMode Mode;
    public SfSides Sides;
    public Vector2 Offset;
    public Vector3 Point;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public int[] Numbers = [];
    public List<string> Words = [];
    public SfSettings Settings = new();
    public Rect Area;
    public SceneObject? Target;
    public Transform? Anchor;
    public SfProbe? Other;
    public Component? AnyComponent;
    public List<SceneObject> Targets = [];
    public SceneObject? Spawn;
    public int Mask;
    public SfClip? Clip;

    [SerializeField]
    private float hidden = -1;

    [NonSerialized]
    public int CreateCalls;

    public float Hidden => hidden;

    protected internal override void OnCreate() => CreateCalls++;
}

/// <summary>A second component type, for typed references.</summary>
public sealed class SfMarker : Component
{
    public int Id;
}

/// <summary>Fails on creation: content checks must not run lifecycle steps.</summary>
public sealed class SfExploding : Behaviour
{
    protected internal override void OnCreate() => throw new InvalidOperationException("boom");
}

/// <summary>Two components sharing a simple name: using the name in a file is an error.</summary>
public static class FirstTwins
{
    public sealed class SfTwin : Component
    {
    }
}

public static class SecondTwins
{
    public sealed class SfTwin : Component
    {
    }
}
