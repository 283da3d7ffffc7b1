using Mirel.Engine;

namespace Mirel.Game;

/// <summary>
/// The host's answer timer on the question panel: off unless the menu sets it to 15, 30, 45 or
/// 60 seconds. It counts from the moment the question shows, as a ring of dots that empties
/// round from the top; at the end a soft chime sounds and the ring reads 時間到. A press on the
/// ring (or T, or the host's screen) holds it and lets it go on. It never judges: the players
/// still press 答對 or 答錯 themselves.
/// </summary>
public sealed class AnswerTimer : Component
{
    public const string SecondsKey = "Mirel_AnswerTimer";
    public static readonly int[] Choices = { 0, 15, 30, 45, 60 };

    /// Set by the scene.
    public Button ring = null!;
    public Image[] dots = Array.Empty<Image>();
    public Color32 dotColour = Color32.White;
    public menuButton menu = null!;
    public AudioSource chime = null!;
    public AudioClip? endClip;

    /// The length set in the menu (0: off), the seconds left, and whether it is held.
    public int seconds { get; private set; }
    public double left { get; private set; }
    public bool paused { get; private set; }
    /// The dots shown and the whole seconds written, so that a frame changes them only when they change.
    int dotsShown = -1, secondsShown = -1;
    bool running;

    protected override void OnCreate()
    {
        ring.AddListener(TogglePause);
        // Created the first time the question shows: that is the first start of the count.
        if (gameObject.activeInHierarchy) OnShown();
    }

    protected override void OnShown()
    {
        int s = seconds = AnswerTimerSetting.Seconds(runtime.settings);
        ring.gameObject.SetActive(s > 0);
        running = s > 0;
        left = s;
        paused = false;
        dotsShown = secondsShown = -1;
        Draw();
    }

    protected override void OnHidden() => running = false;

    protected override void OnFrame()
    {
        if (!running) return;
        if (input.KeyPressed(Key.T)) TogglePause();
        if (paused || left <= 0) return;
        left = Math.Max(0, left - time.deltaTime);
        if (left <= 0 && menu.isOpenMusic && endClip != null) chime.PlayOneShot(endClip, 0.45f);
        Draw();
    }

    public void TogglePause()
    {
        if (!running || left <= 0) return;
        paused = !paused;
        secondsShown = -1;
        Draw();
    }

    void Draw()
    {
        int s = seconds;
        int shown = s <= 0 ? 0 : (int)Math.Ceiling(left / s * dots.Length);
        if (shown != dotsShown)
        {
            dotsShown = shown;
            // A dot that goes out takes the colour of nothing, so that only its own place is drawn again.
            for (int i = 0; i < dots.Length; i++) dots[i].color = i < shown ? dotColour : Color32.Clear;
        }
        int whole = (int)Math.Ceiling(left);
        if (whole == secondsShown || ring.caption == null) return;
        secondsShown = whole;
        ring.caption.text = left <= 0 ? "時間到" : paused ? "暫停" : Digits[Math.Min(whole, Digits.Length - 1)];
        ring.caption.fontSize = left <= 0 || paused ? 26 : 40;
    }

    // Written once, so that a second of the count makes no new text.
    static readonly string[] Digits = Enumerable.Range(0, 61).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
}

/// The menu's switch of the answer timer: off, 15, 30, 45, 60 seconds, and off again; kept
/// between games.
public sealed class AnswerTimerSetting : Component
{
    public Button button = null!;

    public static int Seconds(ISettingsStore settings)
    {
        int v = settings.GetInt(AnswerTimer.SecondsKey, 0);
        return Array.IndexOf(AnswerTimer.Choices, v) >= 0 ? v : 0;
    }

    protected override void OnCreate()
    {
        button.AddListener(Next);
        Show();
    }

    public void Next()
    {
        var choices = AnswerTimer.Choices;
        int at = Array.IndexOf(choices, Seconds(runtime.settings));
        runtime.settings.SetInt(AnswerTimer.SecondsKey, choices[(at + 1) % choices.Length]);
        Show();
    }

    void Show()
    {
        int s = Seconds(runtime.settings);
        if (button.caption is { } c) c.text = s == 0 ? "計時：關" : "計時：" + s + "秒";
    }
}
