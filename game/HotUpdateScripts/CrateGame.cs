/*
 * Start wires the buttons, and the _playing flag then carries the round. StartRound sets it and
 * launches the Hop routine, Update counts _timeLeft down while it is set, and Catch ignores clicks
 * without it. When the time runs out, EndRound clears the flag, saves the best score and sends the
 * rating through a background thread to ShowResult, whose box either starts the next round or
 * brings the start button back.
 */
using System.Collections;
using Velkor.Core;
using Velkor.Engine;

namespace HotUpdateScripts;

/// <summary>
/// Catch the crate: it hops about the landscape and every click on it scores, until the round's time is up. The
/// scene binds this class to its objects (ClassBind); the round runs as a routine, the time in Update, the end of
/// a round's rating on a background thread handed back through Loom.
/// </summary>
public class CrateGame : Behaviour
{
    const string BestKey = "HotUpdateScripts.CrateGame.best";

    // Bound from the scene.
    public int roundSeconds = 30;
    public SceneObject? crate;
    public Text? scoreText;
    public Text? timeText;
    public Text? hintText;
    public Button? startButton;
    public Button? languageButton;
    public Button? helpButton;
    public SceneObject? helpPanel;
    public TextAsset? credits;

    readonly Random _random = new();
    int _score;
    float _timeLeft;
    bool _playing;
    Coroutine? _hops;

    protected override void OnCreate() => Log.Print("CrateGame created");

    protected override void Start()
    {
        crate?.GetComponent<Button>()?.OnClick.AddListener(Catch);
        startButton?.OnClick.AddListener(StartRound);
        languageButton?.OnClick.AddListener(SwitchLanguage);
        helpButton?.OnClick.AddListener(ShowHelp);
        crate?.SetActive(false);
        _timeLeft = roundSeconds;
        if (scoreText is not null)
        {
            scoreText.Color = Color.ParseHex(Rules.ScoreColour);
        }
        ShowScore();
        ShowTime();
        if (hintText is not null && credits is not null)
        {
            // Only the first line of the credits is shown; Trim also drops the carriage return a
            // Windows line ending leaves behind.
            hintText.Value = credits.Text.Split('\n')[0].Trim();
        }
    }

    protected override void Update()
    {
        if (!_playing)
        {
            return;
        }
        _timeLeft -= Time.DeltaTime;
        ShowTime();
        // EndRound clears _playing, so this branch is taken once per round.
        if (_timeLeft <= 0)
        {
            EndRound();
        }
    }

    void StartRound()
    {
        _score = 0;
        _timeLeft = roundSeconds;
        _playing = true;
        startButton?.SceneObject.SetActive(false);
        crate?.SetActive(true);
        ShowScore();
        _hops = StartCoroutine(Hop());
    }

    IEnumerator Hop()
    {
        while (_playing)
        {
            MoveCrate();
            yield return new WaitForSeconds(Rules.HopSeconds);
        }
    }

    void MoveCrate()
    {
        if (crate?.Transform is RectTransform rect)
        {
            // The upper bound of Next is exclusive, so x runs from -520 to 520 and y from -250 to
            // 170.
            rect.AnchoredPosition = new System.Numerics.Vector2(_random.Next(-520, 521), _random.Next(-250, 171));
        }
    }

    void Catch()
    {
        if (!_playing)
        {
            return;
        }
        _score += Rules.PointsPerCrate;
        ShowScore();
        // The crate moves at once, but Hop's wait is not restarted: a catch 1 second into a 1.2
        // second wait is followed by another hop 0.2 seconds later.
        MoveCrate();
    }

    void EndRound()
    {
        _playing = false;
        _timeLeft = 0;
        // Clearing _playing alone would let Hop sleep out its wait; a round started meanwhile
        // would set the flag again and leave two routines moving the crate.
        StopCoroutine(_hops);
        crate?.SetActive(false);
        ShowTime();
        // The background work and the result box use this copy, so a later reset of _score cannot
        // change them.
        var score = _score;
        var best = Math.Max(score, Settings.GetInt(BestKey));
        Settings.SetInt(BestKey, best);
        // The rating is worked out away from the frame loop and handed back to the main thread for the box.
        Loom.RunAsync(() =>
        {
            // The thresholds count points, not catches, so raising PointsPerCrate makes them
            // easier to reach.
            var rating = score >= 20 ? "rating_great" : score >= 10 ? "rating_good" : "rating_try";
            Loom.QueueOnMainThread(_ => ShowResult(score, best, rating), null);
        });
    }

    void ShowResult(int score, int best, string rating)
    {
        var text = string.Format(Localization.GetString("result"), score, best) + "\n" + Localization.GetString(rating);
        var box = MessageBox.Show(Localization.GetString("times_up"), text, Localization.GetString("again"), Localization.GetString("close"));
        box.onComplete += id =>
        {
            // Any answer other than Ok restores the start button, which StartRound hid; otherwise
            // no new round could be started.
            if (id == EventId.Ok)
            {
                StartRound();
            }
            else
            {
                startButton?.SceneObject.SetActive(true);
            }
        };
    }

    void SwitchLanguage()
    {
        // An unset language counts as not Chinese, so the first switch then goes to zh-cn.
        var chinese = Localization.CurrentLanguage?.StartsWith("zh", StringComparison.Ordinal) == true;
        Localization.ChangeLanguage(chinese ? "en" : "zh-cn");
        ShowScore();
        ShowTime();
    }

    void ShowHelp()
    {
        if (helpPanel is null)
        {
            return;
        }
        helpPanel.SetActive(true);
        var view = WebViewHelper.CreateWebView(helpPanel, WebViewHelper.streamingAssetURLForPath("help/index.html"), 60, 160, 60, 160);
        view?.Load();
        view?.Show();
    }

    void ShowScore()
    {
        if (scoreText is not null)
        {
            scoreText.Value = string.Format(Localization.GetString("score"), _score);
        }
    }

    void ShowTime()
    {
        if (timeText is not null)
        {
            // Rounding up shows 1 while 0.3 seconds remain, and 0 only once the time is up.
            timeText.Value = string.Format(Localization.GetString("time"), (int)Math.Ceiling(_timeLeft));
        }
    }
}
