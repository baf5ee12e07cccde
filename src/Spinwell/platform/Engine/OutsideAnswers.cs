using System.Text.Json.Serialization.Metadata;

namespace Spinwell.Platform;

/// <summary>Where a recording writes the outside world's answers, and where a replay reads them back.</summary>
public interface IAnswerLog
{
    /// <summary>A live answer, to keep with the frame it came in.</summary>
    void Answered<T>(string what, T value, JsonTypeInfo<T> type);

    /// <summary>The next recorded answer to <paramref name="what"/> on this frame, if the recording holds one.</summary>
    bool TryTake<T>(string what, JsonTypeInfo<T> type, out T value);
}

/// <summary>A replay asked for an outside answer the recording does not hold: the runs went apart.</summary>
public sealed class ReplayMismatchException(string message) : Exception(message);

/// <summary>
/// The answers the game gets from outside itself (a file read off the main thread, a web request,
/// the network's state, the browser), each taken through here so that a replay gets the very
/// answer the recorded run got, on the very frame it got it, without asking the world again.
/// What to be aware of:
/// - an answer that arrives by itself (a task) is looked at once a frame, by the game's own poll:
///   the frame the game first saw it done is the frame a replay delivers it;
/// - without a recording or a replay attached, the live answer passes straight through.
/// </summary>
public sealed class OutsideAnswers
{
    private IAnswerLog? log;

    /// <summary>The answers come from a recording: nothing outside is asked.</summary>
    public bool Replaying { get; private set; }

    public void Attach(IAnswerLog answers, bool replaying)
    {
        log = answers;
        Replaying = replaying;
    }

    /// <summary>An answer given at once: the live one, or in a replay the recorded one.</summary>
    public T Ask<T>(string what, Func<T> live, JsonTypeInfo<T> type)
    {
        if (Replaying)
            return log!.TryTake(what, type, out var recorded)
                ? recorded
                : throw new ReplayMismatchException($"the game asked for {what}, which the recording does not hold on this frame");
        var value = live();
        log?.Answered(what, value, type);
        return value;
    }

    /// <summary>
    /// Whether an awaited answer is in this frame: live when <paramref name="liveDone"/> says so (its
    /// value then read by <paramref name="liveValue"/>), in a replay on the frame the recording has it.
    /// </summary>
    public bool Arrived<T>(string what, bool liveDone, Func<T> liveValue, JsonTypeInfo<T> type, out T value)
    {
        if (Replaying) return log!.TryTake(what, type, out value);
        if (!liveDone)
        {
            value = default!;
            return false;
        }
        value = liveValue();
        log?.Answered(what, value, type);
        return true;
    }
}
