/*
 * Holds keyframed animation data and writes its values onto an object tree. AnimationClip.Apply
 * finds each track's target through a cache the caller owns, then ApplyTrack reads the track and
 * sets one property. Number tracks go through Sample, which interpolates, while Active and Sprite
 * tracks go through StepIndex, which holds a key until the next. Both walk Keys from the front and
 * stop at the first later key, so keys must be in rising time order.
 */
using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// The X, Y and Z members of a group must stay adjacent and in that order, because ApplyTrack
/// subtracts the group's X member to get the axis: RotationZ - RotationX is 2, which With takes as
/// Z. The names are also the ones animation files may use, through AnimationShapes.
/// </summary>
public enum TrackProperty
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    Alpha,
    Active,
    Sprite,
}

/// <summary>A key of a track: numbers interpolate linearly; active and sprite keys hold until the next key.</summary>
public readonly record struct Keyframe(float Time, float Value, string? Sprite = null);

/// <summary>One animated property of the object at <see cref="Path"/> below the animator ("" = the animator's own object).</summary>
public sealed class AnimationTrack
{
    public required string Path { get; init; }
    public required TrackProperty Property { get; init; }
    public required Keyframe[] Keys { get; init; }

    public bool IsStep => Property is TrackProperty.Active or TrackProperty.Sprite;

    /// <summary>The key in force at <paramref name="time"/> for step tracks (index), or -1 before the first.</summary>
    public int StepIndex(float time)
    {
        var index = -1;
        // The small tolerance lets a key count as reached when rounding leaves time a hair short
        // of it.
        for (var i = 0; i < Keys.Length && Keys[i].Time <= time + 1e-6f; i++)
            index = i;
        // Times before the first key use key 0, so the result can index Keys whenever it isn't
        // empty.
        return index < 0 ? 0 : index;
    }

    public float Sample(float time)
    {
        var keys = Keys;
        if (keys.Length == 0)
            return 0;
        if (time <= keys[0].Time)
            return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
        {
            if (time < keys[i].Time)
            {
                // Here a.Time <= time < b.Time. Keys (0, 0) and (2, 10) sampled at 0.5 give 0 + 10
                // * 0.25 = 2.5. Of two later keys with the same time, the second takes over once
                // that time is reached, which makes a jump.
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
            }
        }
        return keys[^1].Value;
    }
}

/// <summary>Keyframed changes to an object tree over <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip
{
    public required string Name { get; init; }
    public float Length { get; init; } = 1f;
    public bool Loop { get; init; }
    public AnimationTrack[] Tracks { get; init; } = [];

    /// <summary>
    /// Writes the clip's values at <paramref name="time"/> onto the tree under <paramref name="root"/>; sprite keys
    /// name sprites by resource path in <paramref name="resources"/> (a missing one warns once there).
    /// </summary>
    internal void Apply(Transform root, float time, Dictionary<AnimationTrack, Transform?> targets, ResourceLibrary resources)
    {
        foreach (var track in Tracks)
        {
            if (!targets.TryGetValue(track, out var t))
            {
                t = track.Path.Length == 0 ? root : root.Find(track.Path);
                if (t is null)
                    Log.Warning($"Clip '{Name}': no object '{track.Path}' under '{root.SceneObject.Path}'.");
                // A miss is cached as null as well, so the search and its warning happen once per
                // track until the caller clears the cache.
                targets[track] = t;
            }
            // Empty tracks are skipped here, before ApplyTrack indexes Keys.
            if (t is null || t.SceneObject.IsDestroyed || track.Keys.Length == 0)
                continue;
            ApplyTrack(track, t, time, resources);
        }
    }

    private static void ApplyTrack(AnimationTrack track, Transform t, float time, ResourceLibrary resources)
    {
        switch (track.Property)
        {
            case TrackProperty.PositionX or TrackProperty.PositionY or TrackProperty.PositionZ:
                t.LocalPosition = With(t.LocalPosition, track.Property - TrackProperty.PositionX, track.Sample(time));
                break;
            case TrackProperty.RotationX or TrackProperty.RotationY or TrackProperty.RotationZ:
                t.LocalEulerAngles = With(t.LocalEulerAngles, track.Property - TrackProperty.RotationX, track.Sample(time));
                break;
            case TrackProperty.ScaleX or TrackProperty.ScaleY or TrackProperty.ScaleZ:
                t.LocalScale = With(t.LocalScale, track.Property - TrackProperty.ScaleX, track.Sample(time));
                break;
            case TrackProperty.Alpha:
                var a = track.Sample(time);
                // A colour target takes precedence; the CanvasGroup is used only when there is
                // none.
                if (t.SceneObject.GetComponent<IColorTarget>() is { } ct)
                    ct.Color = ct.Color.WithAlpha(a);
                else if (t.SceneObject.GetComponent<CanvasGroup>() is { } g)
                    g.Alpha = a;
                break;
            case TrackProperty.Active:
                t.SceneObject.SetActive(track.Keys[track.StepIndex(time)].Value >= 0.5f);
                break;
            case TrackProperty.Sprite:
                if (t.SceneObject.GetComponent<ISpriteTarget>() is { } st)
                {
                    var path = track.Keys[track.StepIndex(time)].Sprite;
                    st.SpriteAsset = path is null ? null : resources.Load<Sprite>(path);
                }
                break;
        }
    }

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
