using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A parallax group: every capsule collider under it becomes a layer that slides with the camera. The layers of a
/// group are tiles of one picture, so they slide together, as one strip, while the camera sees any of them: a tile
/// that waited for the camera to reach it would drift against its neighbours and open a seam.
/// </summary>
public class BackGroundManager : Behaviour
{
    [NonSerialized] public CapsuleCollider[] Caps = [];
    [NonSerialized] public List<MoveBackGround> gameOBJ = [];

    [NonSerialized] public Transform? _Camera;
    [NonSerialized] public float _CameraX;
    [NonSerialized] public bool _With = true;

    protected override void OnStart()
    {
        Caps = GetComponentsInChildren<CapsuleCollider>();
        gameOBJ = [];
        // The group named "A" moves against the camera, every other group with it.
        _With = SceneObject.Name != "A";
        foreach (var cap in Caps)
        {
            var layer = cap.SceneObject.AddComponent<MoveBackGround>();
            layer.BackGround = _With;
            layer._Group = this;
            gameOBJ.Add(layer);
        }
        _Camera = SceneObject.Find(CameraController.MainCameraName)?.Transform;
        _CameraX = _Camera?.Position.X ?? 0f;
    }

    protected override void OnLateUpdate()
    {
        if (_Camera is not { SceneObject.IsDestroyed: false } cam)
            return;
        var x = cam.Position.X;
        var moved = x - _CameraX;
        _CameraX = x;
        if (moved == 0 || !gameOBJ.Exists(static l => l.Moved))
            return;
        var shift = moved * (_With ? MoveBackGround.Factor : -MoveBackGround.Factor);
        foreach (var layer in gameOBJ)
        {
            if (layer.IsDestroyed)
                continue;
            var p = layer.Transform.Position;
            layer.Transform.Position = new Vector3(p.X + shift, p.Y, p.Z);
        }
    }
}

/// <summary>
/// A parallax layer: while the camera's box overlaps it, it shifts by a fifth of the camera's moves; in a group,
/// the group shifts all its layers together.
/// </summary>
public class MoveBackGround : Behaviour
{
    public const float Factor = 0.2f;

    /// <summary>True: moves with the camera; false: against it.</summary>
    public bool BackGround;

    [NonSerialized] public bool Moved;
    [NonSerialized] public Transform? _Camera;
    [NonSerialized] public float _CharacterPos;

    /// <summary>The group that moves this layer with its neighbours; none: the layer moves itself.</summary>
    [NonSerialized] public BackGroundManager? _Group;

    protected override void OnStart()
    {
        _Camera = SceneObject.Find(CameraController.MainCameraName)?.Transform;
        _CharacterPos = _Camera?.Position.X ?? 0f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("MainCamera"))
            return;
        Moved = true;
        // Re-recorded on entry, so a long absence does not make the layer jump.
        _CharacterPos = _Camera?.Position.X ?? _CharacterPos;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("MainCamera"))
            Moved = false;
    }

    protected override void OnLateUpdate()
    {
        if (_Group is { IsDestroyed: false } || !Moved || _Camera is not { SceneObject.IsDestroyed: false } cam)
            return;
        var x = cam.Position.X;
        if (x != _CharacterPos)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X + (x - _CharacterPos) * (BackGround ? Factor : -Factor), p.Y, p.Z);
        }
        _CharacterPos = x;
    }
}
