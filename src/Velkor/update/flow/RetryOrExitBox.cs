using System.Collections;

namespace zarn;

/// <summary>
/// The box in which a failure of the update asks the user to try again or to leave the app: titled "Notice", the
/// failure's text, and the buttons "retry" (or another word for it) and "exit". A handler that cannot wait has the
/// answer come to it; a routine waits for the answer and goes on from there.
/// </summary>
static class RetryOrExitBox
{
    /// <summary>Shows the box; <paramref name="retry"/> or <paramref name="exit"/> runs when the user answers.</summary>
    public static void Ask(string text, Action retry, Action exit, string retryButton = "retry")
    {
        var box = Show(text, retryButton);
        box.onComplete += id => (id == EventId.Ok ? retry : exit)();
    }

    /// <summary>
    /// For a routine to yield: shows the box, waits until it closes and then runs <paramref name="retry"/> when
    /// the user chose it, otherwise <paramref name="exit"/>; a box closed without an answer counts as exit.
    /// </summary>
    public static IEnumerator AskAndWait(string text, Action retry, Action exit)
    {
        var box = Show(text, "retry");
        yield return box;
        (box.isOk ? retry : exit)();
    }

    static MessageBox Show(string text, string retryButton) => MessageBox.Show("Notice", text, retryButton, "exit");
}
