using System.Collections;
using System.Globalization;
using Mirel.Engine;

namespace Mirel.Game;

/// The front page: a cover for the first three seconds, the start button and two information pages.
public sealed class index : Component
{
    public Button btn_StartGame = null!;
    /// Shown when a game that did not end was saved: goes on with it.
    public Button? btn_ContinueGame;
    public Button btn_GameDescription = null!;
    public Button btn_VelDescription = null!;
    public GameObject GameDescription = null!;
    public GameObject VelDescription = null!;
    public Button closeButton_gameDescription = null!;
    public Button closeButton_velDescription = null!;
    public GameObject frontPage = null!;
    /// The pack of the saved game that the continue button takes up.
    public QuestionPack? resumePack;
    /// The runtime's saved game, handed down by the scene.
    public SavedGame saved = null!;
    /// With a saved game: the question asked before a new game replaces it, and its two answers.
    public GameObject? startOverPage;
    public Button? startOverYes, startOverNo;

    protected override void OnFirstFrame()
    {
        btn_StartGame.AddListener(goLoadingScene);
        btn_ContinueGame?.AddListener(ContinueLastGame);
        btn_GameDescription.AddListener(showGameDescription);
        btn_VelDescription.AddListener(showVelDescription);
        closeButton_gameDescription.AddListener(closeGameDescription);
        closeButton_velDescription.AddListener(closeVelDescription);
        startOverYes?.AddListener(() => runtime.LoadScene(LoadingScene.Index));
        startOverNo?.AddListener(ContinueLastGame);
        startOverPage?.SetActive(false);
        frontPage.SetActive(true);
        StartSequence(Cover());
    }

    protected override void OnFrame()
    {
        if (!input.KeyPressed(Key.Escape)) return;
        // Esc closes the page on top, as its close button would.
        if (startOverPage is { activeSelf: true }) { MusicControl.ins?.playSound(0); startOverPage.SetActive(false); }
        else if (gameObject.GetComponent<PackChooser>()?.CloseTopPage() == true) { }
        else if (VelDescription.activeSelf) closeButton_velDescription.Click();
        else if (GameDescription.activeSelf) closeButton_gameDescription.Click();
    }

    IEnumerator Cover()
    {
        yield return Wait.RealSeconds(3);
        frontPage.SetActive(false);
    }

    void goLoadingScene()
    {
        // A new game over a saved one is asked about first.
        if (startOverPage != null && SavedGame.Of(runtime).Peek() != null)
        {
            MusicControl.ins?.playSound(1);
            startOverPage.SetActive(true);
            return;
        }
        runtime.LoadScene(LoadingScene.Index);
    }

    void ContinueLastGame()
    {
        if (resumePack != null) saved.Continue(resumePack);
        runtime.LoadScene(LoadingScene.Index);
    }

    void showGameDescription() { MusicControl.ins?.playSound(1); GameDescription.SetActive(true); }
    void showVelDescription() { MusicControl.ins?.playSound(1); VelDescription.SetActive(true); }
    void closeGameDescription() { MusicControl.ins?.playSound(0); GameDescription.SetActive(false); }
    void closeVelDescription() { MusicControl.ins?.playSound(0); VelDescription.SetActive(false); }
}

/// Progress shown on a loading screen: the load's progress over 0.9, clamped to 0..1.
public static class LoadProgress
{
    public static float Fraction(float progress) => Math.Clamp(progress / 0.9f, 0f, 1f);

    /// The percentage text, e.g. 50%, 33.33334%.
    public static string Percent(float fraction) => (fraction * 100f).ToString("G7", CultureInfo.InvariantCulture) + "%";
}

/// The loading scene's bar: loads the game scene in the background and fills as it goes.
public sealed class loadingbar : Component
{
    public GameObject? rectComponent;
    public Image imageComp = null!;

    protected override void OnFirstFrame()
    {
        rectComponent = gameObject;
        imageComp = gameObject.GetComponent<Image>()!;
        imageComp.fillAmount = 0;
        LoadLevel(GameScene.Index);
    }

    public void LoadLevel(int sceneIndex) => StartSequence(Loading(sceneIndex));

    IEnumerator Loading(int sceneIndex)
    {
        var op = runtime.LoadSceneAsync(sceneIndex);
        while (!op.isDone)
        {
            float f = LoadProgress.Fraction(op.progress);
            Log(f.ToString(CultureInfo.InvariantCulture));
            imageComp.fillAmount = f;
            yield return Wait.EndOfFrame;
        }
    }
}

/// A general loading screen: a panel with a slider and a percentage while a scene loads.
public sealed class LevelLoader : Component
{
    public GameObject loadingScreen = null!;
    public Slider slider = null!;
    public Label progressText = null!;

    public void LoadLevel(int sceneIndex) => StartSequence(Loading(sceneIndex));

    IEnumerator Loading(int sceneIndex)
    {
        var op = runtime.LoadSceneAsync(sceneIndex);
        loadingScreen.SetActive(true);
        while (!op.isDone)
        {
            float f = LoadProgress.Fraction(op.progress);
            slider.value = f;
            progressText.text = LoadProgress.Percent(f);
            yield return null;
        }
    }
}

public sealed class LoadingLoador : Component { }
public sealed class LoadingSceneScript : Component { }
