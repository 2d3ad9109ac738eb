using Greyfold.Engine;
using Greyfold.Game;
using Greyfold.Kit;

namespace Greyfold;

/// <summary>
/// Puts a running game together, in this order: the types scene files name (once per process), then per runtime
/// the content, input map, UI drawing and code scenes, then the run's own objects once the first scene is up.
/// </summary>
internal static class GameBootstrap
{
    /// <summary>
    /// The game's and the kit's components become known to scene files (nothing in this program names their types,
    /// so their assemblies would not be scanned), and the content loaders are registered. Idempotent.
    /// </summary>
    public static void RegisterTypes()
    {
        ComponentTypes.AddAssembly(typeof(CGame).Assembly);
        ComponentTypes.AddAssembly(typeof(Character).Assembly);
        ContentLoaders.Register();
        // A scene's art is drawn on the pool's threads while the scene is built.
        ContentLoaders.Art!.DrawWhileLoading = true;
    }

    /// <summary>The content folder (with its project settings and the UI's fonts), the input map and the code scenes; returns the folder.</summary>
    public static string Prepare(GameRuntime runtime)
    {
        var root = ContentRoot.Find();
        var content = ContentLoaders.Attach(runtime, root);
        _ = StandardContent.PrefetchMusic(content.Resources);
        runtime.Input.Map = InputMap.LoadDefault(root);
        runtime.Scenes.Register(Demo.RenderTestScene.Name, Demo.RenderTestScene.Build);
        Demo.CharacterLooksScenes.Register(runtime.Scenes);
        KitTestScene.Register(runtime.Scenes);
        return root;
    }

    /// <summary>The progress manager lives for the whole run; it keeps itself across scenes.</summary>
    public static void StartRun(GameRuntime runtime)
    {
        runtime.MakeCurrent();
        // Stages leave through the loading screen.
        LevelManager.SceneLoader = LoadingSceneManager.LoadScene;
        // The desktop always has a keyboard: a stage opened directly (--scene, --replay) reads it until the menu
        // chooses otherwise.
        var gm = GameManager.Require();
        if (gm._PcControlType == GameManager.PcControlType.None)
            gm._PcControlType = GameManager.PcControlType.Keyboard;
        // The house ads of the local ad service are drawn above everything.
        HouseAdOverlay.Install();
        WorldModeCue.Install();
        SceneLoadNotice.Install();
        if (MultiplayManager.Instance is null)
        {
            var manager = new SceneObject("MultiplayManager").AddComponent<MultiplayManager>();
            OnlineStartup.Connect(manager);
        }
    }

    /// <summary>The proof script of a stage ("01" → content/proofs/01.inputs).</summary>
    public static InputScript? LoadProof(string root, string stage)
    {
        var path = Path.Combine(root, "proofs", stage + ".inputs");
        return File.Exists(path) ? InputScript.Load(path) : null;
    }
}
