using System.Collections;
using Velkor.Core;
using Velkor.Engine;

namespace HotUpdateScripts;

/// <summary>
/// Catch the crate: it hops about the landscape and every click on it scores, until the round's time is up. The
/// scene binds this class to its objects (ClassBind); the round runs as a routine, the time in Update, the end of
/// a round's rating on a background thread handed back through Loom. The scene's canvas is left off by the
/// document and switched on here once the texts and colours are this version's, so no frame shows another state.
/// </summary>
public class CrateGame : Behaviour
{
    const string BestKey = "HotUpdateScripts.CrateGame.best";
    const float FlashSeconds = 0.6f;
    const float FlashRise = 48;
    static readonly Color MissColour = Color.ParseHex("#ff8a78");

    // Bound from the scene.
    public int roundSeconds = 30;
    public Canvas? screen;
    public SceneObject? crate;
    public Text? scoreText;
    public Text? timeText;
    public Text? bestText;
    public Text? hintText;
    public Text? flashText;
    public Button? hopArea;
    public Button? startButton;
    public Button? languageButton;
    public Button? helpButton;
    public Button? quitButton;
    public SceneObject? helpPanel;
    public TextAsset? credits;
    public AudioClip? catchSound;
    public AudioClip? missSound;

    readonly Random _random = new();
    int _score;
    int _catches;
    float _timeLeft;
    bool _playing;
    WebView? _help;
    MessageBox? _box;
    Coroutine? _hops;
    Coroutine? _flash;

    /// <summary>The round stands still while the help page or a question is in front of it.</summary>
    bool Paused => _help is { IsShown: true } || _box is not null;

    protected override void OnCreate() => Log.Print("CrateGame created");

    protected override void Start()
    {
        crate?.GetComponent<Button>()?.OnClick.AddListener(Catch);
        hopArea?.OnClick.AddListener(Miss);
        startButton?.OnClick.AddListener(StartRound);
        languageButton?.OnClick.AddListener(SwitchLanguage);
        helpButton?.OnClick.AddListener(ShowHelp);
        quitButton?.OnClick.AddListener(AskToQuit);
        crate?.SetActive(false);
        _timeLeft = roundSeconds;
        if (scoreText is not null)
        {
            scoreText.Color = Color.ParseHex(Rules.ScoreColour);
        }
        ShowTexts();
        if (hintText is not null && credits is not null)
        {
            hintText.Value = credits.Text.Split('\n')[0].Trim();
        }
        if (screen is not null)
        {
            screen.Enabled = true;
        }
    }

