/*
 * Runs an animator over small scenes without a display and checks states, transitions, clip
 * sampling and time against exact numbers. Most tests build the same scene through one helper,
 * which parses one shared JSON controller, then set parameters, step the host and read back the
 * animator and the objects its tracks drive. The expected values rest on a step of 1/60 second
 * together with the clip lengths and keys in that JSON, so a change to either moves the numbers.
 * Two tests leave the scene out: one parses broken controllers, the other loads the controllers in
 * the content folder.
 */
using System.Numerics;

namespace Greyfold.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Order matters among the transitions out of Idle: Type 3 satisfies both Equals 3 and NotEqual
    /// 0, and reaches Fly3 because that transition is listed first. isDown defaults to true so that
    /// its IfNot condition does not pull the animator out of Idle at the start. Key times and
    /// lengths are in seconds, and Once has no loop, so Jump can run to its end and leave by exit
    /// time.
    /// </summary>
    private const string Controller = """
    {
      "parameters": [
        { "name": "isRunning", "type": "Bool" },
        { "name": "isDown", "type": "Bool", "default": true },
        { "name": "Type", "type": "Int", "default": 0 },
        { "name": "PushPower", "type": "Float" },
        { "name": "Jump", "type": "Trigger" }
      ],
      "defaultState": "Idle",
      "states": [
        { "name": "Idle", "clip": "Idle" },
        { "name": "Run", "clip": "Run" },
        { "name": "Stand", "clip": "Idle" },
        { "name": "Push", "clip": "Idle" },
        { "name": "Back", "clip": "Idle" },
        { "name": "Fly3", "clip": "Idle" },
        { "name": "NotFly", "clip": "Idle" },
        { "name": "Jump", "clip": "Once" },
        { "name": "Land", "clip": "Idle" }
      ],
      "transitions": [
        { "from": "Any", "to": "Jump", "conditions": [ { "parameter": "Jump", "mode": "If" } ] },
        { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "isRunning", "mode": "If" } ] },
        { "from": "Idle", "to": "Stand", "conditions": [ { "parameter": "isDown", "mode": "IfNot" } ] },
        { "from": "Idle", "to": "Push", "conditions": [ { "parameter": "PushPower", "mode": "Greater", "threshold": 0.5 } ] },
        { "from": "Idle", "to": "Back", "conditions": [ { "parameter": "PushPower", "mode": "Less", "threshold": -0.5 } ] },
        { "from": "Idle", "to": "Fly3", "conditions": [ { "parameter": "Type", "mode": "Equals", "threshold": 3 } ] },
        { "from": "Idle", "to": "NotFly", "conditions": [ { "parameter": "Type", "mode": "NotEqual", "threshold": 0 } ] },
        { "from": "Jump", "to": "Land", "hasExitTime": true, "exitTime": 1 }
      ],
      "clips": [
        { "name": "Idle", "length": 1, "loop": true, "tracks": [] },
        { "name": "Run", "length": 0.5, "loop": true, "tracks": [
          { "path": "Leg", "property": "RotationZ", "keys": [ [0, 0], [0.25, 30], [0.5, 0] ] }
        ] },
        { "name": "Once", "length": 0.5, "tracks": [
          { "path": "", "property": "PositionY", "keys": [ [0, 0], [0.5, 2] ] },
          { "path": "Eye", "property": "Active", "keys": [ [0, 1], [0.25, 0] ] },
          { "path": "Eye", "property": "Sprite", "keys": [ [0, "Cat/Eye_Open"], [0.25, "Cat/Eye_Closed"] ] },
          { "path": "Eye", "property": "Alpha", "keys": [ [0, 1], [0.5, 0] ] }
        ] }
      ]
    }
    """;

    /// <summary>
    /// Receives what the Sprite and Alpha tracks write, by implementing both target interfaces. It
    /// starts white, with alpha 1, which matches the first Alpha key.
    /// </summary>
    private sealed class Face : Component, ISpriteTarget, IColorTarget
    {
        public object? Sprite;
        /// <summary>
        /// Has only a setter, so the value goes to the field above for the tests to read.
        /// </summary>
        public object? SpriteAsset { set => Sprite = value; }
        public Color Color { get; set; } = Color.White;
    }

    /// <summary>
    /// The object names are part of the contract with the controller: the tracks find "Leg" and
    /// "Eye" as children of the animator's object, and an empty path means that object itself. The
    /// caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator) Start()
    {
        var host = new HeadlessHost();
        Animator? animator = null;
        host.LoadScene("Anim", _ =>
        {
            var cat = new SceneObject("Model");
            new SceneObject("Leg").Transform.SetParent(cat.Transform, false);
            var eye = new SceneObject("Eye");
            eye.Transform.SetParent(cat.Transform, false);
            eye.AddComponent<Face>();
            animator = cat.AddComponent<Animator>();
            animator.controller = AnimatorController.Parse(Controller, "Cat");
        });
        // The callback has already run when LoadScene returns, so the animator is set here.
        return (host, animator!);
    }

    /// <summary>
    /// Each input reads "kind parameter value", and a trigger has no value. PushPower 0.5 stays in
    /// Idle because Greater is strict at its threshold of 0.5.
    /// </summary>
    public static TheoryData<string, string> ConditionCases => new()
    {
        { "bool isRunning true", "Run" },
        { "bool isDown false", "Stand" },
        { "float PushPower 0.6", "Push" },
        { "float PushPower 0.5", "Idle" },
        { "float PushPower -0.7", "Back" },
        { "int Type 3", "Fly3" },
        { "int Type 2", "NotFly" },
        { "trigger Jump", "Jump" },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void Each_condition_kind_takes_its_transition(string set, string expected)
    {
        var (host, animator) = Start();
        using var _ = host;
        // One step with the defaults proves that no condition holds yet, so the later state change
        // comes from the parameter alone.
        host.Step();
        Assert.True(animator.IsInState("Idle"));
        var p = set.Split(' ');
        switch (p[0])
        {
            case "bool": animator.SetBool(p[1], bool.Parse(p[2])); break;
            // The invariant culture keeps "0.6" from being misread where the decimal separator is
            // a comma.
            case "float": animator.SetFloat(p[1], float.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture)); break;
            case "int": animator.SetInteger(p[1], int.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture)); break;
            default: animator.SetTrigger(p[1]); break;
        }
        host.Step();
        Assert.Equal(expected, animator.CurrentStateName);
    }

    [Fact]
    public void A_non_looping_state_reaches_normalized_time_one_then_leaves_by_exit_time()
    {
        var (host, animator) = Start();
        using var _ = host;
        var eye = host.Find("Model")!.Transform.Find("Eye")!.SceneObject;
        // Sprite keys name sprites of the game's resources by path.
        host.Runtime.Content.Resources.AddLoader<Sprite>((_, path) => Sprite.Create(Texture.White, new Rect(0, 0, 1, 1), Vector2.Zero, name: path));
        string? Shown() => (eye.GetComponent<Face>()!.Sprite as Sprite)?.Name;
        animator.SetTrigger("Jump");
        host.Step();
        Assert.True(animator.IsInState("Jump"));
        Assert.Equal("Cat/Eye_Open", Shown());
        // 15 steps are 0.25 s, half of the 0.5 s clip: PositionY is halfway from 0 to 2, and alpha
        // halfway from 1 to 0.
        host.Step(15);
        Assert.InRange(animator.NormalizedTime, 0.45f, 0.55f);
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 1);
        // The Active key at 0.25 s has switched the eye off, yet its sprite and alpha below still
        // follow their tracks.
        Assert.False(eye.ActiveSelf);
        Assert.Equal("Cat/Eye_Closed", Shown());
        Assert.Equal(0.5f, eye.GetComponent<Face>()!.Color.A, 1);

        var reached = host.StepUntil(() => animator.IsInState("Land"), 60);
        Assert.True(reached);
        // Land plays a clip without tracks, so the position keeps the last value Jump wrote.
        // Exactly 2 shows that the end of the clip was sampled before the state was left.
        Assert.Equal(2f, animator.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Normalized_time_counts_loops_follows_speed_and_time_scale()
    {
        var (host, animator) = Start();
        using var _ = host;
        animator.Play("Run");
        host.Step(6);
        var leg = animator.Transform.Find("Leg")!;
        // 6 steps are 0.1 s, and the key pair rises 30 degrees in 0.25 s: 30 * 0.1 / 0.25 = 12.
        Assert.Equal(12f, leg.LocalEulerAngles.Z, 1);
        host.Step(54);
        // 60 steps in all are 1 s, two rounds of the 0.5 s clip; normalized time keeps counting
        // past 1 instead of wrapping.
        Assert.Equal(2f, animator.NormalizedTime, 1);

        animator.Speed = 0;
        var frozen = animator.NormalizedTime;
        host.Step(30);
        Assert.Equal(frozen, animator.NormalizedTime);

        // A speed other than zero leaves the clock's scale as the only thing holding time still in
        // the next check.
        animator.Speed = 3;
        host.Runtime.Clock.Scale = 0;
        host.Step(30);
        Assert.Equal(frozen, animator.NormalizedTime);
        host.Runtime.Clock.Scale = 1;
        host.StepSeconds(0.5f);
        // 0.5 s at speed 3 is 1.5 s of clip time, three rounds of 0.5 s.
        Assert.Equal(frozen + 3f, animator.NormalizedTime, 1);
    }

    [Fact]
    public void Any_state_trigger_does_not_restart_its_own_state_and_is_consumed()
    {
        var (host, animator) = Start();
        using var _ = host;
        animator.SetTrigger("Jump");
        host.Step(10);
        var t = animator.NormalizedTime;
        animator.SetTrigger("Jump");
        host.Step();
        Assert.True(animator.IsInState("Jump"));
        // A restart would have put the time back to the beginning, below t.
        Assert.True(animator.NormalizedTime > t);
        Assert.True(host.StepUntil(() => animator.IsInState("Land"), 60));
        host.Step();
        // The second trigger stayed set while Jump was playing, since the transition from Any does
        // not enter the state it is already in. Land is a different state, so the waiting trigger
        // fires there and is used up.
        Assert.True(animator.IsInState("Jump"));
        host.Step();
        Assert.False(animator.GetBool("Jump"));
    }

    [Fact]
    public void Unknown_parameters_and_states_warn_and_change_nothing()
    {
        var (host, animator) = Start();
        using var _ = host;
        var warnings = new List<string>();
        void Sink(LogLevel l, string m)
        {
            // The log sink is shared by the whole process, so only warnings that name this test's
            // object are counted.
            if (l == LogLevel.Warning && m.Contains("'Model'"))
                warnings.Add(m);
        }
        Log.Sink += Sink;
        try
        {
            animator.SetBool("isRuning", true);
            // This parameter exists but is a Bool, so the mismatch in type has to warn just as an
            // unknown name does.
            animator.SetFloat("isRunning", 1);
            animator.Play("Flying");
        }
        finally
        {
            Log.Sink -= Sink;
        }
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(3, warnings.Count);
        Assert.Contains("\"isRuning\"", warnings[0]);
    }

    /// <summary>
    /// Each case holds one mistake, with the JSON path and a piece of the message it must give. For
    /// the keys [[1,1],[0,0]] the second time, 0, comes before 1, so the path ends in keys[1][0],
    /// the time of the second key.
    /// </summary>
    [Theory]
    [InlineData("""{"states":[]}""", "$.states", "at least one")]
    [InlineData("""{"states":[{"name":"A","clip":"B"}]}""", "$.states[0].clip", "no clip \"B\"")]
    [InlineData("""{"states":[{"name":"A"}],"transitions":[{"from":"A","to":"C","hasExitTime":true}]}""", "$.transitions[0].to", "no state \"C\"")]
    [InlineData("""{"parameters":[{"name":"p","type":"Float"}],"states":[{"name":"A"}],"transitions":[{"from":"A","to":"A","conditions":[{"parameter":"p","mode":"If"}]}]}""", "$.transitions[0].conditions[0].mode", "does not apply")]
    [InlineData("""{"states":[{"name":"A"}],"transitions":[{"from":"A","to":"A"}]}""", "$.transitions[0]", "conditions or an exit time")]
    [InlineData("""{"states":[{"name":"A","clip":"c"}],"clips":[{"name":"c","tracks":[{"path":"x","property":"Colour","keys":[[0,1]]}]}]}""", "$.clips[0].tracks[0].property", "Colour")]
    [InlineData("""{"states":[{"name":"A","clip":"c"}],"clips":[{"name":"c","tracks":[{"path":"x","property":"Alpha","keys":[[1,1],[0,0]]}]}]}""", "$.clips[0].tracks[0].keys[1][0]", "time order")]
    [InlineData("""{"states":[{"name":"A","speeed":2}]}""", "$.states[0].speeed", "unknown member")]
    public void Bad_controllers_fail_with_the_json_path(string json, string where, string what)
    {
        var e = Assert.Throws<AnimationFormatException>(() => AnimatorController.Parse(json, "t", "t.json"));
        Assert.Contains("t.json at " + where, e.Message);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void Every_content_controller_loads()
    {
        var dir = FindContent("animations");
        var files = Directory.GetFiles(dir, "*.json");
        // Without this check an empty folder would pass, as the loop would have nothing to load.
        Assert.NotEmpty(files);
        foreach (var f in files)
            Assert.NotEmpty(AnimatorController.LoadFile(f).States);
    }

    /// <summary>
    /// Climbs from the test's output folder towards the drive's root and returns the nearest
    /// content subfolder of that name, so the result does not depend on the working directory. It
    /// throws when no ancestor has one.
    /// </summary>
    private static string FindContent(string sub)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content", sub);
            if (Directory.Exists(c))
                return c;
        }
        throw new DirectoryNotFoundException("content/" + sub);
    }
}
