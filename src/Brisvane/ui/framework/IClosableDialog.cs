namespace Brisvane.UI.Framework;

/// <summary>
/// A dialog with a close action (a close or back button). While its component sits on an active node
/// the dialog counts as open, and Escape runs <see cref="CloseFromKeyboard"/> on the open dialog made last.
/// </summary>
public interface IClosableDialog
{
    /// <summary>Runs the dialog's close action, exactly as its close button does.</summary>
    void CloseFromKeyboard();
}
