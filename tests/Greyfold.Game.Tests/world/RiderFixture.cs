using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests;

/// <summary>
/// The player as the stage builds it, in miniature: a kit character on the player's layer with the stage box
/// (0.5 × 1.5, feet at the origin), walking, jumping, the angle jump and an input manager driven by the test.
/// </summary>
internal sealed class Rider
{
    public Character Character = null!;
    public CharacterController2D Controller = null!;
    public Kit.InputManager Input = null!;
    public BoxCollider Box = null!;
    public CharacterAngleJump AngleJump = null!;
    public CharacterHorizontalMovement Walk = null!;

    public Vector3 Feet => Character.Transform.Position;

    public static readonly int Platforms = LayerMask.NameToLayer("Platforms");
    public static readonly int Moving = LayerMask.NameToLayer("MovingPlatforms");

    /// <summary>Builds the rider with its feet at <paramref name="feet"/>; call inside the scene's build.</summary>
    public static Rider At(Vector2 feet)
    {
        var r = new Rider();
        var obj = StageFixture.Object("Pomme", feet, "Player");
        obj.Layer = LayerMask.NameToLayer("Player");
        r.Box = KitColliders.AddBox(obj, new Vector2(0.5f, 1.5f), trigger: true, offset: new Vector2(0, 0.75f));
        r.Controller = obj.AddComponent<CharacterController2D>();
        r.Character = obj.AddComponent<Character>();
        obj.AddComponent<Health>();
        r.Walk = obj.AddComponent<CharacterHorizontalMovement>();
        obj.AddComponent<CharacterJump>().JumpHeight = 0.6f;
        r.AngleJump = obj.AddComponent<CharacterAngleJump>();
        r.Input = obj.AddComponent<Kit.InputManager>();
        r.Input.InputDetectionActive = false;
        r.Character.LinkedInputManager = r.Input;
        return r;
    }

    /// <summary>A solid box with its top face at <paramref name="top"/>.</summary>
    public static SceneObject Ground(string name, Vector2 top, Vector2 size, int? layer = null)
    {
        var obj = StageFixture.Object(name, top - new Vector2(0, size.Y / 2));
        obj.Layer = layer ?? Platforms;
        StageFixture.Box(obj, size);
        return obj;
    }

    /// <summary>The bottom corners of the box, where a rider sinking into a surface shows first.</summary>
    public (Vector2 Left, Vector2 Right) BottomCorners()
    {
        var b = Controller.Box();
        return (new Vector2(b.X, b.Y), new Vector2(b.XMax, b.Y));
    }
}
