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
        var context = new Context(position == 0, text.AsSpan(position).StartsWith("-"), text.Contains('.'), text.Contains('@'));
        var elements = StringInfo.GetTextElementEnumerator(inserted);
        while (elements.MoveNext() && room != 0)
        {
            string element = (string)elements.Current;
            if (!Accepts(type, multiLine, context, element)) continue;
            taken.Append(element);
            context = context with { AtStart = false, HasDot = context.HasDot || element == ".", HasAt = context.HasAt || element == "@" };
            if (room > 0) room--;
        }
        return taken.ToString();
    }

    /// <summary>What the rules need to know of the text around the insertion point, kept up to date as characters are taken.</summary>
    private readonly record struct Context(bool AtStart, bool MinusFollows, bool HasDot, bool HasAt);

    private static bool Accepts(InputContentType type, bool multiLine, Context context, string element)
    {
        if (element is "\n" or "\r\n" or "\r") return multiLine && type is InputContentType.Standard;
        var rune = Rune.GetRuneAt(element, 0);
        if (Rune.IsControl(rune)) return false;
        bool minus = rune.Value == '-' && context.AtStart && !context.MinusFollows;
        return type switch
        {
            InputContentType.IntegerNumber => IsDigit(rune) || minus,
            InputContentType.DecimalNumber => IsDigit(rune) || minus || rune.Value == '.' && !context.HasDot,
            InputContentType.Alphanumeric => element.Length == rune.Utf16SequenceLength && IsAsciiLetterOrDigit(rune),
            InputContentType.EmailAddress => element.Length == rune.Utf16SequenceLength
                && (IsAsciiLetterOrDigit(rune) || rune.IsBmp && EmailSymbols.Contains((char)rune.Value) || rune.Value == '@' && !context.HasAt),
            _ => true,
        };
    }

    private static bool IsDigit(Rune rune) => rune.Value is >= '0' and <= '9';
    private static bool IsAsciiLetterOrDigit(Rune rune) => rune.IsAscii && char.IsAsciiLetterOrDigit((char)rune.Value);
}
