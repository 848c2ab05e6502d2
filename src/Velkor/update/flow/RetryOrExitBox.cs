using System.Collections;

namespace zarn;

/// <summary>
/// The box in which a failure of the update asks the user to try again or to leave the app: titled "Notice", the
/// failure's text, and the buttons "retry" (or another word for it) and "exit". A handler that cannot wait has the
/// answer come to it; a routine waits for the answer and goes on from there.
/// </summary>
static class RetryOrExitBox
{
    const string Title = "Notice";
    const string Exit = "exit";

    /// <summary>Shows the box; <paramref name="retry"/> or <paramref name="exit"/> runs when the user answers.</summary>
    public static void Ask(string text, Action retry, Action exit, string retryButton = "retry")
    {
        var box = MessageBox.Show(Title, text, retryButton, Exit);
        box.onComplete += id =>
        {
            if (id == EventId.Ok)
            {
                retry();
            }
            else
            {
                exit();
            }
        };
    }

    /// <summary>
    /// For a routine to yield: shows the box, waits until it closes and then runs <paramref name="retry"/> when
    /// the user chose it, otherwise <paramref name="exit"/>.
    /// </summary>
    public static IEnumerator AskAndWait(string text, Action retry, Action exit)
    {
        var box = MessageBox.Show(Title, text, "retry", Exit);
        yield return box;
        if (box.isOk)
        {
            retry();
        }
        else
        {
            exit();
        }
    }
}
