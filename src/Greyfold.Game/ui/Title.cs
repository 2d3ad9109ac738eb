/*
 * Runs the opening screen and its way out to the main menu. OnStart finds the child objects by
 * name and starts the looping music; OnUpdate then clears the black cover, raises background and
 * girl, and lets the button fade in and pulse once the girl has arrived. A start press sets
 * CanAction, which makes the cover darken and the music fade, while GoToMenu waits for ShaderAlpha
 * to be back at 1 before it changes level.
 */
using System.Collections;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>The opening picture: the background and the girl rise into place, then a pulsing start button.</summary>
public class Title : Behaviour
{
    [NonSerialized]
    public SceneObject? Back;

    [NonSerialized]
    public SceneObject? Girl;

    [NonSerialized]
    public SceneObject? Button;

    [NonSerialized]
    public Image? Shader;

    [NonSerialized]
    public Vector3 BackPos;

    [NonSerialized]
    public Vector3 GirlPos;

    public float ShaderAlpha = 1f;
    public float Speed = 3f;
    public float GirlSize = 2f;
    public float Alpha;
    public float BGMVolume = 0.6f;

    /// <summary>
    /// Set once a start has been accepted; from then on UpdateCover darkens instead of clearing,
    /// and further starts are ignored.
    /// </summary>
    [NonSerialized]
    public bool CanAction;

    [NonSerialized]
    public bool ButtonAnim;

    [NonSerialized]
    public bool ButtonAlphaDown = true;

    [NonSerialized]
    public AudioSource? BGMSource;

    private CanvasGroup? _buttonGroup;

    protected override void OnStart()
    {
        Back = Transform.Find("Back")?.SceneObject;
        Girl = Transform.Find("Girl")?.SceneObject;
        Button = Transform.Find("Button")?.SceneObject;
        Shader = Transform.Parent?.Find("Shader")?.SceneObject.GetComponent<Image>();
        // Without a marker child the object's own position becomes the goal, so it counts as
        // arrived and does not rise.
        BackPos = Transform.Find("BackPos")?.Position ?? Back?.Transform.Position ?? Vector3.Zero;
        GirlPos = Transform.Find("GirlPos")?.Position ?? Girl?.Transform.Position ?? Vector3.Zero;
        if (Button is not null)
        {
            _buttonGroup = Button.GetComponent<CanvasGroup>();
            if (_buttonGroup is not null)
                _buttonGroup.Alpha = 0;
            Button.SetActive(false);
        }
        BGMSource = SceneObject.AddComponent<AudioSource>();
        BGMSource.Loop = true;
        BGMSource.Bus = AudioBus.Music;
        BGMSource.Volume = 0.6f;
        BGMSource.Clip = Resources.Load<AudioClip>("BGM/BGM2");
        BGMSource.Play();
    }

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        if (!CanAction && StartPressed())
            StartGame();
        UpdateCover(dt);

        if (Back is not null)
        {
            var p = Back.Transform.Position;
            if (p.Y < BackPos.Y)
            {
                Back.Transform.Position = p with { Y = p.Y + Speed * dt };
                // More than 5 units below its goal the background gains 1 unit per second of speed
                // each second; within the last 5 it loses 3.
                if (Back.Transform.Position.Y < BackPos.Y - 5)
                    Speed += dt;
                else
                    Speed -= 3 * dt;
            }
        }

        if (Girl is not null)
        {
            if (GirlSize > 1.5f)
                GirlSize -= 0.1f * dt;
            Girl.Transform.LocalScale = new Vector3(GirlSize, GirlSize, GirlSize);
            var p = Girl.Transform.Position;
            if (p.Y < GirlPos.Y)
            {
                Girl.Transform.Position = p with { Y = p.Y + 5 * dt };
                // The button waits for the girl: UpdateButton is not reached until she is at her
                // height. The start keys were read above, so they work during the rise too.
                return;
            }
        }

        UpdateButton(dt);
    }

    private void UpdateCover(float dt)
    {
        if (CanAction)
        {
            // Clamping to exactly 1 meets the test GoToMenu waits on. ShaderAlpha counts even
            // without a Shader image, so the level change does not depend on one.
            ShaderAlpha = MathF.Min(1, ShaderAlpha + dt);
            BGMVolume = MathF.Max(0, BGMVolume - dt);
            if (BGMSource is not null)
                BGMSource.Volume = BGMVolume;
        }
        else if (ShaderAlpha > 0)
        {
            ShaderAlpha -= dt;
        }
        if (!CanAction && ShaderAlpha <= 0)
        {
            ShaderAlpha = 0;
            Shader?.SceneObject.SetActive(false);
        }
        if (Shader is not null)
            Shader.Color = new Color(0, 0, 0, ShaderAlpha);
    }

    private void UpdateButton(float dt)
    {
        if (Button is null)
            return;
        // First a single fade from 0 to 1, about a second; afterwards ButtonAlphaDown swings Alpha
        // between roughly 0.3 and 1, some 0.7 s each way.
        if (!ButtonAnim)
        {
            Button.SetActive(true);
            Alpha += dt;
            if (Alpha >= 1)
            {
                Alpha = 1;
                ButtonAnim = true;
            }
        }
        else if (ButtonAlphaDown)
        {
            if (Alpha > 0.3f)
                Alpha -= dt;
            else
                ButtonAlphaDown = false;
        }
        else
        {
            if (Alpha < 1)
                Alpha += dt;
            else
                ButtonAlphaDown = true;
        }
        if (_buttonGroup is not null)
            _buttonGroup.Alpha = Alpha;
    }

    /// <summary>The keys that press menu buttons elsewhere start the game too, and so does a pad's South.</summary>
    private static bool StartPressed()
    {
        foreach (var key in StartKeys)
        {
            if (Input.GetKeyDown(key))
                return true;
        }
        foreach (var button in StartButtons)
        {
            if (Input.State.HasButton(button) && Input.GetButtonDown(button))
                return true;
        }
        return false;
    }

    private static readonly KeyCode[] StartKeys = [KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space, KeyCode.Z, KeyCode.X];

    private static readonly string[] StartButtons = ["Submit", "Player1_Jump", "Player1_Action"];

    public void StartGame()
    {
        // One press is one scene change.
        if (CanAction)
            return;
        CanAction = true;
        // UpdateCover switches the cover off once it is clear, so it has to be on again before its
        // darkening can show.
        Shader?.SceneObject.SetActive(true);
        StartRoutine(GoToMenu());
    }

    private IEnumerator GoToMenu()
    {
        // The wait lasts as long as the cover still needs: about 1 s from clear, 0.6 s when start
        // is pressed at ShaderAlpha 0.4.
        yield return Wait.Until(() => ShaderAlpha >= 1);
        MenuProgress.Current.GotoLevel("MainMenu");
    }
}