    /// <summary>
    /// Escape is the game's only when nothing over it took it in its own update: a message box or the desktop's
    /// chat panel closes first.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_box is null && Input.TakeKeyDown(Key.Escape))
        {
            if (_help is { IsShown: true })
            {
                _help.Close();
            }
            else
            {
                AskToQuit();
            }
        }
    }

    protected override void Update()
    {
        if (!_playing || Paused)
        {
            return;
        }
        _timeLeft -= Time.DeltaTime;
        ShowTime();
        if (_timeLeft <= 0)
        {
            EndRound();
        }
    }

    void StartRound()
    {
        _score = 0;
        _catches = 0;
        _timeLeft = roundSeconds;
        _playing = true;
        startButton?.SceneObject.SetActive(false);
        if (hopArea is not null)
        {
            hopArea.Interactable = true;
        }
        crate?.SetActive(true);
        ShowScore();
        ShowTime();
        _hops = StartCoroutine(Hop());
    }

    IEnumerator Hop()
    {
        while (_playing)
        {
            MoveCrate();
            // Only the time the round runs counts towards the next hop, so closing the help page gives no hop at once.
            for (var waited = 0f; waited < Rules.HopSeconds; waited += Paused ? 0 : Time.DeltaTime)
            {
                yield return null;
            }
        }
    }

    /// <summary>Somewhere inside the hop area, which the scene keeps clear of the logo, the texts and the buttons.</summary>
    void MoveCrate()
    {
        if (crate?.Transform is not RectTransform rect || hopArea?.Transform is not RectTransform area)
        {
            return;
        }
        var room = (area.Size - rect.Size) / 2;
        var offset = new System.Numerics.Vector2(
            (float)(_random.NextDouble() * 2 - 1) * MathF.Max(0, room.X), (float)(_random.NextDouble() * 2 - 1) * MathF.Max(0, room.Y));
        rect.AnchoredPosition = area.AnchoredPosition + offset;
    }

    void Catch()
    {
        if (!_playing || Paused)
        {
            return;
        }
        _catches++;
        _score += Rules.PointsPerCrate;
        ShowScore();
        Flash("+" + Rules.PointsPerCrate, Color.ParseHex(Rules.ScoreColour));
        Sound.Play(catchSound);
        MoveCrate();
    }

    void Miss()
    {
        if (_playing && !Paused)
        {
            Flash(Localization.GetString("miss"), MissColour);
            Sound.Play(missSound);
        }
    }

    /// <summary>A word that rises from where the click was and fades: what the click did (a sound says it too, where there is a device).</summary>
    void Flash(string text, Color colour)
    {
        if (flashText is null || screen is null)
        {
            return;
        }
        StopCoroutine(_flash);
        flashText.Value = text;
        flashText.Color = colour;
        ((RectTransform)flashText.Transform).AnchoredPosition = screen.ScreenToCanvas(Input.MousePosition);
        flashText.SceneObject.SetActive(true);
        _flash = StartCoroutine(Fade(flashText, colour));
    }

    static IEnumerator Fade(Text text, Color colour)
    {
        var rect = (RectTransform)text.Transform;
        var from = rect.AnchoredPosition;
        for (var shown = 0f; shown < FlashSeconds; shown += Time.DeltaTime)
        {
            var done = shown / FlashSeconds;
            text.Color = new Color(colour.R, colour.G, colour.B, 1 - done * done);
            rect.AnchoredPosition = from + new System.Numerics.Vector2(0, FlashRise * done);
            yield return null;
        }
        text.SceneObject.SetActive(false);
    }

    void EndRound()
    {
        _playing = false;
        _timeLeft = 0;
        StopCoroutine(_hops);
        crate?.SetActive(false);
        if (hopArea is not null)
        {
            hopArea.Interactable = false;
        }
        ShowTime();
        var (catches, score) = (_catches, _score);
        var best = Math.Max(score, Settings.GetInt(BestKey));
        Settings.SetInt(BestKey, best);
        ShowBest();
        // The rating is worked out away from the frame loop and handed back to the main thread for the box.
        Loom.RunAsync(() =>
        {
            var rating = catches >= 20 ? "rating_great" : catches >= 10 ? "rating_good" : "rating_try";
            Loom.QueueOnMainThread(_ => ShowResult(catches, score, best, rating), null);
        });
    }

    void ShowResult(int catches, int score, int best, string rating)
    {
        var text = string.Format(Localization.GetString("result"), catches, score, best) + "\n" + Localization.GetString(rating);
        Ask(Localization.GetString("times_up"), text, Localization.GetString("again"), Localization.GetString("close"), again =>
        {
            // The next round's time shows while the game waits for it.
            _timeLeft = roundSeconds;
            ShowTime();
            if (again)
            {
                StartRound();
            }
            else
            {
                startButton?.SceneObject.SetActive(true);
            }
        });
    }

    /// <summary>Quits at once between rounds; a round in progress is paused and the player asked first.</summary>
    void AskToQuit()
    {
        if (_box is not null)
        {
            return;
        }
        if (!_playing)
        {
            Application.Quit();
            return;
        }
        Ask(Localization.GetString("quit_title"), Localization.GetString("quit_ask"), Localization.GetString("quit"),
            Localization.GetString("keep_playing"), quit =>
            {
                if (quit)
                {
                    Application.Quit();
                }
            });
    }

    void Ask(string title, string text, string ok, string no, Action<bool> answered)
    {
        var box = MessageBox.Show(title, text, ok, no);
        _box = box;
        box.onComplete += id =>
        {
            _box = null;
            answered(id == EventId.Ok);
        };
    }

    void SwitchLanguage()
    {
        var chinese = Localization.CurrentLanguage?.StartsWith("zh", StringComparison.Ordinal) == true;
        Localization.ChangeLanguage(chinese ? "en" : "zh-cn");
        ShowTexts();
    }

    /// <summary>The page over the game; the round waits until it is closed (its ×, or Escape).</summary>
    void ShowHelp()
    {
        if (helpPanel is null)
        {
            return;
        }
        helpPanel.SetActive(true);
        _help ??= WebViewHelper.CreateWebView(helpPanel, WebViewHelper.streamingAssetURLForPath("help/index.html"), 60, 160, 60, 160);
        _help?.Load();
        _help?.Show();
    }

    void ShowTexts()
    {
        ShowScore();
        ShowTime();
        ShowBest();
        WindowTitle.Set(Localization.GetString("title"));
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

    void ShowBest()
    {
        if (bestText is not null)
        {
            bestText.Value = string.Format(Localization.GetString("best"), Settings.GetInt(BestKey));
        }
    }
}
