using Greyfold.Engine;

namespace Greyfold.Game.Tests.ui;

/// <summary>A record kept in memory; saves and scene requests are counted, not performed.</summary>
internal sealed class MenuRecord : IMenuProgress
{
    public SaveData Data { get; set; } = new();
    public int Saves;
    public readonly List<string> Levels = [];
    public readonly List<string> Links = [];

    public void SaveProgress() => Saves++;

    public void GotoLevel(string levelName) => Levels.Add(levelName);

    public void PaidVersionVantelo() => Links.Add(nameof(PaidVersionVantelo));

    public void PRIVACY_POLICY() => Links.Add(nameof(PRIVACY_POLICY));
}

/// <summary>The game's own menu scenes from content/scenes, in a headless runtime with scripted input.</summary>
internal sealed class MenuFixture : IDisposable
{
    public readonly HeadlessHost Host = TestGame.Host();
    public readonly ScriptedInput Keys;
    public readonly MenuRecord Record = new();

    public MenuFixture(Action<SaveData>? record = null)
    {
        GameContent.Attach(Host.Runtime);
        Keys = Host.UseScriptedInput();
        // An intro that has been seen, unless a test asks otherwise.
        Record.Data.IntroPlay = true;
        Record.Data.CheckLanguage = true;
        record?.Invoke(Record.Data);
        MenuProgress.Current = Record;
    }

    public MainMenu Menu => Host.Find("UICamera")!.Transform.Find("Canvas/Panel")!.SceneObject.GetComponent<MainMenu>()!;

    public PadManager Pad => Host.Find("UICamera")!.GetComponent<PadManager>()!;

    public SceneObject At(string pathUnderPanel) =>
        Host.Find("UICamera")!.Transform.Find("Canvas/Panel/" + pathUnderPanel)?.SceneObject
        ?? throw new InvalidOperationException($"no {pathUnderPanel}");

    public TouchButton Button(string pathUnderPanel) => At(pathUnderPanel).GetComponent<TouchButton>()!;

    public MenuFixture OpenMenu()
    {
        Host.LoadScene("MainMenu");
        Host.Step();
        return this;
    }

    /// <summary>Holds a key for one frame and lets it go in the next.</summary>
    public void Tap(KeyCode key)
    {
        Keys.Press(key);
        Host.Step();
        Keys.Release(key);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

internal static class MenuStory
{
    /// <summary>A story animation of one second.</summary>
    public static AnimatorController OneSecond() => new()
    {
        Name = "Story",
        DefaultState = "Play",
        States = [new AnimatorState("Play", null, 1, false)],
    };
}
