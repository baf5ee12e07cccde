namespace Spinwell.UI;

/// <summary>The languages the game's texts come in; a player sees one of them, everywhere.</summary>
public enum Language
{
    English,
    Chinese,
}
