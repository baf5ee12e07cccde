namespace Spinwell.Platform;

/// <summary>
/// A picture the host draws behind the 3D scene while <see cref="shown"/>: it fills the window and
/// keeps its proportions. A service of the engine (the developer panel's background puts one there);
/// the host finds it by its type, not by an object's name.
/// </summary>
public sealed class Backdrop
{
    public Picture? picture;
    public bool shown;
}
