namespace Spinwell.Platform;

/// <summary>The system's link opening: shows a web page in the player's browser.</summary>
public interface ILinkOpener
{
    /// <summary>Opens <paramref name="url"/>; false when it was not opened (refused, or nothing to open it with).</summary>
    bool Open(string url);
}
