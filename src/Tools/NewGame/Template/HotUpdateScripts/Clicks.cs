using System.Globalization;
using Velkor.Core;
using Velkor.Engine;

namespace HotUpdateScripts;

/// <summary>
/// The new game's one rule: every click on the button counts. The scene binds this class to "Game" and hands it the
/// count's text and the button (ClassBind); the texts come from the localization table.
/// </summary>
public class Clicks : Behaviour
{
    // Bound from the scene.
    public Text? countText;
    public Button? clickButton;

    int _clicks;

    protected override void Start()
    {
        clickButton?.OnClick.AddListener(Click);
        Show();
        Log.Print($"{Localization.GetString("title")} is ready");
    }

    void Click()
    {
        _clicks++;
        Show();
    }

    void Show()
    {
        if (countText is not null)
        {
            countText.Value = string.Format(CultureInfo.InvariantCulture, Localization.GetString("clicks"), _clicks);
        }
    }
}
