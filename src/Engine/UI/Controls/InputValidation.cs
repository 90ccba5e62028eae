using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    EmailAddress,
    Password,
}

/// <summary>Filters text going into a field by its content type, a character at a time.</summary>
internal static class InputValidation
{
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.";

    /// <summary>
    /// The part of <paramref name="inserted"/> the field takes at <paramref name="position"/> of
    /// <paramref name="text"/> (the selection already removed): characters the type refuses are left out,
    /// line breaks only in a multi-line field, and no more than <paramref name="room"/> characters
    /// (negative for no limit).
    /// </summary>
    public static string Filter(InputContentType type, bool multiLine, string text, int position, string inserted, int room)
    {
        var taken = new StringBuilder();
        var elements = StringInfo.GetTextElementEnumerator(inserted);
        while (elements.MoveNext() && room != 0)
        {
            string element = (string)elements.Current;
            string before = string.Concat(text.AsSpan(0, position), taken.ToString());
            string after = text[position..];
            if (!Accepts(type, multiLine, before, after, element)) continue;
            taken.Append(element);
            if (room > 0) room--;
        }
        return taken.ToString();
    }

    private static bool Accepts(InputContentType type, bool multiLine, string before, string after, string element)
    {
        if (element is "\n" or "\r\n" or "\r") return multiLine && type is InputContentType.Standard;
        var rune = Rune.GetRuneAt(element, 0);
        if (Rune.IsControl(rune)) return false;
        return type switch
        {
            InputContentType.IntegerNumber => IsDigit(rune) || rune.Value == '-' && before.Length == 0 && !after.StartsWith('-'),
            InputContentType.DecimalNumber => IsDigit(rune)
                || rune.Value == '-' && before.Length == 0 && !after.StartsWith('-')
                || rune.Value == '.' && !before.Contains('.') && !after.Contains('.'),
            InputContentType.Alphanumeric => element.Length == rune.Utf16SequenceLength && IsAsciiLetterOrDigit(rune),
            InputContentType.EmailAddress => element.Length == rune.Utf16SequenceLength
                && (IsAsciiLetterOrDigit(rune) || EmailSymbols.Contains((char)rune.Value) && rune.IsBmp
                    || rune.Value == '@' && !before.Contains('@') && !after.Contains('@')),
            _ => true,
        };
    }

    private static bool IsDigit(Rune rune) => rune.Value is >= '0' and <= '9';
    private static bool IsAsciiLetterOrDigit(Rune rune) => rune.IsAscii && char.IsAsciiLetterOrDigit((char)rune.Value);
}
