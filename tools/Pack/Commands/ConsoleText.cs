using System.Text;
using Spectre.Console;

namespace Pack;

/// <summary>
/// Text from files and trees made ready for the terminal: markup escaped, and control characters
/// (a garbage list, a name with escape sequences) shown as "\u001B" instead of acting on the terminal.
/// </summary>
internal static class ConsoleText
{
    public static string Plain(string text)
    {
        var visible = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsControl(c)) visible.Append($"\\u{(int)c:X4}");
            else visible.Append(c);
        }
        return Markup.Escape(visible.ToString());
    }
}
