using System.Numerics;
using Spinwell.Platform;
using Spinwell.App;
using static Spinwell.App.Tools;

namespace Spinwell.UI;

/// <summary>
/// The canvas's named clips, shared by every player that adds them (clips are immutable). Each
/// acts on the player's own object. Shrinks end with the object hidden (show it again before
/// growing it); the frost clips end with the overlay clear and hidden, so it never blocks taps.
/// </summary>
public static class UiClips
{
    public const string TextGrow = "text-grow";
    public const string TextShrink = "text-shrink";
    public const string TextAppear = "text-appear";
    public const string SettingsShrinkClose = "settings-shrink-close";
    public const string FrostIn = "frost-in";
    public const string FrostOut = "frost-out";
    public const string ReviveAnim = "revive-anim";
    public const string ContinueTextIn = "continue-text-in";
    public const string LevelSquarePopDelayed = "level-square-pop-delayed";

    /// <summary>When "frost-in" has covered the screen, and when it starts to clear again.</summary>
    public const float FrostCovered = 0.25f, FrostHoldUntil = 0.6f;

    private static Func<float, float> Ease(Flavor f) => p => Juice(p, f);

    private static Vector3 S(float s) => new(s, s, s);

    public static IReadOnlyList<AnimationClip> All { get; } =
    [
        // Pops up past full size and settles.
        new AnimationClip(TextGrow, 0.35f, false,
            AnimationClip.Scale(0f, 0.22f, S(0f), S(1.08f), Ease(Flavor.SIN)),
            AnimationClip.Scale(0.22f, 0.13f, S(1.08f), S(1f), Ease(Flavor.SMOOTH))),
        new AnimationClip(TextShrink, 0.25f, false,
            AnimationClip.Scale(0f, 0.25f, S(1f), S(0f), Ease(Flavor.QUAD)),
            AnimationClip.Show(0.25f, false)),
        // Fades in while rising into place.
        new AnimationClip(TextAppear, 0.4f, false,
            AnimationClip.Scale(0f, 0f, S(1f), S(1f)),
            AnimationClip.Fade(0f, 0.4f, 0f, 1f, Ease(Flavor.SMOOTH)),
            AnimationClip.Nudge(0f, 0.4f, new Vector2(0f, -60f), Vector2.Zero, Ease(Flavor.CUBE_UP))),
        // The open settings group swells a touch, then folds away.
        new AnimationClip(SettingsShrinkClose, 0.35f, false,
            AnimationClip.Scale(0f, 0.1f, S(1f), S(1.05f), Ease(Flavor.SIN)),
            AnimationClip.Scale(0.1f, 0.25f, S(1.05f), S(0f), Ease(Flavor.QUAD)),
            AnimationClip.Show(0.35f, false)),
        // Covers the screen quickly, holds while the scene behind changes, then clears by itself.
        new AnimationClip(FrostIn, 1f, false,
            AnimationClip.Fade(0f, FrostCovered, 0f, 1f, Ease(Flavor.SMOOTH)),
            AnimationClip.Fade(FrostHoldUntil, 1f - FrostHoldUntil, 1f, 0f, Ease(Flavor.SMOOTH)),
            AnimationClip.Show(1f, false)),
        new AnimationClip(FrostOut, 0.5f, false,
            AnimationClip.Fade(0f, 0.5f, 1f, 0f, Ease(Flavor.SMOOTH)),
            AnimationClip.Show(0.5f, false)),
        // One beat a second, in step with the countdown's numbers.
        new AnimationClip(ReviveAnim, 1f, true,
            AnimationClip.Scale(0f, 0.15f, S(1f), S(1.25f), Ease(Flavor.SIN)),
            AnimationClip.Scale(0.15f, 0.85f, S(1.25f), S(1f), Ease(Flavor.SMOOTH))),
        new AnimationClip(ContinueTextIn, 0.45f, false,
            AnimationClip.Fade(0f, 0.45f, 0f, 1f, Ease(Flavor.SMOOTH)),
            AnimationClip.Nudge(0f, 0.45f, new Vector2(0f, -40f), Vector2.Zero, Ease(Flavor.CUBE_UP))),
        // Waits for the screen to settle, then pops.
        new AnimationClip(LevelSquarePopDelayed, 0.7f, false,
            AnimationClip.Scale(0f, 0f, S(1f), S(1f)),
            AnimationClip.Scale(0.3f, 0.15f, S(1f), S(1.3f), Ease(Flavor.SIN)),
            AnimationClip.Scale(0.45f, 0.25f, S(1.3f), S(1f), Ease(Flavor.SMOOTH))),
    ];

    public static AnimationClip Get(string name)
    {
        foreach (var clip in All)
            if (clip.Name == name) return clip;
        throw new ArgumentException($"There is no UI clip named '{name}'.", nameof(name));
    }

    /// <summary>Adds the named clips to <paramref name="player"/>; the first becomes its default if it has none.</summary>
    public static AnimationPlayer AddTo(AnimationPlayer player, params string[] names)
    {
        foreach (var name in names) player.AddClip(Get(name));
        return player;
    }
}
