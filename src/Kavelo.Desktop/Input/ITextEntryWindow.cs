namespace Kavelo.Desktop.Input;

/// <summary>The window's text-entry switches: on while a text input has focus, so the input method runs only then.</summary>
public interface ITextEntryWindow
{
    void StartTextInput();
    void StopTextInput();
    /// <summary>Where the caret is, in window coordinates, for the input method's candidate box.</summary>
    void SetTextInputArea(int x, int y, int width, int height, int cursor);
}
