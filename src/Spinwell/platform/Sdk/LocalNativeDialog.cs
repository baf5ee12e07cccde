namespace Spinwell.Platform;

/// <summary>
/// The desktop's native dialog: an in-game modal (drawn by the service screens) over everything,
/// taking every tap until a button is chosen. Lines in the event log: {"sdk":"rate-dialog",
/// "call":"show","title":...} and, when a button is chosen, {"call":"result","button":0|1|2}. The
/// choice is delivered from the SDK driver's frame, never inside the tap that made it.
/// </summary>
public sealed class LocalNativeDialog(EventLog events) : INativeDialog
{
    public const string SdkName = "rate-dialog";

    private int chosen = -1;

    public event Action<int>? ButtonChosen;

    public bool IsShowing { get; private set; }
    public string Title { get; private set; } = "";
    public string Message { get; private set; } = "";
    /// <summary>The three buttons' captions, 0 to 2.</summary>
    public string[] Buttons { get; } = ["", "", ""];
    /// <summary>Times it was shown, for tests.</summary>
    public int Shown { get; private set; }

    public void Show(string title, string message, string button0, string button1, string button2)
    {
        if (IsShowing) return;
        Title = title;
        Message = message;
        Buttons[0] = button0;
        Buttons[1] = button1;
        Buttons[2] = button2;
        IsShowing = true;
        chosen = -1;
        Shown++;
        events.Append(SdkName, "show", true, EventField.Of("title", title));
    }

    /// <summary>A button of the modal was tapped: the dialog goes, the choice follows on the next driver frame.</summary>
    public void Choose(int button)
    {
        if (!IsShowing || button is < 0 or > 2) return;
        IsShowing = false;
        chosen = button;
    }

    /// <summary>One frame: delivers a choice made since the last.</summary>
    public void Update()
    {
        if (chosen < 0) return;
        int button = chosen;
        chosen = -1;
        events.Append(SdkName, "result", true, EventField.Of("button", (long)button));
        ButtonChosen?.Invoke(button);
    }
}
