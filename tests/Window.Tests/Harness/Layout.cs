using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Mirel.Game;

namespace Mirel.Window.Tests;

/// The same scene the window shows, built headless for a window of the same size: the paths
/// by which the tests name objects to the game, and the areas of the window they compare.
sealed class Layout
{
    readonly HeadlessHost host;
    public Scene scene => host.scene;
    public ScreenInfo screen => host.runtime.screen;

    Layout(int sceneIndex, int width, int height)
    {
        host = new HeadlessHost();
        host.runtime.screen.width = width;
        host.runtime.screen.height = height;
        GameScenes.RegisterAll(host.runtime);
        host.runtime.LoadNow(sceneIndex);
        host.Frame();
    }

    public static Layout Game(int width, int height) => new(GameScene.Index, width, height);
    public static Layout FrontPage(int width, int height) => new(FrontPageScene.Index, width, height);

    public GameObject Obj(string name) => scene.Find(name) ?? throw new InvalidOperationException("no object " + name + " in the scene");

    public T Comp<T>(string objectName) where T : class =>
        Obj(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {objectName}");

    /// An object's path for the game's test channel: names from the scene's roots down, with
    /// "#k" for the k-th (from 0) of several of the same name under one parent, after the first.
    public string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t != null; t = t.parent)
        {
            var o = t.gameObject;
            IEnumerable<GameObject> siblings = t.parent != null
                ? t.parent.children.Select(c => c.gameObject)
                : scene.objects.Where(r => r.transform.parent == null);
            int nth = siblings.TakeWhile(s => s != o).Count(s => s.name == o.name);
            parts.Add(nth > 0 ? $"{o.name}#{nth}" : o.name);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    public string PathOf(Component c) => PathOf(c.gameObject);
    public string PathOf(string objectName) => PathOf(Obj(objectName));

    /// A dialog's window (the panel on its dimming layer), as a path.
    public string WindowOf(string dialogName) => PathOf(Obj(dialogName).transform.children[0].gameObject);

    /// The middle of a widget in window pixels.
    public Vector2 Centre(Button b) => Centre(b.gameObject);
    public Vector2 Centre(GameObject widget) => screen.WindowRect(widget).center;

    /// A widget's box in window pixels.
    public PixelRect Area(GameObject widget)
    {
        var r = screen.WindowRect(widget);
        return new PixelRect((int)r.x, (int)r.y, (int)r.w, (int)r.h);
    }

    public PixelRect Area(Button b) => Area(b.gameObject);

    /// A dialog's window (the panel on its dimming layer).
    public PixelRect DialogWindow(string dialogName) => Area(Obj(dialogName).transform.children[0].gameObject);

    /// Where the main camera (the board view after the opening move) shows a world point.
    public Vector2 OnScreen(Vector3 world)
    {
        var cam = Comp<Camera>("MainCamera");
        return cam.WorldToScreenPoint(world, screen) ?? throw new InvalidOperationException($"{world} is behind the main camera");
    }

    /// Where to touch a 3D object on the board: the middle of its touch box, as the main camera shows it.
    public Vector2 OnBoard(string objectName)
    {
        var obj = Obj(objectName);
        var box = obj.GetComponent<BoxCollider>() ?? throw new InvalidOperationException(objectName + " has no touch box");
        return OnScreen(obj.transform.position + box.center);
    }

    /// A box of reference size around a window point, scaled like the widgets.
    public PixelRect Around(Vector2 p, float halfW, float halfH) =>
        PixelRect.Around(p.X, p.Y, halfW * screen.uiScale, halfH * screen.uiScale);

    // The game scene's panels.
    public SelectPlayersCanvas selection => Comp<SelectPlayersCanvas>("SelectPlayersCanvas");
    public SelectSingleOrMultidirectionalCanvas mode => Comp<SelectSingleOrMultidirectionalCanvas>("SelectSingleOrMultidirectionalCanvas");
    public SelectWhichLevelCanvas Levels => Comp<SelectWhichLevelCanvas>("SelectWhichLevelCanvas");
    public TaskTipCanvas question => Comp<TaskTipCanvas>("TaskTipCanvas");
    public Step2TaskTipCanvasScript answer => Comp<Step2TaskTipCanvasScript>("Step2TaskTipCanvas");
    public menuButton menu => Comp<menuButton>("MenuButton");
    public Button CloseDescription => Comp<Button>("CloseDescription");

    // The front page.
    public index front => Comp<index>("FrontPageRoot");
}
