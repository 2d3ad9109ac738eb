using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Where the cloud slots are kept: the current folder, a field to type a new path in (a press starts typing, Enter
/// ends it, Escape drops the edit, Ctrl+V pastes, Ctrl+U clears), "Apply" that hands the path to the games service
/// and keeps it in the settings file when the service takes it, and the service's own reason on the screen when it
/// refuses. "Reset to defaults" goes back to the folder beside the progress record.
/// </summary>
public sealed class SavesPage(SettingsPages owner, SceneObject root) : SettingsPage(owner, root)
{
    /// <summary>The longest path the field takes.</summary>
    public const int MaxLength = 240;

    private Text? _current;
    private Text? _field;
    private Text? _message;
    private bool _typing;
    private int _typingSince;

    /// <summary>The path as typed so far.</summary>
    public string Draft { get; private set; } = "";

    /// <summary>The last refusal, or empty.</summary>
    public string Message { get; private set; } = "";

    public override bool TakesAllKeys => _typing;

    private static LocalGamesService? Service => OnlineServices.Games as LocalGamesService;

    public override void Build()
    {
        _current = SettingsPages.Words(Root, "Current", new Vector2(0, 270), new Vector2(1500, 60), 30, TextAnchor.MiddleCenter);
        var field = AddRow("Field", new Vector2(0, 140), new Vector2(1500, 100), null, StartTyping);
        _field = SettingsPages.Words(field.Root, "Text", Vector2.Zero, new Vector2(1400, 80), 30, TextAnchor.MiddleLeft);
        var apply = AddRow("Apply", new Vector2(-260, 0), new Vector2(420, 96), null, Apply);
        SettingsPages.Picture(apply.Root, "Caption", "Localrize/Apply", Vector2.Zero, new Vector2(380, 60));
        var reset = AddRow("Reset", new Vector2(260, 0), new Vector2(420, 96), null, ResetToDefault);
        SettingsPages.Picture(reset.Root, "Caption", "Localrize/ResetKeys", Vector2.Zero, new Vector2(380, 60));
        _message = SettingsPages.Words(Root, "Message", new Vector2(0, -150), new Vector2(1600, 160), 26, TextAnchor.MiddleCenter);
        Draft = Settings.SavesFolder;
    }

    private void StartTyping()
    {
        _typing = true;
        _typingSince = Input.State.Frame;
    }

    /// <summary>The typed path goes to the service; kept in the settings only when the service takes it.</summary>
    public void Apply()
    {
        _typing = false;
        if (Service is not { } service)
        {
            Message = "The saves folder cannot be changed while the online games service is in use.";
            return;
        }
        var path = Draft.Trim();
        if (service.TryUseFolder(path) is { } refused)
        {
            Message = refused;
            return;
        }
        Settings.SavesFolder = path;
        Message = "";
        SettingsPages.SaveSettings();
    }

    private void ResetToDefault()
    {
        _typing = false;
        Draft = UserData.PathOf(LocalGamesService.FolderName);
        Apply();
        if (Message.Length == 0)
        {
            Settings.SavesFolder = "";
            SettingsPages.SaveSettings();
        }
    }

    public override void Capture()
    {
        // The press that started typing is not a character.
        if (Input.State.Frame == _typingSince)
            return;
        if (Input.GetKeyDown(KeyCode.Escape) || SettingsPages.AnyPad(PadButton.East))
        {
            _typing = false;
            Draft = Settings.SavesFolder;
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || SettingsPages.AnyPad(PadButton.South))
        {
            _typing = false;
            return;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && Draft.Length > 0)
            Draft = Draft[..^1];
        var control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (control)
        {
            // Ctrl+V pastes the clipboard's first line; Ctrl+U clears the field.
            if (Input.GetKeyDown(KeyCode.V) && GameRuntime.Current.Platform.Clipboard.Text() is { } pasted)
                Draft = Pasted(Draft, pasted);
            else if (Input.GetKeyDown(KeyCode.U))
                Draft = "";
            return;
        }
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            if (Input.GetKeyDown(key) && TypedCharacter(key, shift) is { } c && Draft.Length < MaxLength)
                Draft += c;
        }
    }

    /// <summary>The field with the clipboard's first line added, control characters left out, cut at the longest path.</summary>
    public static string Pasted(string draft, string clipboard)
    {
        var line = clipboard.Split('\n')[0];
        var clean = new string([.. line.Where(c => !char.IsControl(c))]);
        var joined = draft + clean;
        return joined.Length <= MaxLength ? joined : joined[..MaxLength];
    }

    /// <summary>The character a key types on a US layout, or null for a key that types none.</summary>
    public static char? TypedCharacter(KeyCode key, bool shift)
    {
        if (key is >= KeyCode.A and <= KeyCode.Z)
            return (char)((shift ? 'A' : 'a') + (key - KeyCode.A));
        if (key is >= KeyCode.Alpha0 and <= KeyCode.Alpha9)
            return shift ? ")!@#$%^&*("[key - KeyCode.Alpha0] : (char)('0' + (key - KeyCode.Alpha0));
        return key switch
        {
            KeyCode.Space => ' ',
            KeyCode.Minus => shift ? '_' : '-',
            KeyCode.Equals => shift ? '+' : '=',
            KeyCode.Comma => shift ? '<' : ',',
            KeyCode.Period => shift ? '>' : '.',
            KeyCode.Slash => shift ? '?' : '/',
            KeyCode.Semicolon => shift ? ':' : ';',
            KeyCode.Quote => shift ? '"' : '\'',
            KeyCode.LeftBracket => shift ? '{' : '[',
            KeyCode.RightBracket => shift ? '}' : ']',
            KeyCode.Backslash => shift ? '|' : '\\',
            KeyCode.BackQuote => shift ? '~' : '`',
            _ => null,
        };
    }

    public override void Refresh()
    {
        base.Refresh();
        if (_current is not null)
            _current.Value = Service?.Folder ?? "";
        if (_field is not null)
            _field.Value = Tail(Draft, 80) + (_typing ? "_" : "");
        if (_message is not null)
            _message.Value = Wrap(Message, 90);
    }

    // A long path shows its end, where the folder's own name is.
    private static string Tail(string text, int max) => text.Length <= max ? text : "..." + text[^(max - 3)..];

    /// <summary>The text in lines of at most about <paramref name="width"/> characters, broken at spaces.</summary>
    public static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = line.Length == 0 ? word : line + " " + word;
            }
        }
        if (line.Length > 0)
            lines.Add(line);
        return string.Join("\n", lines);
    }
}
