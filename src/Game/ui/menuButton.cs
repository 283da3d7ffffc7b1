using Mirel.Engine;

namespace Mirel.Game;

/// The in-game menu, opened by a touch on the menu button that stands on the board.
/// Also owns the game scene's sound-on flag for the pawns and the dice button.
public sealed class menuButton : Component
{
    public Animator Action_Controller = null!;
    public bool canOpenMenu = true;
    public GameObject menuCanvas = null!;
    public Button menu_continueButton = null!;
    public Button menu_voiceButton = null!;
    public Button menu_gameRuleButton = null!;
    public Button menu_endingButton = null!;
    public Sprite menu_openVoiceTexture = null!;
    public Sprite menu_closeVoiceTexture = null!;
    public GameObject descriptionMenu = null!;
    public GameObject isSureEndGameCanvas = null!;
    public Button yesButton = null!;
    public Button noButton = null!;
    public GameObject descriptionCanvas = null!;
    public Button closeDescriptionCanvasButton = null!;
    public GameObject app_main = null!;
    Zorva_app appScript = null!;
    public bool isOpenMusic = true;
    AudioSource bgAudio = null!;

    protected override void OnCreate()
    {
        Action_Controller = gameObject.GetComponent<Animator>()!;
        appScript = app_main.GetComponent<Zorva_app>()!;
        bgAudio = gameObject.GetComponent<AudioSource>()!;
        menu_continueButton.AddListener(continueTheGame);
        menu_voiceButton.AddListener(voiceTheGame);
        menu_gameRuleButton.AddListener(gameRuleTheGame);
        menu_endingButton.AddListener(showEndingTheGameCanvas);
        closeDescriptionCanvasButton.AddListener(closeDescriptionCanvas);
        yesButton.AddListener(endingTheGame);
        noButton.AddListener(closeEndGameCanvas);
        runtime.ui.BoardPointerDown += Touched;
    }

    protected override void OnDropped() => runtime.ui.BoardPointerDown -= Touched;

    /// The pointer went down on the board (the engine leaves out touches meant for a widget over
    /// it): a touch of whatever bears this button's name opens the menu. By name, not by identity.
    void Touched(RaycastHit hit)
    {
        if (hit.gameObject.name == gameObject.name && canOpenMenu) OpenMenu();
    }

    BoxCollider collider => gameObject.GetComponent<BoxCollider>()!;

    protected override void OnFrame()
    {
        if (input.KeyPressed(Key.Escape)) EscapeShortcut();
    }

    void OpenMenu()
    {
        canOpenMenu = false;
        menuCanvas.SetActive(true);
        collider.enabled = false;
        Action_Controller.SetBool("isOpenMenu", true);
    }

    /// Esc does what the buttons on screen would: open the menu, or step back out of it.
    void EscapeShortcut()
    {
        // The order matters: the end-game question comes first, then the menu, then the rules
        // page. The rules page counts only while the collider is off, the state gameRuleTheGame
        // leaves behind it, and the menu opens only when both guards allow it.
        if (isSureEndGameCanvas.activeSelf) closeEndGameCanvas();
        else if (menuCanvas.activeSelf) continueTheGame();
        else if (descriptionMenu.activeSelf && appScript != null && collider.gameObject.activeSelf && !collider.enabled) appScript.CloseDescription();
        else if (canOpenMenu && collider.enabled) OpenMenu();
    }

    public void continueTheGame()
    {
        canOpenMenu = true;
        menuCanvas.SetActive(false);
        collider.enabled = true;
        Action_Controller.SetBool("isOpenMenu", false);
    }

    public void voiceTheGame()
    {
        var image = menu_voiceButton.gameObject.GetComponent<Image>()!;
        if (isOpenMusic)
        {
            isOpenMusic = false;
            bgAudio.Pause();
            image.sprite = menu_closeVoiceTexture;
        }
        else
        {
            isOpenMusic = true;
            if (bgAudio.isPaused) bgAudio.UnPause(); else bgAudio.Play();
            image.sprite = menu_openVoiceTexture;
        }
        // The entry says what the sound is now, beside its picture.
        if (menu_voiceButton.caption != null) menu_voiceButton.caption.text = isOpenMusic ? SoundOnText : SoundOffText;
    }

    public const string SoundOnText = "聲音：開", SoundOffText = "聲音：關";

    public void gameRuleTheGame()
    {
        menuCanvas.SetActive(false);
        // The collider, switched off by OpenMenu, is left off here, so a touch on the board cannot
        // open the menu behind the rules page.
        canOpenMenu = true;
        Action_Controller.SetBool("isOpenMenu", false);
        descriptionMenu.SetActive(true);
    }

    public void showEndingTheGameCanvas()
    {
        // canOpenMenu stays false and the animator stays in its open state until
        // closeEndGameCanvas resets both, since the question is still part of the menu.
        menuCanvas.SetActive(false);
        isSureEndGameCanvas.SetActive(true);
        collider.enabled = false;
    }

    public void endingTheGame() => runtime.LoadSceneAsync(0);

    public void closeEndGameCanvas()
    {
        isSureEndGameCanvas.SetActive(false);
        canOpenMenu = true;
        Action_Controller.SetBool("isOpenMenu", false);
        collider.enabled = true;
    }

    public void closeDescriptionCanvas() => descriptionCanvas.SetActive(false);
}
