using System.Globalization;

namespace Spinwell.Platform;

/// <summary>
/// What a text component shows: a string, or a whole number kept as a number. A score that
/// changes at every landing (into the millions in an endless round) is set as a number, so no
/// string is made for it: the renderer reads its characters (<see cref="Write"/>) and re-reads them
/// only when <see cref="Revision"/> moves. A string of the number is made only when someone asks
/// for <see cref="Value"/>, and kept until the number changes.
/// </summary>
public struct ShownText
{
    /// <summary>A sign and the ten digits of an int at most.</summary>
    public const int MaxNumberLength = 12;

    private string text;
    private string? numberString;
    private int number;
    private bool plus, isNumber;

    /// <summary>Moves at every change of what is shown.</summary>
    public int Revision { get; private set; }

    public string Value
    {
        get => isNumber ? numberString ??= Format(number, plus) : text ?? "";
        set
        {
            value ??= "";
            if (!isNumber && ReferenceEquals(text, value)) return;
            text = value;
            isNumber = false;
            numberString = null;
            Revision++;
        }
    }

    public readonly bool IsEmpty => !isNumber && string.IsNullOrEmpty(text);

    /// <summary>True when <paramref name="value"/> (with its sign) is what is shown.</summary>
    public readonly bool Shows(int value, bool withPlus) => isNumber && number == value && plus == withPlus;

    /// <summary>Shows <paramref name="value"/>, after a "+" when <paramref name="withPlus"/>, without making a string.</summary>
    public void SetNumber(int value, bool withPlus)
    {
        if (Shows(value, withPlus)) return;
        number = value;
        plus = withPlus;
        isNumber = true;
        numberString = null;
        text = "";
        Revision++;
    }

    /// <summary>The characters shown: the string itself, or the number written into <paramref name="buffer"/> (<see cref="MaxNumberLength"/> long).</summary>
    public readonly ReadOnlySpan<char> Write(Span<char> buffer) => isNumber ? Digits(buffer, number, plus) : (text ?? "").AsSpan();

    private static ReadOnlySpan<char> Digits(Span<char> buffer, int value, bool withPlus)
    {
        int length = 0;
        if (withPlus) buffer[length++] = '+';
        value.TryFormat(buffer[length..], out int written, default, CultureInfo.InvariantCulture);
        return buffer[..(length + written)];
    }

    private static string Format(int value, bool withPlus) => new(Digits(stackalloc char[MaxNumberLength], value, withPlus));
}
