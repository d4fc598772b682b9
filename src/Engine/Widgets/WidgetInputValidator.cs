namespace Kvw.Engine;

/// <summary>
/// A text field's character filter: told the text so far, where the character goes and the character,
/// it answers the character to add, or '\0' to refuse it.
/// </summary>
public delegate char WidgetInputValidator(string text, int charIndex, char addChar);
