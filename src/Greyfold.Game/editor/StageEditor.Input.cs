/*
 * Turns a frame's keys and mouse into selection, view changes and edits of the scene document.
 * OnUpdate gives the input to one state at a time: playing, typing a field, or editing, where keys
 * go to the palette search or to Keys before Mouse runs. Press notes in _drag what a press began,
 * Mouse previews a move on the built object alone, and Release or EndMove finishes it. Edits reach
 * the document through Apply, as SetMember, InsertObject or RemoveObject with a line of text.
 * Picking, duplicating and framing share PickBox, so they agree on an object's extent.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>The editor's keys and mouse, read from the runtime's input every frame.</summary>
public sealed partial class StageEditor
{
    /// <summary>
    /// The mouse action under way; one at a time. Move, Template and Reference begin with a left
    /// press and end in Release. Grab begins with a key and has no button held, so it ends on the
    /// next click instead.
    /// </summary>
    private enum Drag
    {
        None,
        Move,
        Grab,
        Pan,
        Template,
        Reference,
    }

    /// <summary>How far the mouse goes, in pixels, before a press on an object moves it (a click only selects).</summary>
    public const float DragPixels = 4;

    /// <summary>The side of the square an object that draws nothing is picked by, in world units.</summary>
    private const float MarkerSize = 0.6f;

    [NonSerialized] private Drag _drag;
    /// <summary>
    /// Has a meaning only during Drag.Move: false until the mouse has gone past DragPixels, then
    /// true until the next press, even if the mouse comes back to where it started.
    /// </summary>
    [NonSerialized] private bool _moving;
    [NonSerialized] private Vector2 _pressedAt;
    [NonSerialized] private Vector2 _dragFromWorld;
    /// <summary>
    /// Kept in pixels, not world units, because panning moves the camera and so changes which world
    /// point lies under a pixel.
    /// </summary>
    [NonSerialized] private Vector2 _panFromScreen;
    /// <summary>
    /// The dragged object's local position before the drag. Moved measures from it on each frame,
    /// so rounding to the grid does not add up, and Cancel puts it back.
    /// </summary>
    [NonSerialized] private Vector3 _objectFrom;
    [NonSerialized] private SceneObject? _dragged;
    [NonSerialized] private string? _dragTemplate;
    [NonSerialized] private FieldRow? _dragRow;
    [NonSerialized] private FieldRow? _typing;
    [NonSerialized] private string _typed = "";

    // The value shown when typing starts goes at the first key, as a selected field's text does.
    [NonSerialized] private bool _fresh;

    /// <summary>The template a click in the view puts down (clicked in the palette), or null.</summary>
    public string? ArmedTemplate { get; private set; }

    /// <summary>The field being typed into and its text so far, or null.</summary>
    public (string Field, string Text)? Typing => _typing is { } row ? (row.Label, _typed) : null;

    protected override void OnUpdate()
    {
        var input = _runtime!.Input;
        // While the game plays, the editor leaves its other keys and the mouse alone; Escape is
        // the one way back from here.
        if (Mode == EditorMode.Playing)
        {
            if (input.GetKeyDown(KeyCode.Escape))
                StopPlaying();
            return;
        }
        // Typing takes the whole frame. Letters must not fire commands such as G or C, and with
        // Mouse skipped a click cannot change the selection the typed value is meant for.
        if (_typing is not null)
        {
            Type(input);
            return;
        }
        var ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (Searching)
            Find(input, shift);
        else
            Keys(input, ctrl, shift);
        Mouse(input, shift);
    }

    private void Keys(InputState input, bool ctrl, bool shift)
    {
        // With Ctrl held the method ends here whether or not a key matched, so Ctrl+D never
        // reaches the plain keys below and the arrows do not pan.
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.Z))
            {
                if (shift)
                    Redo();
                else
                    Undo();
            }
            else if (input.GetKeyDown(KeyCode.Y))
            {
                Redo();
            }
            else if (input.GetKeyDown(KeyCode.S))
            {
                Save();
            }
            else if (input.GetKeyDown(KeyCode.D))
            {
                Duplicate();
            }
            else if (input.GetKeyDown(KeyCode.F))
            {
                StartSearch();
            }
            return;
        }
        if (input.GetKeyDown(KeyCode.Delete) || input.GetKeyDown(KeyCode.Backspace))
            DeleteSelected();
        else if (input.GetKeyDown(KeyCode.G))
            StartGrab(input);
        else if (input.GetKeyDown(KeyCode.C))
            FlipWorld();
        else if (input.GetKeyDown(KeyCode.Tab))
            PanelsHidden = !PanelsHidden;
        else if (input.GetKeyDown(KeyCode.F))
            FrameSelection();
        else if (input.GetKeyDown(KeyCode.Home))
            FrameStage();
        else if (input.GetKeyDown(KeyCode.F5) || input.GetKeyDown(KeyCode.P))
            PlayFrom(WorldAt(input.MousePosition));
        else if (input.GetKeyDown(KeyCode.Escape))
            Cancel();
        else if (input.GetKeyDown(KeyCode.LeftBracket))
            SetGrid(Grid / 2);
        else if (input.GetKeyDown(KeyCode.RightBracket))
            SetGrid(Grid * 2);
        else if (input.GetKeyDown(KeyCode.Equals))
            Zoom(1, ViewCentre);
        else if (input.GetKeyDown(KeyCode.Minus))
            Zoom(-1, ViewCentre);
        // Opposite arrows cancel out. The speed follows the zoom: at a ViewSize of 10 the view
        // goes 10 * 1.5 = 15 world units a second, whatever the frame rate.
        var pan = new Vector2(
            (input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (input.GetKey(KeyCode.LeftArrow) ? 1 : 0),
            (input.GetKey(KeyCode.UpArrow) ? 1 : 0) - (input.GetKey(KeyCode.DownArrow) ? 1 : 0));
        if (pan != Vector2.Zero)
            ViewCentre += pan * ViewSize * 1.5f * Time.UnscaledDelta;
    }

    private void Mouse(InputState input, bool shift)
    {
        var screen = input.MousePosition;
        var canvas = CanvasAt(screen);
        var area = AreaAt(canvas);
        // Worked out once for the whole frame. A wheel zoom below keeps this point under the
        // cursor, so it still holds for the drag code after it.
        var world = WorldAt(screen);

        if (input.MouseWheel != 0)
        {
            // One notch scrolls three steps, and turning the wheel up goes toward the start of the
            // list. The field list stops at 0 here; the palette's scroll goes through
            // ScrollPalette.
            if (area == Area.Palette)
                ScrollPalette(-(int)MathF.Round(input.MouseWheel * 3));
            else if (area == Area.Fields)
                _fieldScroll = Math.Max(0, _fieldScroll - (int)MathF.Round(input.MouseWheel * 3));
            else if (area == Area.View)
                Zoom(input.MouseWheel, world);
        }

        // Middle drag pans, whatever else goes on.
        if (input.GetMouseButtonDown(2) && area == Area.View)
        {
            _panFromScreen = screen;
            // A pan starts only when no other drag is on, so the middle button cannot cut off a
            // move or a grab.
            _drag = _drag == Drag.None ? Drag.Pan : _drag;
        }
        if (input.GetMouseButton(2) && _drag == Drag.Pan)
        {
            // The world distance between the last cursor point and this one, both read through the
            // same camera. Adding it to the centre brings the grabbed point back under the cursor.
            var moved = WorldAt(_panFromScreen) - world;
            ViewCentre += moved;
            // The camera is moved at once, not only ViewCentre, since WorldAt reads the camera and
            // the next frame measures from where it now stands. Its depth is kept.
            if (Engine.Camera.Main is { } camera)
                camera.Transform.Position = new Vector3(ViewCentre, camera.Transform.Position.Z);
            _panFromScreen = screen;
        }
        if (input.GetMouseButtonUp(2) && _drag == Drag.Pan)
            _drag = Drag.None;

        if (_drag == Drag.Move && !_moving && Vector2.Distance(screen, _pressedAt) > DragPixels)
            _moving = true;
        // A preview: only the built object moves, and the document is not touched until EndMove.
        // Holding Shift leaves the grid out.
        if ((_drag == Drag.Grab || (_drag == Drag.Move && _moving)) && _dragged is { IsDestroyed: false } dragged)
            dragged.Transform.LocalPosition = Moved(world, shift);

        // The click that puts a grabbed object down must not also count as a press, which would
        // select or start a new drag, so a grab ends the method here.
        if (_drag == Drag.Grab)
        {
            if (input.GetMouseButtonDown(0))
                EndMove(world, shift);
            else if (input.GetMouseButtonDown(1))
                Cancel();
            return;
        }

        // The right button moves a choice back.
        if (input.GetMouseButtonDown(1) && area == Area.Fields && FieldRowAt(canvas) is { Kind: FieldKind.Choice } choice && Selection is { } at)
            Apply(new SetMember(at, choice.Keys!, EditorFields.Next(choice, back: true), $"set {choice.Label} to {EditorFields.Next(choice, back: true)}"));
        // Press is handled before Release, so a press and release seen in the same frame still
        // make a whole click.
        if (input.GetMouseButtonDown(0))
        {
            _pressedAt = screen;
            _moving = false;
            Press(area, canvas, world);
        }
        if (input.GetMouseButtonUp(0))
            Release(area, canvas, world, shift);
    }

    private void Press(Area area, Vector2 canvas, Vector2 world)
    {
        // A press anywhere but the palette's heading ends the search; the filter text stays as it
        // is.
        Searching = area == Area.Palette && OnPaletteHeading(canvas);
        if (Searching)
        {
            StartSearch();
            return;
        }
        switch (area)
        {
            case Area.Palette:
                if (PaletteRowAt(canvas) is { } template)
                {
                    _drag = Drag.Template;
                    _dragTemplate = template;
                }
                break;
            case Area.Fields:
                if (FieldRowAt(canvas) is { } row)
                    PressRow(row);
                break;
            case Area.View:
                // An armed template takes the click before picking does, even over an object, and
                // is put down once.
                if (ArmedTemplate is { } armed)
                {
                    Add(armed, world);
                    ArmedTemplate = null;
                    break;
                }
                // A press where nothing is picked gives null, which clears the selection.
                Selection = PickAt(world);
                if (Selection is { } picked && ObjectAt(picked) is { } obj)
                {
                    // Only gets a move ready. The object stays put until the mouse has passed
                    // DragPixels, so a plain click selects without an edit.
                    _drag = Drag.Move;
                    _dragged = obj;
                    _dragFromWorld = world;
                    _objectFrom = obj.Transform.LocalPosition;
                }
                break;
        }
    }

    private void Release(Area area, Vector2 canvas, Vector2 world, bool shift)
    {
        // The drag is ended before its action runs. What the press began is in the copy; the area
        // passed in is the one under the cursor at release.
        var drag = _drag;
        _drag = Drag.None;
        switch (drag)
        {
            // The guarded case must stand before the plain one: a press that never became a move
            // only lets go of the object and writes nothing.
            case Drag.Move when _moving:
                EndMove(world, shift);
                break;
            case Drag.Move:
                _dragged = null;
                break;
            case Drag.Template when area == Area.View:
                Add(_dragTemplate!, world);
                break;
            // Released on the row it was pressed on, this is a click, not a drag: it arms the
            // template, or disarms it when it was already armed.
            case Drag.Template when area == Area.Palette && PaletteRowAt(canvas) == _dragTemplate:
                ArmedTemplate = ArmedTemplate == _dragTemplate ? null : _dragTemplate;
                Say(ArmedTemplate is null ? "No template in hand." : $"Click in the stage to put down {ArmedTemplate}.");
                break;
            case Drag.Reference when area == Area.View:
                PointAt(world);
                break;
        }
        _dragTemplate = null;
        _dragRow = null;
    }

    /// <summary>A reference row dropped on an object: it points there when the object has what the field holds.</summary>
    private void PointAt(Vector2 world)
    {
        // Never null here, as PressRow sets the row together with Drag.Reference.
        var row = _dragRow!;
        if (Selection is not { } selected || PickAt(world) is not { } target || ObjectAt(target) is not { } obj)
        {
            Say($"{row.Label} left as it was: drop it on an object.");
            return;
        }
        // Only component fields are checked, and a derived component counts. A field holding a
        // SceneObject or Transform takes whichever object is picked.
        if (row.ValueType is { } type && typeof(Component).IsAssignableFrom(type) && !obj.Components.Any(type.IsInstanceOfType))
        {
            Say($"{row.Label} needs a {type.Name}, and {obj.Name} has none.");
            return;
        }
        Apply(new SetMember(selected, row.Keys!, JsonValue.Create(EditorFields.ReferenceTo(obj)), $"point {row.Label} at {obj.Name}"));
    }

    private void PressRow(FieldRow row)
    {
        // Headings and read-only rows have no keys, so there is no place in the file to write to
        // and a press on them does nothing.
        if (Selection is not { } selected || row.Keys is null)
            return;
        switch (row.Kind)
        {
            case FieldKind.Toggle:
            case FieldKind.Choice:
                // Next only reads the row, so calling it twice gives the same value for the edit
                // and for its text.
                Apply(new SetMember(selected, row.Keys, EditorFields.Next(row), $"set {row.Label} to {EditorFields.Next(row)}"));
                break;
            case FieldKind.Number:
            case FieldKind.Text:
            case FieldKind.Vector:
                // From the next frame on OnUpdate sends input to Type until Enter or Escape clears
                // this.
                _typing = row;
                _typed = row.Value;
                _fresh = true;
                Say($"Type the {row.Label}; Enter sets it, Escape leaves it.");
                break;
            case FieldKind.Reference:
                _drag = Drag.Reference;
                _dragRow = row;
                Say($"Drop {row.Label} on the object it should point at.");
                break;
        }
    }

    private void Type(InputState input)
    {
        var row = _typing!;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            _typing = null;
            Say($"{row.Label} left as it was.");
            return;
        }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // Typing ends before the text is parsed, so text that does not fit also closes the
            // field: the reason is said and the old value stays.
            _typing = null;
            if (EditorFields.Parse(row, _typed, out var problem) is { } value)
                Apply(new SetMember(Selection!, row.Keys!, value, $"set {row.Label} to {_typed}"));
            else
                Say(problem!);
            return;
        }
        // On an untouched value Backspace clears all of it; after that it takes one character at a
        // time.
        if (input.GetKeyDown(KeyCode.Backspace) && _typed.Length > 0)
        {
            _typed = _fresh ? "" : _typed[..^1];
            _fresh = false;
        }
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        foreach (var (key, plain, shifted) in TypedKeys)
        {
            if (!input.GetKeyDown(key))
                continue;
            // The first key replaces the shown value: with "12" shown, pressing 5 then 0 gives
            // "50", not "1250".
            if (_fresh)
                _typed = "";
            _fresh = false;
            _typed += shift ? shifted : plain;
        }
    }

    private static readonly (KeyCode Key, char Plain, char Shifted)[] TypedKeys = BuildTypedKeys();

    /// <summary>
    /// The characters that can be typed, shared by fields and the search; a key not listed adds
    /// nothing. The loops rely on the letter and digit key codes each being in unbroken order.
    /// </summary>
    private static (KeyCode, char, char)[] BuildTypedKeys()
    {
        var keys = new List<(KeyCode, char, char)>();
        for (var k = KeyCode.A; k <= KeyCode.Z; k++)
            keys.Add((k, (char)('a' + (k - KeyCode.A)), (char)('A' + (k - KeyCode.A))));
        // Indexed by the digit itself, so it starts with the sign over 0: Shift+2 gives '@'. The
        // order is that of a US keyboard.
        const string shiftedDigits = ")!@#$%^&*(";
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++)
            keys.Add((k, (char)('0' + (k - KeyCode.Alpha0)), shiftedDigits[k - KeyCode.Alpha0]));
        keys.AddRange([(KeyCode.Space, ' ', ' '), (KeyCode.Minus, '-', '_'), (KeyCode.Period, '.', '>'), (KeyCode.Comma, ',', '<'),
            (KeyCode.Slash, '/', '?'), (KeyCode.Equals, '=', '+'), (KeyCode.Semicolon, ';', ':')]);
        return [.. keys];
    }

    /// <summary>Whether keys go to the palette's search (Ctrl+F or a click on its heading; Enter or a click elsewhere ends it).</summary>
    public bool Searching { get; private set; }

    private void StartSearch()
    {
        // The filter is not cleared, so a new search goes on from the text of the last one.
        Searching = true;
        Say("Type a part of a template's path; Enter keeps the list, Escape shows every template.");
    }

    private void Find(InputState input, bool shift)
    {
        // Enter leaves the filter in force, while Escape below empties it.
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            Searching = false;
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            Searching = false;
            _filter = "";
            return;
        }
        if (input.GetKeyDown(KeyCode.Backspace) && _filter.Length > 0)
            _filter = _filter[..^1];
        foreach (var (key, plain, shifted) in TypedKeys)
        {
            // Spaces are left out of the filter.
            if (input.GetKeyDown(key) && key != KeyCode.Space)
                _filter += shift ? shifted : plain;
        }
    }

    private void StartGrab(InputState input)
    {
        if (Selection is not { } selected || ObjectAt(selected) is not { } obj)
        {
            Say("Select an object to grab.");
            return;
        }
        _drag = Drag.Grab;
        _dragged = obj;
        // The move is measured from where the cursor is now, so the cursor need not be on the
        // object and the object does not jump to it.
        _dragFromWorld = WorldAt(input.MousePosition);
        _objectFrom = obj.Transform.LocalPosition;
        Say($"Moving {obj.Name}: click to put it down, Escape or the right button to leave it.");
    }

    private Vector3 Moved(Vector2 world, bool free)
    {
        var to = _objectFrom + new Vector3(world - _dragFromWorld, 0);
        // The end position is snapped, not the distance moved, so an object off the grid lands on
        // it. With a grid of 0.5, from 1.3 and a move of 0.4: 1.7 / 0.5 = 3.4, rounded to 3, gives
        // 1.5. Depth is not snapped.
        if (!free && Grid > 0)
            to = new Vector3(MathF.Round(to.X / Grid) * Grid, MathF.Round(to.Y / Grid) * Grid, to.Z);
        return to;
    }

    private void EndMove(Vector2 world, bool free)
    {
        _drag = Drag.None;
        var dragged = _dragged;
        _dragged = null;
        if (dragged is null || Selection is not { } selected)
            return;
        var to = Moved(world, free);
        // Less than 0.0001 units counts as no move (the distance is squared, hence 1e-8). The
        // exact old position is put back and no edit is made.
        if (Vector3.DistanceSquared(to, _objectFrom) < 1e-8f)
        {
            dragged.Transform.LocalPosition = _objectFrom;
            return;
        }
        Apply(new SetMember(selected, ["position"], PositionNode(Document.Get(selected)["position"], to), $"move {dragged.Name}"));
    }

    private void Cancel()
    {
        // One call undoes one thing, in this order: a move, an armed template, the selection.
        // Clearing _drag at the end means a button still held does nothing when it is let go.
        if (_drag is Drag.Grab or Drag.Move && _dragged is { IsDestroyed: false } obj)
        {
            obj.Transform.LocalPosition = _objectFrom;
            Say($"{obj.Name} left where it was.");
        }
        else if (ArmedTemplate is not null)
        {
            ArmedTemplate = null;
            Say("No template in hand.");
        }
        else
        {
            Selection = null;
        }
        _drag = Drag.None;
        _dragged = null;
    }

    /// <summary>A position as the file writes it: as many numbers as it had (two unless a depth was written).</summary>
    private static JsonArray PositionNode(JsonNode? old, Vector3 to)
    {
        // Four decimals drop the noise of turning a float into a double: 0.1f would otherwise be
        // written as 0.10000000149011612.
        static JsonValue N(float v) => JsonValue.Create(Math.Round((double)v, 4));
        return old is JsonArray { Count: 3 } ? [N(to.X), N(to.Y), N(to.Z)] : [N(to.X), N(to.Y)];
    }

    /// <summary>Puts a new instance of <paramref name="template"/> down at the snapped point, at the end of the scene.</summary>
    public void Add(string template, Vector2 at)
    {
        var snapped = Grid > 0 ? new Vector2(MathF.Round(at.X / Grid) * Grid, MathF.Round(at.Y / Grid) * Grid) : at;
        var node = new JsonObject { ["template"] = template };
        string name;
        try
        {
            // Read before anything is inserted: a template that does not load is reported and the
            // scene stays as it was.
            name = _runtime!.Content.Templates.Get(template).Name;
        }
        catch (SceneFileException e)
        {
            Say($"{template} cannot be put down: {e.Message}");
            return;
        }
        // The name is written only when another object already has it; otherwise the instance goes
        // by its template's name.
        if (_objects.Values.Any(o => o.Name == name))
            node["name"] = UniqueName(name);
        node["position"] = PositionNode(null, new Vector3(snapped, 0));
        // An index equal to the count is one past the last object, so the new one is appended and
        // existing paths stay valid.
        Apply(new InsertObject(new ObjectPath(Document.Objects.Count), node, $"add {node["name"]?.GetValue<string>() ?? name}"));
    }

    /// <summary>A copy of the selected object (and its children) one width to the right, just after it in the file.</summary>
    public void Duplicate()
    {
        if (Selection is not { } selected || ObjectAt(selected) is not { } obj)
        {
            Say("Select an object to copy.");
            return;
        }
        // A JSON node can have only one parent, so the copy must be a clone before it can go into
        // the tree.
        var copy = (JsonObject)Document.Get(selected).DeepClone();
        var name = UniqueName(obj.Name);
        Put(copy, "name", JsonValue.Create(name));
        // One width to the right (in whole grid steps): copies in a row make a floor, a bridge, a fence.
        var width = PickBox(obj) is { } box ? box.Width : Grid;
        // Rounded up to whole grid steps, at least one: width 0.6 on a grid of 0.5 gives 1.2, so 2
        // steps, or 1.0. The small subtraction keeps a width of 2.0000002 at 4 steps, not 5.
        var step = Grid > 0 ? MathF.Max(1, MathF.Ceiling(width / Grid - 1e-3f)) * Grid : width;
        var at = obj.Transform.LocalPosition + new Vector3(step, 0, 0);
        Put(copy, "position", PositionNode(copy["position"], at));
        // Goes into the same parent's list as the selected object; siblings after it move up by
        // one index.
        Apply(new InsertObject(selected.Sibling(selected.Index + 1), copy, $"copy {obj.Name} as {name}"));
    }

    /// <summary>
    /// A key already there keeps its place among the members; a new one goes in at the index
    /// SetMember.InsertAt gives.
    /// </summary>
    private static void Put(JsonObject node, string key, JsonNode value)
    {
        if (node.ContainsKey(key))
            node[key] = value;
        else
            node.Insert(SetMember.InsertAt(node, key), key, value);
    }

    public void DeleteSelected()
    {
        if (Selection is not { } selected || Document.Find(selected) is null)
        {
            Say("Select an object to delete.");
            return;
        }
        // The document decides whether there is something to delete; an object with no built
        // counterpart can still be removed, under a general name.
        var name = ObjectAt(selected)?.Name ?? "the object";
        Apply(new RemoveObject(selected, $"delete {name}"));
    }

    /// <summary>
    /// Always gives a numbered name: "Crate" becomes "Crate (2)", and "Crate (5)" becomes "Crate
    /// (6)" even if (3) is free, then counts on past names in use.
    /// </summary>
    private string UniqueName(string name)
    {
        var names = _objects.Values.Select(o => o.Name).ToHashSet(StringComparer.Ordinal);
        var stem = name;
        var n = 2;
        var close = name.LastIndexOf(" (", StringComparison.Ordinal);
        // Only plain digits in the brackets count as a number, so "Crate (old)" becomes "Crate
        // (old) (2)". For "Crate (12)" the length is 10 and close is 5, so the two characters from
        // index 7 are read.
        if (close > 0 && name.EndsWith(')') && int.TryParse(name.AsSpan(close + 2, name.Length - close - 3), NumberStyles.None, CultureInfo.InvariantCulture, out var was))
        {
            stem = name[..close];
            n = was + 1;
        }
        while (names.Contains($"{stem} ({n})"))
            n++;
        return $"{stem} ({n})";
    }

    /// <summary>The view around the selection, a little wider than it.</summary>
    public void FrameSelection()
    {
        if (Selection is { } s && ObjectAt(s) is { } obj && PickBox(obj) is { } box)
            Frame(box);
    }

    /// <summary>The view over the whole stage: every object of the file but the scenery far behind.</summary>
    public void FrameStage()
    {
        // Starts as null, not as an empty rectangle, which would pull the world's origin into the
        // frame. If nothing counts, the view stays as it is.
        Rect? all = null;
        foreach (var obj in _objects.Values)
        {
            if (obj.IsDestroyed || PickBox(obj, out _, out var backdrop) is not { } box || backdrop)
                continue;
            all = all is { } have ? Union(have, box) : box;
        }
        if (all is { } stage)
            Frame(stage);
    }

    private void Frame(Rect box)
    {
        // The box fits the part of the window the panels leave free, and sits in its middle.
        var vis = RenderSystem.Current.VisibleCanvas;
        var left = PanelsHidden ? vis.X : vis.X + PaletteWidth;
        var right = PanelsHidden ? vis.XMax : vis.XMax - FieldsWidth;
        var bottom = PanelsHidden ? vis.Y : vis.Y + StatusHeight;
        // The floor of 100 keeps the divisions below from meeting zero or a negative size when the
        // panels fill the window.
        var freeWidth = MathF.Max(right - left, 100);
        var freeHeight = MathF.Max(vis.YMax - bottom, 100);
        // Half the view's height in world units covers half the canvas height.
        var size = MathF.Max(box.Width * vis.Height / (2 * freeWidth), box.Height * vis.Height / (2 * freeHeight)) * 1.1f;
        // The same limits as in Zoom. A box 20 wide, with 1000 free out of a height of 1000, needs
        // 20 * 1000 / 2000 = 10, or 11 with the margin.
        ViewSize = Math.Clamp(size, 1.5f, 80f);
        var worldPerCanvas = 2 * ViewSize / vis.Height;
        // How far the free part's middle is from the canvas middle. The view centre then shifts
        // the opposite way: 100 canvas units right at 0.022 world units each puts it 2.2 left of
        // the box's centre.
        var offset = new Vector2((left + right) / 2 - vis.Center.X, (bottom + vis.YMax) / 2 - vis.Center.Y);
        ViewCentre = box.Center - offset * worldPerCanvas;
    }

    private void SetGrid(float grid)
    {
        // Halving stops at 0.125, so the bracket keys cannot bring the grid to 0, which the
        // snapping code takes as no grid.
        Grid = Math.Clamp(grid, 0.125f, 8f);
        Say($"Grid {Grid.ToString("0.###", CultureInfo.InvariantCulture)}.");
    }

    private void Zoom(float notches, Vector2 around)
    {
        // Each notch in shrinks the view to 0.85 of its size: 10 becomes 8.5. The centre must be
        // worked out before ViewSize is replaced, as it needs the ratio of new to old; at a limit
        // the ratio is 1 and nothing moves.
        var size = Math.Clamp(ViewSize * MathF.Pow(0.85f, notches), 1.5f, 80f);
        // The point under the cursor stays under it.
        ViewCentre = around + (ViewCentre - around) * (size / ViewSize);
        ViewSize = size;
        if (Engine.Camera.Main is { } camera)
        {
            camera.Transform.Position = new Vector3(ViewCentre, camera.Transform.Position.Z);
            camera.OrthographicSize = ViewSize;
        }
    }

    /// <summary>The object of the file under a world point: the smallest built shape that holds it.</summary>
    public ObjectPath? PickAt(Vector2 world)
    {
        ObjectPath? best = null;
        // Ranks compare from left to right and the lowest wins: not a backdrop, then the smaller
        // area, then the deeper path. The last part matters when a parent's box is just its
        // child's box.
        var bestRank = (Backdrop: true, Area: float.MaxValue, Depth: 0);
        foreach (var (path, obj) in _objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy || PickBox(obj, out _, out var backdrop) is not { } box || !box.Contains(world))
                continue;
            // Scenery far behind (drawn before everything else) is picked only where nothing else is.
            var rank = (Backdrop: backdrop, Area: box.Width * box.Height, Depth: -path.Steps.Count);
            if (best is null || rank.CompareTo(bestRank) < 0)
            {
                best = path;
                bestRank = rank;
            }
        }
        return best;
    }

    /// <summary>
    /// What a click finds an object by: its drawings (scenery larger than a screen left out), or a small square at
    /// its place when it draws nothing (a trigger, a spawn point).
    /// </summary>
    public Rect? PickBox(SceneObject obj) => PickBox(obj, out _, out _);

    private static Rect? PickBox(SceneObject obj, out bool marker, out bool backdrop)
    {
        marker = false;
        // Starts true and is narrowed by each drawing that counts, so an object is a backdrop only
        // if they are all at sorting order -10 or below.
        backdrop = true;
        Rect? box = null;
        foreach (var r in obj.GetComponentsInChildren<Renderer>())
        {
            var b = r.Bounds;
            // Leaves out big drawings behind the rest: 20 by 10 is 200, so it is skipped at order
            // -1 but counts at order 0.
            if (b.Size.X * b.Size.Y > 150 && r.SortingOrder < 0)
                continue;
            // Only a drawing with no size either way is skipped; a flat line still counts.
            if (b.Size.X <= 0 && b.Size.Y <= 0)
                continue;
            var rect = new Rect(b.Min.X, b.Min.Y, b.Size.X, b.Size.Y);
            box = box is { } have ? Union(have, rect) : rect;
            backdrop &= r.SortingOrder <= -10;
        }
        // With no drawing counted, the starting value of true would wrongly stand and push a
        // marker behind everything else.
        if (box is null)
            backdrop = false;
        // Objects whose drawings were all skipped get the marker too. One with a canvas, active or
        // not, gets no box and so cannot be picked in the view.
        if (box is null && obj.GetComponentsInChildren<Canvas>(includeInactive: true).Length == 0)
        {
            var p = obj.Transform.Position.XY();
            marker = true;
            box = new Rect(p.X - MarkerSize / 2, p.Y - MarkerSize / 2, MarkerSize, MarkerSize);
        }
        return box;
    }

    /// <summary>
    /// The smallest rectangle around both, gap included: 0 to 2 and 5 to 6 give 0 to 6.
    /// </summary>
    private static Rect Union(Rect a, Rect b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }

    /// <summary>The world point under a screen point (pixels, y up), through the view's camera.</summary>
    public Vector2 WorldAt(Vector2 screen) =>
        Engine.Camera.Main is { } camera ? camera.ScreenToWorldPoint(new Vector3(screen, 0)).XY() : screen;

    /// <summary>The screen point (pixels, y up) over a world point.</summary>
    public Vector2 ScreenAt(Vector2 world) =>
        Engine.Camera.Main is { } camera ? camera.WorldToScreenPoint(new Vector3(world, 0)).XY() : world;
}
