using System.Globalization;
using Mirel.Engine;

namespace Mirel.Game;

/// Hands the picture between the main camera and the camera that flies the opening move.
public sealed class cameraScript : Component
{
    public Animator Action_Controller = null!;
    public Camera[] carmers = new Camera[2];
    public GameObject app = null!;
    Zorva_app appScript = null!;
    public bool isStart = true;

    protected override void OnFirstFrame()
    {
        Action_Controller = gameObject.GetComponent<Animator>()!;
        Action_Controller.enabled = false;
        carmers[0].enabled = true;
        carmers[1].enabled = false;
        appScript = app.GetComponent<Zorva_app>()!;
    }

    public void showStartCamera()
    {
        carmers[0].enabled = false;
        carmers[1].enabled = true;
    }

    public void showMainCamera()
    {
        carmers[0].enabled = true;
        carmers[1].enabled = false;
        if (isStart)
        {
            isStart = false;
            appScript.ShowStartTip();
        }
    }
}

/// Sets a camera's aspect once, from the window size and a base resolution.
public sealed class autoSizeOfCamera : Component
{
    public float baseWidth = 1024;
    public float baseHeight = 768;
    public Camera camera = null!;

    protected override void OnCreate()
    {
        float sw = runtime.screen.width, sh = runtime.screen.height;
        // A minimised window has no height: keep the aspect the camera already has.
        if (sh <= 0 || sw <= 0) return;
        float? aspect = Fit(sw, sh, baseWidth, baseHeight, Log);
        if (aspect is float a && float.IsFinite(a) && a > 0) camera.aspect = a;
    }

    /// The aspect for a screen of sw x sh pixels against a base of bw x bh, with its log lines.
    public static float Fit(float sw, float sh, float bw, float bh, Action<string> log)
    {
        string heightLine = "Screen.height:" + ((int)sh).ToString(CultureInfo.InvariantCulture);
        string baseLine = "baseHeight:" + bh.ToString(CultureInfo.InvariantCulture);
        if (sw > bw && sh > bh)
        {
            log(heightLine); log(baseLine); log("hello");
            return (sh - bh) >= (sw - bw) ? (bw * (bh / sh)) / sh : sw / ((sw / bw) * bh);
        }
        if (sw > bw)
        {
            log(heightLine); log(baseLine); log("adfadff");
            return ((sh / bh) * bw) / sh;
        }
        if (sh > bh) return ((bh / sh) * bw) / sh;
        return (bh - sh) >= (bw - sw) ? sw / ((bw / sw) * bh) : (bw * (bh / sh)) / sh;
    }
}
