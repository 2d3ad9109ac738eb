using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A hidden key: it spins where it waits; touched by the player it spins up, rises and fades, and opens its hidden
/// stage. A key already found is not there when the stage loads.
/// </summary>
public class HiddenKey : Behaviour
{
    /// <summary>The first hidden stage's entry in the record's opened stages (stage 31).</summary>
    public const int FirstHiddenEntry = 30;

    /// <summary>The opened-stages entry of the hidden stage this key opens: 30 to 34 for stages 31 to 35.</summary>
    public int OpenStage = FirstHiddenEntry;

    /// <summary>Touched: true from the touch on.</summary>
    [NonSerialized] public bool GetKey;

    [NonSerialized] public Transform? Key;
    [NonSerialized] public Transform? Pos;
    [NonSerialized] public SpriteRenderer? _KeyRenderer;

    public float RotateSpeed = 100f;
    public bool RotateSpeedUp = true;
    public float UpSpeed = 0.1f;
    public float Alpha = 1f;
    public float Delay = 2f;

    [NonSerialized] public AudioClip? _AudioClip;

    private bool _flying;

    /// <summary>The key's entry in the record's keys, or -1 when <see cref="OpenStage"/> names no hidden stage.</summary>
    public int KeyIndex => OpenStage >= FirstHiddenEntry && OpenStage < FirstHiddenEntry + ScoreBoard.HiddenStages ? OpenStage - FirstHiddenEntry : -1;

    protected override void OnStart()
    {
        _AudioClip = Resources.Load<AudioClip>(CollectibleMotion.ClipPath);
        if (KeyIndex < 0)
            Log.Warning($"Hidden key \"{SceneObject.Path}\" opens entry {OpenStage}, which is no hidden stage (30 to {FirstHiddenEntry + ScoreBoard.HiddenStages - 1}); it can be collected but opens nothing.");
        var record = MultiplayManager.Instance?.Data;
        GetKey = record is not null && CollectibleMotion.At(record.GetKey, KeyIndex);
        if (GetKey)
        {
            SceneObject.SetActive(false);
            return;
        }
        Key = Transform.Find("Key");
        Pos = Transform.Find("Pos");
        _KeyRenderer = Key?.SceneObject.GetComponentInChildren<SpriteRenderer>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (GetKey || !other.CompareTag("Player"))
            return;
        GetKey = true;
        _flying = true;
        foreach (var c in GetComponents<Collider>())
            c.Enabled = false;
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        Transform.Find("Sparkle")?.SceneObject.GetComponent<ParticleEmitter>()?.Play();
        // Kept in memory at the touch, like a star, so leaving during the flight does not lose the key.
        if (MultiplayManager.Instance is { } progress && Record(progress.Data))
            progress.NoteChange();
    }

    private bool Record(SaveData data)
    {
        if (KeyIndex < 0 || KeyIndex >= data.GetKey.Length || OpenStage >= data.StageOpen.Length)
            return false;
        data.StageOpen[OpenStage] = true;
        data.GetKey[KeyIndex] = true;
        return true;
    }

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        if (!_flying)
        {
            if (!GetKey)
            {
                CollectibleMotion.Swing(ref RotateSpeed, ref RotateSpeedUp, dt);
                Spin(dt);
            }
            return;
        }
        var done = CollectibleMotion.Fly(ref Alpha, ref RotateSpeed, ref UpSpeed, dt);
        CollectibleMotion.Fade(_KeyRenderer, Alpha);
        if (Key is not null)
            Key.Position += new Vector3(0f, UpSpeed * dt, 0f);
        Spin(dt);
        if (!done)
            return;
        _flying = false;
        CollectibleMotion.Landed();
        SceneObject.SetActive(false);
    }

    private void Spin(float dt) => Key?.Rotate(new Vector3(0f, -RotateSpeed * dt, 0f));
}
