using System.Globalization;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Game.Tests.level;
using Greyfold.Game.Tests.persistence;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.ui;

/// <summary>A picture of a given size, named after its list and entry.</summary>
internal sealed record FakeSprite(string Path, Vector2 PixelSize) : ISpriteAsset;

/// <summary>A hint that needs an ad, as far as the GUI sees it.</summary>
internal sealed class HintStandIn : Behaviour
{
}

/// <summary>Counts the control-mode detections the GUI asks for after the kit's own one at creation.</summary>
internal sealed class CountingInputManager : Kit.InputManager
{
    public int Detections;

    public override void ControlsModeDetection()
    {
        base.ControlsModeDetection();
        Detections++;
    }
}

/// <summary>
/// A stage with the real in-game GUI built in code: on-screen control groups, the pause screen with its "Panel",
/// the continue screen with its two "Play" buttons, the hint-ad prompt, link objects, no-ads buttons and labels;
/// plus the level flow with one player, the progress manager on a temp store, the kit game manager and a music
/// source. Localized lists are served as 16 sprites of size (100 + entry, 50).
/// </summary>
internal sealed class GUIManagerStage : IDisposable
{
    public GUIManagerStage(string sceneName = "05", bool noAds = false, bool soundOn = true, int language = 0, int listLength = 16)
    {
        Store = new TempStore();
        Host = TestGame.Host();
        Host.KeepRecordIn(Store, data =>
        {
            data.bNoAds = noAds;
            data.SoundOn = soundOn;
            data.LanguageCount = language; // as a damaged record could hold it
        });
        Loaded = Host.NoteSceneChanges();
        // An empty content folder: only the fake pictures below exist, whatever loaders the process has.
        var content = Directory.CreateDirectory(Path.Combine(Store.Folder, "content")).FullName;
        GameContent.Attach(Host.Runtime, content, new ProjectSettings(), loadBuildOrder: false).Resources.AddLoader<ISpriteAsset>(
            (_, path) => path.StartsWith("Localrize/", StringComparison.Ordinal) && int.Parse(path[(path.LastIndexOf('/') + 1)..], CultureInfo.InvariantCulture) is var n && n < listLength
                ? new FakeSprite(path, new Vector2(100 + n, 50))
                : null,
            (_, folder) => Enumerable.Range(0, listLength).Select(i => $"{folder}/{i}"));
        Host.LoadScene(sceneName, _ =>
        {
            new SceneObject("Cgame").AddComponent<CGame>();
            new SceneObject("Progress").AddComponent<MultiplayManager>();
            new SceneObject("GameManager").AddComponent<GameManager>();
            Input = new SceneObject("InputManager").AddComponent<CountingInputManager>();
            Music = new SceneObject("Music").AddComponent<AudioSource>();

            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            Gui = canvas.AddComponent<GUIManager>();
            Gui.HUD = Child(canvas, "HUD");
            Gui.PointsText = Child(Gui.HUD, "PointsText").AddComponent<Text>();
            Gui.LevelText = Child(Gui.HUD, "LevelText").AddComponent<Text>();
            Gui.Buttons = Group(canvas, "Buttons");
            Gui.Arrows = Group(canvas, "Arrows");
            Gui.Joystick = Group(canvas, "Joystick");

            Gui.PauseScreen = Child(canvas, "PausePanel");
            var panel = Child(Gui.PauseScreen, "Panel");
            Gui.ImagePause = Label(panel, "Title");
            Gui.NoAdsButton = Child(panel, "NoAds");
            Gui.AdsGamelLink = [.. Enumerable.Range(0, 6).Select(i => Child(panel, "AdsLink" + i))];
            Gui.NoAdsGamelLink = [.. Enumerable.Range(0, 3).Select(i => Child(panel, "NoAdsLink" + i))];
            Gui.ImageDunmora = [.. Gui.AdsGamelLink.Take(3).Select(l => Label(l!, "Label"))];

            Gui.GameOverScrean = Child(canvas, "Continue");
            Child(Gui.GameOverScrean, "Play");
            Child(Child(Gui.GameOverScrean, "Noads"), "Play");
            Gui.NoAdsButton2 = Child(Gui.GameOverScrean, "NoAds");
            Gui.ImageContinueInfo = Label(Gui.GameOverScrean, "Info");

            Gui.AdsScreen = Child(canvas, "AdsScreen");
            Gui.ImageHintInfo = Label(Gui.AdsScreen, "Info");
            Gui.ImageYes = Label(Gui.AdsScreen, "Yes");
            Gui.ImageNo = Label(Gui.AdsScreen, "No");

            var template = new SceneObject("Pomme") { Tag = "Player" };
            template.AddComponent<Character>();
            template.AddComponent<Health>();
            template.AddComponent<CharacterController2D>();
            template.AddComponent<CharacterHorizontalMovement>();
            template.AddComponent<BoxCollider>();
            template.SetActive(false);
            var start = new SceneObject("Start");
            var checkpoint = start.AddComponent<CheckPoint>();
            checkpoint.SetPosition = false;

            var flow = new SceneObject("LevelManager").AddComponent<LevelManager>();
            flow.PlayerPrefabs = [template];
            flow.DebugSpawn = checkpoint;
        });
        Host.Step();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.AddComponent<RectTransform>();
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    private static SceneObject Group(SceneObject parent, string name)
    {
        var obj = Child(parent, name);
        obj.AddComponent<CanvasGroup>();
        return obj;
    }

    private static Image Label(SceneObject parent, string name) => Child(parent, name).AddComponent<Image>();

    public HeadlessHost Host { get; }
    public TempStore Store { get; }
    public GUIManager Gui { get; private set; } = null!;
    public CountingInputManager Input { get; private set; } = null!;
    public AudioSource Music { get; private set; } = null!;
    public List<string> Loaded { get; }

    public LevelManager Flow => LevelManager.Instance!;
    public GameManager Manager => GameManager.Instance!;
    public CGame Game => SceneObject.Find("Cgame")!.GetComponent<CGame>()!;
    public Character Player => Flow.Players[0];

    public SceneObject PausePanel => Gui.PauseScreen!.Transform.Find("Panel")!.SceneObject;
    public float PanelGroupAlpha => PausePanel.GetComponent<CanvasGroup>()!.Alpha;
    public float ButtonsAlpha => Gui.Buttons!.GetComponent<CanvasGroup>()!.Alpha;
    public Transform ContinuePlay => Gui.GameOverScrean!.Transform.Find("Play")!;
    public Transform NoadsPlay => Gui.GameOverScrean!.Transform.Find("Noads/Play")!;

    /// <summary>Past the controls' start delay and fade-in.</summary>
    public void PastStart() => Host.StepSeconds(3.2f);

    public void Dispose()
    {
        Host.Dispose();
        Store.Dispose();
    }
}
