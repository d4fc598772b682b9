/*
 * Installs Validate into the validator slot of the input found on the same object when the
 * component starts, replacing whatever the slot held. Validate judges one character against the
 * text passed with it and answers with the character, a version in the other case, or '\0'. It
 * keeps nothing between calls, so a change to logic or to the enabled state takes effect with the
 * next character.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Ready-made character filters for the text field on the same object.</summary>
public class Lumo2UIInputValidator : Behaviour
{
    public enum Validation
    {
        None = 0,
        Integer = 1,
        Float = 2,
        Alphanumeric = 3,
        Username = 4,
        Name = 5,
    }

    public Validation logic = Validation.None;

    protected override void OnStart()
    {
        var input = GetComponent<Lumo2UIInput>();
        if (input != null)
            input.validator = Validate;
    }

    /// <summary>The character as it goes into the text, or 0 to refuse it.</summary>
    public char Validate(string text, char ch)
    {
        // The delegate stays in the input's slot when this component is disabled, so a disabled
        // validator has to let everything through here.
        if (logic == Validation.None || !Enabled)
            return ch;
        text ??= string.Empty;
        switch (logic)
        {
            case Validation.Integer:
                if (ch is >= '0' and <= '9')
                    return ch;
                // A minus counts only as the very first character: it is accepted into "" but
                // refused after "5".
                return ch == '-' && text.Length == 0 ? ch : '\0';
            case Validation.Float:
                if (ch is >= '0' and <= '9')
                    return ch;
                if (ch == '.' && !text.Contains('.', StringComparison.Ordinal))
                    return ch;
                return ch == '-' && text.Length == 0 ? ch : '\0';
            case Validation.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case Validation.Username:
                if (ch is >= 'A' and <= 'Z')
                    return (char)(ch - 'A' + 'a');
                return ch is >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case Validation.Name:
                // Empty text is treated as ending in a space, so the first letter becomes a
                // capital: j, O, H, N gives "John". After an apostrophe either case is kept.
                var last = text.Length > 0 ? text[^1] : ' ';
                if (ch is >= 'a' and <= 'z')
                    return last == ' ' ? (char)(ch - 'a' + 'A') : ch;
                if (ch is >= 'A' and <= 'Z')
                    return last is ' ' or '\'' ? ch : (char)(ch - 'A' + 'a');
                if (ch == ' ')
                    return last is ' ' or '\'' ? '\0' : ch;
                if (ch == '\'')
                    return last is ' ' or '\'' || text.Contains('\'', StringComparison.Ordinal) ? '\0' : ch;
                return '\0';
            default:
                return ch;
        }
    }
}
