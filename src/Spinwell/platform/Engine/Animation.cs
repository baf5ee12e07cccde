using System.Numerics;

namespace Spinwell.Platform;

/// <summary>
/// What a clip track writes on its target object. Position is the local position, or for a widget
/// (an object with a <see cref="UIRect"/>) its anchored position; Offset is a widget's
/// <see cref="UIRect.offset"/>, a nudge on top of its layout (ignored on other objects).
/// </summary>
public enum AnimatedProperty { Scale, Position, Opacity, Visible, Offset }

/// <summary>
/// One segment of a track: from <see cref="from"/> to <see cref="to"/> over
/// [<see cref="start"/>, start + <see cref="duration"/>] seconds, eased by <see cref="ease"/>
/// (linear when null). Opacity uses x; Visible is a step at <see cref="start"/> (x above 0.5 shows).
/// <see cref="target"/> names a child of the player's object (a path of names split by '/'), or the
/// object itself when null.
/// </summary>
public sealed record AnimationKey(
    AnimatedProperty property, float start, float duration, Vector3 from, Vector3 to,
    Func<float, float>? ease = null, string? target = null);

/// <summary>
/// A named timeline of keys over an object's scale, position, opacity and visibility. Clips are
/// immutable data, defined in code next to the scene part that plays them.
/// </summary>
public sealed class AnimationClip
{
    private readonly AnimationKey[] keys;
    private readonly string[]?[] paths;

    public AnimationClip(string name, float length, bool loop, params AnimationKey[] keys)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Name = name;
        Length = length;
        Loop = loop;
        // Sorted by start so that, per property and target, the last key begun wins.
        this.keys = keys.OrderBy(k => k.start).ToArray();
        paths = this.keys.Select(k => k.target?.Split('/')).ToArray();
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationKey> Keys => keys;

    public static AnimationKey Scale(float start, float duration, Vector3 from, Vector3 to, Func<float, float>? ease = null, string? target = null) =>
        new(AnimatedProperty.Scale, start, duration, from, to, ease, target);

    public static AnimationKey Move(float start, float duration, Vector3 from, Vector3 to, Func<float, float>? ease = null, string? target = null) =>
        new(AnimatedProperty.Position, start, duration, from, to, ease, target);

    /// <summary>Moves a widget relative to where its layout puts it (a rise, a drop), in canvas units.</summary>
    public static AnimationKey Nudge(float start, float duration, Vector2 from, Vector2 to, Func<float, float>? ease = null, string? target = null) =>
        new(AnimatedProperty.Offset, start, duration, new Vector3(from, 0f), new Vector3(to, 0f), ease, target);

    public static AnimationKey Fade(float start, float duration, float from, float to, Func<float, float>? ease = null, string? target = null) =>
        new(AnimatedProperty.Opacity, start, duration, new Vector3(from, 0f, 0f), new Vector3(to, 0f, 0f), ease, target);

    public static AnimationKey Show(float at, bool visible, string? target = null) =>
        new(AnimatedProperty.Visible, at, 0f, Vector3.Zero, new Vector3(visible ? 1f : 0f, 0f, 0f), null, target);

    /// <summary>Writes the clip's state at <paramref name="t"/> seconds onto the targets.</summary>
    internal void Sample(float t, SceneObject self)
    {
        // A key that has begun writes its value; later keys of the same property and target overwrite
        // it because they come later in the sorted array.
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (t < k.start) break;
            var target = Resolve(self, paths[i]);
            if (target is null) continue;
            float p = k.duration <= 0f ? 1f : Math.Clamp((t - k.start) / k.duration, 0f, 1f);
            float e = k.ease is null ? p : Math.Clamp(k.ease(p), 0f, 1f);
            switch (k.property)
            {
                case AnimatedProperty.Scale:
                    target.LocalScale = Vector3.Lerp(k.from, k.to, e);
                    break;
                case AnimatedProperty.Position:
                    if (target.GetComponent<UIRect>() is { } placed)
                    {
                        var p3 = Vector3.Lerp(k.from, k.to, e);
                        placed.anchoredPosition = new Vector2(p3.X, p3.Y);
                    }
                    else
                    {
                        target.LocalPosition = Vector3.Lerp(k.from, k.to, e);
                    }
                    break;
                case AnimatedProperty.Offset:
                    if (target.GetComponent<UIRect>() is { } nudged)
                    {
                        var o3 = Vector3.Lerp(k.from, k.to, e);
                        nudged.offset = new Vector2(o3.X, o3.Y);
                    }
                    break;
                case AnimatedProperty.Opacity:
                    target.Opacity = k.from.X + (k.to.X - k.from.X) * e;
                    break;
                case AnimatedProperty.Visible:
                    // The player's own object may hide itself (a shrink that ends hidden), which stops
                    // the player; showing it is the caller's job, as a hidden player cannot run.
                    if (target != self || k.to.X <= 0.5f) target.SetActive(k.to.X > 0.5f);
                    break;
            }
        }
    }

    private static SceneObject? Resolve(SceneObject self, string[]? path)
    {
        if (path is null) return self;
        SceneObject? o = self;
        foreach (var part in path)
        {
            o = o.Find(part);
            if (o is null) return null;
        }
        return o;
    }
}

/// <summary>
/// Plays named clips on its object, on game time (a time scale of 0 holds them). Playing a clip
/// stops the one that was playing; the first step is sampled at once, so a clip shows its first
/// pose in the frame it is played. A clip that ends keeps its last pose.
/// </summary>
public sealed class AnimationPlayer : Behaviour, IUpdate
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private AnimationClip? playing;
    private float time;

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public string? defaultClip;

    public AnimationClip? Current => playing;
    public bool IsPlaying => playing is not null;
    public bool IsPlayingClip(string name) => playing is not null && playing.Name == name;

    public void AddClip(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        defaultClip ??= clip.Name;
    }

    public bool HasClip(string name) => clips.ContainsKey(name);

    /// <summary>Plays the default clip.</summary>
    public void Play()
    {
        if (defaultClip is not null) Play(defaultClip);
    }

    /// <summary>Plays <paramref name="name"/> from its start, stopping any other clip.</summary>
    public void Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
            throw new ArgumentException($"'{SceneObject.Name}' has no clip named '{name}'.", nameof(name));
        playing = clip;
        time = 0f;
        clip.Sample(0f, SceneObject);
    }

    /// <summary>Stops where it is; the pose stays as last sampled.</summary>
    public void Stop() => playing = null;

    /// <summary>Jumps the playing clip to its end pose and stops.</summary>
    public void Finish()
    {
        if (playing is null) return;
        playing.Sample(playing.Length, SceneObject);
        playing = null;
    }

    public void Update()
    {
        if (playing is null) return;
        time += Time.DeltaTime;
        if (time >= playing.Length)
        {
            if (playing.Loop && playing.Length > 0f)
            {
                time %= playing.Length;
            }
            else
            {
                var ended = playing;
                playing = null;
                ended.Sample(ended.Length, SceneObject);
                return;
            }
        }
        playing.Sample(time, SceneObject);
    }

    protected internal override void OnDisable() => playing = null;
}
