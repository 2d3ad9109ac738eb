using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// Project-wide settings: layer names, tags, gravity and which layers collide. Each game's content has its own,
/// loaded from content/project.json; the defaults here are what a game without that file (a test) gets.
/// </summary>
public sealed class ProjectSettings
{
    /// <summary>The running game's settings; the defaults when no game runs on this thread.</summary>
    public static ProjectSettings Current => GameRuntime.TryCurrent?.Settings ?? new ProjectSettings();

    public string[] LayerNames { get; } = DefaultLayerNames();
    public List<string> Tags { get; } = ["Untagged", "Player", "MainCamera", "BOX", "soap", "ClickButton", "GamePack", "Enemy", "CollapsedMineTrigger", "Star", "EditorOnly", "Respawn", "Finish"];
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Bit j of entry i says layers i and j collide (and make trigger events).</summary>
    public uint[] CollisionMatrix { get; } = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    public int NameToLayer(string name)
    {
        for (var i = 0; i < LayerNames.Length; i++)
        {
            if (LayerNames[i] == name)
                return i;
        }
        return -1;
    }

    public string LayerToName(int layer) => (uint)layer < 32 ? LayerNames[layer] : "";

    public bool LayersCollide(int a, int b) => (CollisionMatrix[a] & (1u << b)) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (collide)
        {
            CollisionMatrix[a] |= 1u << b;
            CollisionMatrix[b] |= 1u << a;
        }
        else
        {
            CollisionMatrix[a] &= ~(1u << b);
            CollisionMatrix[b] &= ~(1u << a);
        }
    }

    private static string[] DefaultLayerNames()
    {
        var names = new string[32];
        for (var i = 0; i < 32; i++)
            names[i] = "";
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Platforms";
        names[9] = "Player";
        names[10] = "PlatformsPlayerOnly";
        names[11] = "MovingPlatforms";
        names[13] = "Debris";
        names[17] = "SlideTiles";
        names[18] = "Obstacles";
        names[20] = "OneWayPlatforms";
        names[26] = "WeightProbe";
        names[27] = "BlockLandingTop";
        names[28] = "BlockLanding";
        return names;
    }
}

/// <summary>Layer masks by name.</summary>
public static class LayerMask
{
    public const int Everything = -1;

    public static int NameToLayer(string name) => ProjectSettings.Current.NameToLayer(name);

    public static string LayerToName(int layer) => ProjectSettings.Current.LayerToName(layer);

    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0)
                mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
