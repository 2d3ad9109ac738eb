using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>A parallax group: every capsule collider under it becomes a layer that slides with the camera.</summary>
public class BackGroundManager : Behaviour
{
    [NonSerialized] public CapsuleCollider[] Caps = [];
    [NonSerialized] public List<MoveBackGround> gameOBJ = [];

    protected override void OnStart()
    {
        Caps = GetComponentsInChildren<CapsuleCollider>();
        gameOBJ = [];
        // The group named "A" moves against the camera, every other group with it.
        var with = SceneObject.Name != "A";
        foreach (var cap in Caps)
        {
            var layer = cap.SceneObject.AddComponent<MoveBackGround>();
            layer.BackGround = with;
            gameOBJ.Add(layer);
        }
    }
}

/// <summary>A parallax layer: while the camera's box overlaps it, it shifts by a fifth of the camera's moves.</summary>
public class MoveBackGround : Behaviour
{
    public const float Factor = 0.2f;

    /// <summary>True: moves with the camera; false: against it.</summary>
    public bool BackGround;

    [NonSerialized] public bool Moved;
    [NonSerialized] public Transform? _Camera;
    [NonSerialized] public float _CharacterPos;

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
        if (!Moved || _Camera is not { SceneObject.IsDestroyed: false } cam)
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
