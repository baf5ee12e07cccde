namespace Spinwell.Platform;

/// <summary>The platform's native three-button dialog (the store-review question).</summary>
public interface INativeDialog
{
    /// <summary>Raised with the chosen button (0, 1 or 2), on a frame after the choice.</summary>
    event Action<int>? ButtonChosen;

    bool IsShowing { get; }

    /// <summary>Shows the dialog; asked again while it is up, it keeps the one already showing.</summary>
    void Show(string title, string message, string button0, string button1, string button2);
}
